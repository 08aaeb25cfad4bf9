using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// A small hero controller for an animator-driven hero: the horizontal input axis steers it every
/// physics step, Space or a control jumps (one air jump), and a control throws the weapon.
/// No lives, pickups, screens or sounds.
/// </summary>
public sealed class ZarvoController : Component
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
    public Animator? anim;

    [NonCopied] private Rigidbody2D? _body;
    private Rigidbody2D Body => _body ??= GetComponent<Rigidbody2D>()!;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
    }

    protected override void FixedUpdate()
    {
        var probe = groundCheck!.Position;
        grounded = Engine.Physics.OverlapCircle(new Vector2(probe.X, probe.Y), groundRadius, whatIsGround) is not null;
        anim!.SetBool("Ground", grounded);
        if (grounded) doubleJump = false;
        move = Input.GetAxis("Horizontal");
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

    public void Jump()
    {
        if (!grounded && doubleJump) return;
        anim!.SetBool("Ground", false);
        Body.AddForce(new Vector2(0f, jumpForce));
        if (!doubleJump && !grounded) doubleJump = true;
    }

    /// <summary>A control's value; it holds only until the next physics step reads the input axis again.</summary>
    public void StartMoving(float horizonalInput)
    {
        move = horizonalInput;
        UpdateSpeed(move);
    }

    public void Fire()
    {
        anim = GetComponent<Animator>();
        anim!.SetBool("isFiring", true);
        Instantiate(shot!, shotMudastra!.Position, shotMudastra.Rotation);
    }

    public void FLip()
    {
        facingRight = !facingRight;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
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

    // Reached only as an event of the animator's throwing clip.
    private void OffFire()
    {
        anim!.SetBool("isFiring", false);
    }
}
