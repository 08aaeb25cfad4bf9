/*
 * Gives a shot its velocity once, in Start, and from then on only reacts to what it touches.
 * FacingDirection sets the side beforehand. Solid contacts and trigger entries go through separate
 * handlers, each testing the other object's tag; Burst and ShakeCamera are the effects they share.
 */
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// A flying shot: the hero's weapon and the enemies' rockets alike. Launched once along its own
/// right axis, to the right or left by <see cref="facingRight"/>; its contacts and trigger entries
/// decide by tag what it bursts, shakes or removes.
/// </summary>
public sealed class MoveObject : Component
{
    public float rightThrowspeed;
    public float leftThrowspeed;
    public GameObject? burstParticlePrefab;
    public GameObject? PointEffector2DPrefab;
    public AudioClip? ThrowBlade;
    public AudioClip? fireFlame;
    public AudioClip? BombBlast;
    public bool facingRight = true;

    [NonCopied] private AudioSource? _audio;
    private AudioSource Audio => _audio ??= GetComponent<AudioSource>()!;

    /// <summary>
    /// Has to be called before Start, which reads the side once; a later call does not turn a shot
    /// already in flight.
    /// </summary>
    public void FacingDirection(bool direction)
    {
        facingRight = direction;
    }

    protected override void Awake()
    {
        Log(facingRight ? "Facing Right SHOT True" : "Facing Right SHOT False");
    }

    protected override void Start()
    {
        Audio.PlayOneShot(ThrowBlade!);
        // A left throw is the same speed negated: 12 becomes -12 along the right axis, so a
        // rotated shot flies along its own tilt.
        var s = facingRight ? rightThrowspeed : -rightThrowspeed;
        var v = Transform.Right * s;
        GetComponent<Rigidbody2D>()!.velocity = new Vector2(v.X, v.Y);
    }

    private void ShakeCamera()
    {
        // The scene needs an object of exactly this name carrying a CameraShake; if either lookup
        // gives null, this line throws.
        Find("Main Camera Day")!.GetComponent<CameraShake>()!.DoShake();
    }

    /// <summary>
    /// The particles appear at the struck object's place and rotation, not the shot's, so the
    /// handlers call this before destroying that object.
    /// </summary>
    private void Burst(GameObject at)
    {
        Instantiate(burstParticlePrefab!, at.Transform.Position, at.Transform.Rotation);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("Box"))
        {
            Audio.PlayOneShot(BombBlast!);
            Burst(other);
            ShakeCamera();
            Destroy(other);
            Destroy(GameObject);
            Log("BPP " + burstParticlePrefab);
        }
        if (other.CompareTag("PlayerMudra"))
        {
            Burst(other);
            Destroy(other);
            Destroy(GameObject);
        }
        if (other.CompareTag("Enemy"))
        {
            // The enemy is not removed here: the shot only sets "die" on its animator, which must
            // exist, and then goes itself.
            other.GetComponent<Animator>()!.SetBool("die", true);
            Destroy(GameObject);
        }
        if (other.CompareTag("Container"))
        {
            Audio.PlayOneShot(BombBlast!);
            Burst(other);
            // Containers and rockets also leave a PointEffector2DPrefab instance where they stood,
            // which boxes do not.
            Instantiate(PointEffector2DPrefab!, other.Transform.Position, other.Transform.Rotation);
            ShakeCamera();
            Destroy(other);
            Destroy(GameObject);
            Audio.PlayOneShot(fireFlame!);
        }
        // Handled like a container, but without the camera shake.
        if (other.CompareTag("Rocket"))
        {
            Audio.PlayOneShot(BombBlast!);
            Burst(other);
            Instantiate(PointEffector2DPrefab!, other.Transform.Position, other.Transform.Rotation);
            Destroy(other);
            Destroy(GameObject);
            Audio.PlayOneShot(fireFlame!);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D collider)
    {
        var other = collider.GameObject;
        // The shot alone disappears at a bound; nothing bursts or shakes.
        if (other.CompareTag("BladeBound"))
        {
            Destroy(GameObject);
        }
        if (other.CompareTag("PlayerMudra"))
        {
            Burst(other);
            ShakeCamera();
            Destroy(other);
            Destroy(GameObject);
        }
        // Only the shot is removed; this handler changes nothing on the player.
        if (other.CompareTag("Player"))
        {
            Destroy(GameObject);
        }
    }
}
