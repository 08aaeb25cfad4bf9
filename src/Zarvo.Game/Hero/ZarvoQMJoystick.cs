using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The joystick hero: an animator-driven hero that a continuous control steers through
/// <see cref="StartMoving"/>. Ground check, one air jump that rolls (extra colliders shown, the
/// "DoubleJump" parameter set; animation events and "Roll" areas end it), throws, and a reload of
/// the level when it meets an enemy or a death zone.
/// </summary>
public sealed class ZarvoQMJoystick : Component
{
    public float maxSpeed = 10f;
    public bool facingRight = true;
    public bool grounded;
    public Transform? groundCheck;
    public float groundRadius = 0.2f;
    public LayerMask whatIsGround;
    public float jumpForce = 700f;
    public float move;
    public bool doubleJump;
    public GameObject? shot;
    public Transform? shotMudastra;
    public AudioClip? jumpSound;
    public AudioClip? throwSound;
    public AudioClip? DBSound;
    public GameObject? RollColliders;
    public Animator? anim;

    [NonCopied] private Rigidbody2D? _body;
    [NonCopied] private AudioSource? _audio;
    private Rigidbody2D Body => _body ??= GetComponent<Rigidbody2D>()!;
    private AudioSource Audio => _audio ??= GetComponent<AudioSource>()!;

    protected override void Start()
    {
        RollColliders!.SetActive(false);
        anim = GetComponent<Animator>();
    }

    protected override void FixedUpdate()
    {
        var probe = groundCheck!.Position;
        grounded = Engine.Physics.OverlapCircle(new Vector2(probe.X, probe.Y), groundRadius, whatIsGround) is not null;
        anim!.SetBool("Ground", grounded);
        if (grounded) doubleJump = false;
        UpdateSpeed(move);
        var body = Body;
        anim.SetFloat("vSpeed", body.velocity.Y);
        body.velocity = new Vector2(move * maxSpeed, body.velocity.Y);
        FlipRule();
    }

    protected override void Update()
    {
        if (InputBindings.Of(Engine).WentDown(Input, GameAction.QuickJump)) Jump();
    }

    public void StartMoving(float horizonalInput)
    {
        move = horizonalInput;
        UpdateSpeed(move);
    }

    public void Jump()
    {
        if (!grounded && doubleJump) return;
        anim!.SetBool("Ground", false);
        Body.AddForce(new Vector2(0f, jumpForce));
        if (!doubleJump && !grounded)
        {
            doubleJump = true;
            anim.SetBool("DoubleJump", true);
            RollColliders!.SetActive(true);
        }
    }

    /// <summary>Throws the weapon; the shot flies the way its template says, whichever way the hero faces.</summary>
    public void Fire()
    {
        Audio.PlayOneShot(throwSound);
        anim!.SetBool("isFiring", true);
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }

    public void Restart()
    {
        Scenes.LoadScene(Scenes.ActiveSceneName);
    }

    public void FLip()
    {
        facingRight = !facingRight;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (tag == "Respawn") Scenes.LoadScene(Scenes.ActiveSceneName);
        else if (tag == "Roll") DoubleJumpOff();
        else if (tag == "Enemy") Scenes.LoadScene(Scenes.ActiveSceneName);
    }

    private void UpdateSpeed(float currentSpeed)
    {
        anim!.SetFloat("Speed", currentSpeed);
        FlipRule();
    }

    private void FlipRule()
    {
        if ((move > 0 && !facingRight) || (move < 0 && facingRight)) FLip();
    }

    private void DoubleJumpOff()
    {
        anim!.SetBool("DoubleJump", false);
        anim.SetBool("RollCheck", true);
    }

    // The operations below are reached only as events of the animator's clips.

    private void OffFire()
    {
        anim!.SetBool("isFiring", false);
    }

    private void CheckRoll()
    {
        anim!.SetBool("RollCheck", false);
    }

    private void JumpSound()
    {
    }

    private void DoubleJumpSound()
    {
        Audio.PlayOneShot(DBSound);
    }

    private void RollCollidersOff()
    {
        RollColliders!.SetActive(false);
    }
}
