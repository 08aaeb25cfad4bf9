using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Samples;

/// <summary>
/// Walks the sample skeletal figure back and forth, jumps it now and then (the jump plays on
/// track 1 over the walk and ends on the animation's "Reset" event) and switches it to the next
/// costume after every second jump. Space jumps and C switches costume at once.
/// </summary>
public sealed class SampleFigureDriver : Component
{
    public List<SkeletonData> costumes = new();
    public float leftX = -6f;
    public float rightX = 6f;
    public float speed = 2.4f;
    public float jumpEvery = 2.6f;
    public float jumpHeight = 1.4f;

    /// <summary>Which costume the figure wears.</summary>
    public int Costume { get; private set; }

    public int Jumps { get; private set; }
    public int Steps { get; private set; }
    public bool Jumping { get; private set; }

    private SkeletonAnimation _figure = null!;
    private float _groundY;
    private float _untilJump;
    private float _jumpClock;
    private float _jumpLength = 1f;
    private int _direction = 1;

    protected override void Awake()
    {
        _figure = GetComponent<SkeletonAnimation>() ?? throw new InvalidOperationException($"'{Name}' needs a SkeletonAnimation");
        // Listeners go with every rebuild; attach them again each time one happens.
        _figure.OnRebuild += OnFigureBuilt;
    }

    protected override void Start()
    {
        _groundY = Transform.Position.Y;
        _untilJump = jumpEvery;
        PutOn(0);
    }

    protected override void OnDestroy() => _figure.OnRebuild -= OnFigureBuilt;

    /// <summary>Puts on costume <paramref name="index"/> (wrapping round) and walks on in it.</summary>
    public void PutOn(int index)
    {
        if (costumes.Count == 0) return;
        Costume = ((index % costumes.Count) + costumes.Count) % costumes.Count;
        _figure.skeletonDataAsset = costumes[Costume];
        _figure.Initialize(true);
        Jumping = false;
        _figure.AnimationState.SetAnimation(0, "Walk", true);
    }

    /// <summary>The next costume, for the scene's button.</summary>
    public void NextCostume() => PutOn(Costume + 1);

    public void Jump()
    {
        if (Jumping) return;
        Jumping = true;
        _jumpClock = 0;
        var entry = _figure.AnimationState.SetAnimation(1, "Jump", false);
        _jumpLength = entry.Animation.Duration;
    }

    private void OnFigureBuilt(SkeletonAnimation figure) => figure.AnimationState.Event += OnEvent;

    private void OnEvent(TrackEntry entry, Event e)
    {
        if (e.Name == "Step")
        {
            Steps++;
        }
        else if (e.Name == "Reset")
        {
            Jumping = false;
            Jumps++;
            _figure.AnimationState.ClearTrack(1);
            _untilJump = jumpEvery;
            if (Jumps % 2 == 0) PutOn(Costume + 1);
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (Input.GetKeyDown(Key.C)) NextCostume();
        if (Input.GetKeyDown(Key.Space)) Jump();

        var p = Transform.Position;
        p.X += _direction * speed * dt;
        if (p.X > rightX) { p.X = rightX; _direction = -1; }
        if (p.X < leftX) { p.X = leftX; _direction = 1; }
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(_direction * MathF.Abs(scale.X), scale.Y, scale.Z);

        if (Jumping)
        {
            // Up and down over the airborne part of the jump (after the crouch, before the landing).
            _jumpClock += dt;
            var f = Mathx.Clamp01((_jumpClock / _jumpLength - 0.12f) / 0.72f);
            p.Y = _groundY + jumpHeight * 4f * f * (1f - f);
        }
        else
        {
            p.Y = _groundY;
            _untilJump -= dt;
            if (_untilJump <= 0) Jump();
        }
        Transform.Position = p;
    }
}
