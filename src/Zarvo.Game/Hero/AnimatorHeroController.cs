using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Hero;

/// <summary>
/// The rules the two animator-driven heroes with a ground probe share (<see cref="ZarvoController"/>
/// and <see cref="ZarvoQMJoystick"/>): a circle under the feet finds the ground, <c>move</c> ×
/// <c>maxSpeed</c> sets the run, a jump adds <c>jumpForce</c> as a force with one air jump, and the
/// hero mirrors itself by <c>facingRight</c>. Each physics step: probe the ground ("Ground"), give the
/// air jump back on the ground, let the hero take its steering, then "Speed", "vSpeed", the run and
/// the flip rule. <see cref="PlayerController"/> only looks alike: it casts a line to its marker,
/// adds a velocity to jump, never jumps in the air and flips its art by the sign of the input.
/// </summary>
public abstract class AnimatorHeroController : Component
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
    private protected Rigidbody2D Body => _body ??= GetComponent<Rigidbody2D>()!;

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
        TakeSteering();
        UpdateSpeed(move);
        var body = Body;
        anim.SetFloat("vSpeed", body.velocity.Y);
        body.velocity = new Vector2(move * maxSpeed, body.velocity.Y);
        FlipRule();
    }

    /// <summary>Sets <c>move</c> in each physics step, before it is used; a hero steered only by its control keeps it.</summary>
    private protected virtual void TakeSteering()
    {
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
        if (!doubleJump && !grounded)
        {
            doubleJump = true;
            OnAirJump();
        }
    }

    /// <summary>After the air jump has been used up, in the same jump.</summary>
    private protected virtual void OnAirJump()
    {
    }

    public void StartMoving(float horizonalInput)
    {
        move = horizonalInput;
        UpdateSpeed(move);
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
    private protected void OffFire()
    {
        anim!.SetBool("isFiring", false);
    }
}
