using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Samples;

/// <summary>
/// The sample scene's hero: jogs back and forth between two points, turning by mirroring, and
/// hops when its button (or key) calls <see cref="Hop"/>, counting the hops on a text.
/// </summary>
public sealed class SampleRunner : Component
{
    public float leftX = -7f;
    public float rightX = 2f;
    public float speed = 2.2f;
    public float hopHeight = 2.2f;
    public float hopTime = 0.7f;
    public Text? counter;

    /// <summary>Stays on the ground under the hero, shrinking as it rises.</summary>
    public Transform? shadow;
    public string counterLabel = "Hops";

    private float _groundY;
    private float _hopClock = -1f;
    private int _hops;
    private int _direction = 1;
    private readonly System.Text.StringBuilder _label = new();

    protected override void Start()
    {
        _groundY = Transform.Position.Y;
        ShowCount();
    }

    /// <summary>Starts a hop unless one is under way.</summary>
    public void Hop()
    {
        if (_hopClock >= 0f) return;
        _hopClock = 0f;
        _hops++;
        ShowCount();
    }

    protected override void Update()
    {
        var p = Transform.Position;
        p.X += _direction * speed * Time.DeltaTime;
        if (p.X > rightX) { p.X = rightX; _direction = -1; }
        if (p.X < leftX) { p.X = leftX; _direction = 1; }
        if (_hopClock >= 0f)
        {
            _hopClock += Time.DeltaTime;
            var t = _hopClock / hopTime;
            if (t >= 1f) { _hopClock = -1f; t = 1f; }
            p.Y = _groundY + 4f * hopHeight * t * (1f - t);
        }
        Transform.Position = p;
        if (shadow is not null)
        {
            var sp = shadow.Position;
            shadow.Position = new Vector3(p.X, sp.Y, sp.Z);
            var k = 1f - 0.5f * Mathx.Clamp01((p.Y - _groundY) / MathF.Max(0.01f, hopHeight));
            shadow.LocalScale = new Vector3(k, k, 1f);
        }
        var s = Transform.LocalScale;
        var facing = _direction > 0 ? MathF.Abs(s.X) : -MathF.Abs(s.X);
        if (facing != s.X) Transform.LocalScale = new Vector3(facing, s.Y, s.Z);
    }

    private void ShowCount()
    {
        if (counter is null) return;
        _label.Clear().Append(counterLabel).Append(": ").Append(_hops);
        counter.text = _label.ToString();
    }
}
