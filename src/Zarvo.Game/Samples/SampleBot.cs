using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Samples;

/// <summary>
/// The sample animator's receiver: a sprite bot whose animator idles, shoots and dies. This
/// component sets the parameters on a loop (idle, then "isShoot", then "die") and receives the
/// clips' events: <c>AIFire</c> sends a shot off to the left, <c>destroySelf</c> hides the bot,
/// which comes back a moment later to go round again.
/// </summary>
public sealed class SampleBot : Component
{
    public Transform? shot;
    public float idleFor = 1.5f;
    public float shootFor = 3f;
    public float shotSpeed = 6f;
    public float shotRange = 7f;
    public float reviveAfter = 1.5f;

    public int ShotsFired { get; private set; }
    public int Deaths { get; private set; }

    private Animator _animator = null!;
    private SpriteRenderer? _sprite;
    private float _clock;
    private bool _down;
    private float _shotTravel = -1;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? throw new InvalidOperationException($"'{Name}' needs an Animator");
        _sprite = GetComponent<SpriteRenderer>();
        shot?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        MoveShot(dt);
        if (_down) return;
        _clock += dt;
        _animator.SetBool("isShoot", _clock >= idleFor && _clock < idleFor + shootFor);
        if (_clock >= idleFor + shootFor + 0.8f) _animator.SetBool("die", true);
    }

    // Reached from the shooting clip's event.
    private void AIFire()
    {
        ShotsFired++;
        if (shot is null) return;
        shot.Position = Transform.Position + new Vector3(-0.9f * MathF.Sign(Transform.LocalScale.X), 0.6f, 0);
        shot.GameObject.SetActive(true);
        _shotTravel = 0;
    }

    // Reached from the event at the end of the dying clip.
    private void destroySelf()
    {
        Deaths++;
        _down = true;
        if (_sprite is not null) _sprite.Enabled = false;
        Invoke(nameof(Revive), reviveAfter);
    }

    private void Revive()
    {
        _down = false;
        _clock = 0;
        _animator.SetBool("die", false);
        _animator.SetBool("isShoot", false);
        _animator.Play("Idle");
        if (_sprite is not null) _sprite.Enabled = true;
    }

    private void MoveShot(float dt)
    {
        if (shot is null || _shotTravel < 0) return;
        var step = shotSpeed * dt;
        _shotTravel += step;
        shot.Position += new Vector3(-step * MathF.Sign(Transform.LocalScale.X), 0, 0);
        if (_shotTravel >= shotRange)
        {
            _shotTravel = -1;
            shot.GameObject.SetActive(false);
        }
    }
}
