/*
 * Runs the level as a chain of flags passed between the per-frame and physics-step methods. Update
 * turns touch phases into touched, and the ends of the first two holds lead from aiming to power
 * to the countdown, which calls LaunchCapsule. That sets canDismantle; a physics step that then
 * finds touched set runs Dismantle, which sets canGlide, and empty fuel swaps canGlide for
 * canJump. The power gathered in force scales the launch push and the dismantling pushes alike.
 * Objects looked up by name or tag, such as "Char" and the "Capsule" tag, must exist, because most
 * lookups are used without a null check.
 */
using System.Globalization;
using System.Numerics;
using Zarvo.Game.Camera;
using Zarvo.Platform;

namespace Zarvo.Game.Launch;

/// <summary>
/// The whole play sequence of the capsule-launch level: aim the launcher while a finger is down,
/// set the power with a second hold, show the countdown, launch the capsule, dismantle it with a
/// touch, fly the freed character on its fuel (a resting finger climbs), then run on foot with one
/// air jump. Shows fuel, distance, elapsed time and coins, and retunes the camera's follow.
/// Sits on the "Slider" object, the launcher's aim pointer.
/// </summary>
public sealed class SetRotationAngle : Component
{
    public float moveSpeed = 2f;
    /// <summary>
    /// One flag for all fingers: any touch that begins sets it and any that ends clears it.
    /// FixedUpdate reads it too, to trigger the dismantling.
    /// </summary>
    private bool touched;
    private Animator? anim;
    /// <summary>
    /// Only the X of this and of maxPosition is read here, against the capsule's local X during the
    /// power hold.
    /// </summary>
    public Vector2 minPosition = new(-20f, 20f);
    public Vector2 maxPosition = new(20f, 20f);
    /// <summary>
    /// Shared by AimSweep and PowerSlide. The value left by the aim decides which way the capsule
    /// slides first: true starts it towards minPosition.X.
    /// </summary>
    private bool reachedLimit;
    /// <summary>
    /// Starts true and hands over to secondTouch when the first touch ends, so the two are never
    /// true together; after the power hold both stay false.
    /// </summary>
    private bool firstTouch = true;
    private bool secondTouch;
    /// <summary>
    /// Launch power. Each frame the capsule slides changes it by 0.01: 50 frames towards
    /// minPosition.X take it from 2 to about 2.5, and the way back lowers it again.
    /// </summary>
    private float force = 2f;
    private GameObject? capsule;
    private bool canDismantle;
    /// <summary>
    /// Both paths to Push set this first: 250 for a single jump, 30 for each frame of climbing.
    /// </summary>
    public float jumpForce = 50f;
    public float drag = 1f;
    private bool grounded;
    /// <summary>
    /// True means the air jump is spent. Standing on ground clears it in FixedUpdate, and a push
    /// made off the ground sets it in Push.
    /// </summary>
    private bool doubleJump = true;
    public bool canGlide;
    /// <summary>
    /// Needed from the first Update on, which reads its position every frame. Dismantle and the
    /// glide point it at the object named "Char".
    /// </summary>
    public GameObject? propelMan;
    private GameObject? slider;
    public float minY = -20f;
    public float maxY = 200f;
    public float minX = -20f;
    public float maxX = 200f;
    private GameObject? LaunchBuilding;
    public Text? ETime;
    private float groundRadius = 0.2f;
    public LayerMask whatIsGround;
    public Transform? groundCheck;
    public Text? fuelMeterText;
    public bool canJump;
    public Text? distanceCoveredText;
    public Text? coinCounter;
    private int j;
    private bool launched;
    /// <summary>
    /// A tally, not a measured length: one per frame once launched, plus one per physics step while
    /// gliding.
    /// </summary>
    private int distance;
    private float elapsedTime;
    public bool touchEnabled;
    public float fuel = 200f;
    private float maxSpeed = 5f;
    public GameObject? countdown;
    private float screenX;
    private float move = 1f;
    public float smooth = 5f;
    public float tiltAngle = 20f;
    private int direction = 1;
    private int capsuleTotalParts = 4;

    [NonCopied] private SmoothFollow2D? _follow;

    // Read-only views for the level's other pieces and for checks.
    public bool Touched => touched;
    public bool FirstTouch => firstTouch;
    public bool SecondTouch => secondTouch;
    public bool Launched => launched;
    public bool CanDismantle => canDismantle;
    public bool Grounded => grounded;
    public bool DoubleJump => doubleJump;
    public bool ReachedLimit => reachedLimit;
    public int Direction => direction;
    public int Distance => distance;
    public int CoinsCollected => j;
    public float Force => force;

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        ShowFuel();
        ShowDistance();
        ETime!.text = "Elapsed Time: 0 secs";
        screenX = Input.ScreenSize.X;
    }

    // ---- per frame ------------------------------------------------------------------------------

    protected override void Update()
    {
        elapsedTime = Time.Time;
        ShowElapsedTime();

        // With the defaults the target tilt is 20 or -20. It is taken before any turn-round in
        // AimSweep, so a flipped direction counts from the next frame.
        var target = Mathx.RotationZ(tiltAngle * direction);

        if (touchEnabled)
        {
            var count = Input.TouchCount;
            for (var i = 0; i < count; i++)
            {
                var touch = Input.GetTouch(i);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        touched = true;
                        // Before the running stage a new touch pushes nothing: it only sets
                        // touched and, in flight, the climbing animation. The lift comes from the
                        // Stationary case.
                        if (!canJump)
                        {
                            anim = propelMan!.GetComponent<Animator>();
                            if (canGlide)
                            {
                                anim!.SetBool("IsFlyingUp", true);
                                anim.SetBool("IsFlying", false);
                            }
                            // Leaves the switch only, so the remaining touches of this frame are
                            // still handled.
                            break;
                        }
                        // With the air jump spent, touches do nothing until the ground probe
                        // clears the flag.
                        if (doubleJump) break;
                        jumpForce = 250f;
                        anim = propelMan!.GetComponent<Animator>();
                        // A touch while the jump animation is already on is shown as the air jump;
                        // otherwise the landing flags are cleared for a fresh jump.
                        if (anim!.GetBool("IsJumping"))
                        {
                            anim.SetBool("InAir", true);
                        }
                        else
                        {
                            anim.SetBool("IsJumping", true);
                            anim.SetBool("InAir", false);
                            anim.SetBool("TouchDown", false);
                            anim.SetBool("hasLanded", false);
                        }
                        Push();
                        break;
                    case TouchPhase.Stationary:
                        // A finger in the strip from 110 to 10 units off the right edge does not
                        // climb: at a width of 1280 that is X between 1170 and 1270, both ends
                        // excluded.
                        if (touched && canGlide && !(touch.Position.X > screenX - 110f && touch.Position.X < screenX - 10f))
                        {
                            jumpForce = 30f;
                            Push();
                        }
                        break;
                    case TouchPhase.Ended:
                        touched = false;
                        if (canGlide)
                        {
                            anim = propelMan!.GetComponent<Animator>();
                            anim!.SetBool("IsFlyingUp", false);
                            anim.SetBool("IsFlying", true);
                            anim.SetBool("InAir", false);
                        }
                        // The first hold to end fixes the aim, the second fixes the power and
                        // starts the countdown.
                        if (firstTouch)
                        {
                            firstTouch = false;
                            secondTouch = true;
                        }
                        else if (secondTouch)
                        {
                            secondTouch = false;
                            ShowCountDown();
                        }
                        else
                        {
                            // A touch that ends once the capsule is away cuts this frame short.
                            return;
                        }
                        break;
                }
            }
        }

        // Placed after the loop so that several fingers still move the aim or the power once per
        // frame. A hold that ended in this frame has already cleared touched and moves nothing.
        if (touched)
        {
            if (firstTouch) AimSweep(target);
            if (secondTouch) PowerSlide();
        }

        if (launched)
        {
            distance++;
            ShowDistance();
        }

        if (propelMan!.Transform.Position.X < 0) Log("Time to pause the game");
    }

    private void AimSweep(Quaternion target)
    {
        slider = Find("Slider");
        var pointer = slider!.Transform;
        // On reaching the target only the direction flips; the pointer turns again in the next
        // frame.
        if (Mathx.RotationsEqual(pointer.Rotation, target))
        {
            if (!reachedLimit)
            {
                reachedLimit = true;
                direction = -1;
            }
            else
            {
                reachedLimit = false;
                direction = 1;
            }
        }
        else
        {
            pointer.Rotation = Mathx.RotateTowards(Transform.Rotation, target, Time.DeltaTime * smooth);
        }
    }

    private void PowerSlide()
    {
        capsule = FindWithTag("Capsule");
        // Holds the camera still while the capsule slides; LaunchCapsule lets it move again.
        Follow.camCanMove = false;
        var t = capsule!.Transform;
        var localX = t.LocalPosition.X;
        var step = moveSpeed * Time.DeltaTime;
        if (reachedLimit)
        {
            // The limit is tested before the step, so the capsule can pass it by up to one step,
            // and the frame that turns round changes neither position nor force.
            if (localX <= minPosition.X) reachedLimit = false;
            else
            {
                t.Position += t.Right * -step;
                force += 0.01f;
            }
        }
        else
        {
            if (localX >= maxPosition.X) reachedLimit = true;
            else
            {
                t.Position += t.Right * step;
                force -= 0.01f;
            }
        }
    }

    private void Push()
    {
        propelMan!.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(0f, jumpForce));
        // Depends on grounded from the last physics step. A jump from the ground still finds it
        // true and leaves the air jump available; the next push, made in the air, spends it.
        if (!doubleJump && !grounded) doubleJump = true;
    }

    protected override void LateUpdate()
    {
        // Holds the character inside the level's bounds by position alone; its velocity is left as
        // it is.
        if (propelMan is null || propelMan.IsDestroyed) return;
        var t = propelMan.Transform;
        var p = t.Position;
        var clamped = new Vector3(Mathx.Clamp(p.X, minX, maxX), Mathx.Clamp(p.Y, minY, maxY), p.Z);
        // Written only when it changes: a child's world position would otherwise creep by rounding.
        if (clamped != p) t.Position = clamped;
    }

    // ---- physics step ---------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var probe = groundCheck!.Position;
        grounded = Engine.Physics.OverlapCircle(new Vector2(probe.X, probe.Y), groundRadius, whatIsGround) is not null;
        if (grounded) doubleJump = false;

        // Tests whether a finger is down, not whether a touch is new, so a finger already resting
        // at launch counts. Dismantle sets canGlide, so the glide below starts in this same step.
        if (touched && canDismantle) Dismantle();

        if (canGlide)
        {
            propelMan = Find("Char");
            var body = propelMan!.GetComponent<Rigidbody2D>()!;
            // Set again in every gliding step, which also replaces the mass of 2 given by
            // Dismantle.
            body.gravityScale = 1f;
            body.mass = 1f;
            body.drag = drag;

            // A full 200 lasts about 2000 physics steps.
            fuel -= 0.1f;
            ShowFuel();
            if (fuel < 0)
            {
                // Put back to zero so the meter never rests on a negative value.
                fuel = 0;
                anim = propelMan.GetComponent<Animator>();
                anim!.SetBool("IsFalling", true);
                anim.SetBool("IsFlying", false);
                anim.SetBool("IsFlyingUp", false);
                ShowFuel();
                canGlide = false;
                canJump = true;
                Log("fuel is zero....");
            }

            body.isKinematic = false;
            // Forward speed is forced to 5 while the vertical speed is kept, so gravity and the
            // climbing pushes still work.
            body.velocity = new Vector2(move * maxSpeed, body.velocity.Y);
            body.rotation = 0f;
            body.freezeRotation = true;

            distance++;
            ShowDistance();
        }

        // Not an else: in the step where the fuel runs out this replaces the gliding speed of 5
        // with the running speed of 2.5 at once.
        if (canJump)
        {
            var body = propelMan!.GetComponent<Rigidbody2D>()!;
            body.velocity = new Vector2(move * maxSpeed * 0.5f, body.velocity.Y);
        }
    }

    private void Dismantle()
    {
        for (var i = 1; i <= capsuleTotalParts; i++)
        {
            var piece = Find("Capsule1_p" + Number(i))!;
            if (piece.GetComponent<Collider2D>() is null) piece.AddComponent<PolygonCollider2D>();
            if (piece.GetComponent<Rigidbody2D>() is null)
            {
                // Done before the piece gets its own body, and the world placement is kept, so the
                // push below follows the piece's own up axis as it was turned in flight.
                FreeFromCarrier(piece);
                var body = piece.AddComponent<Rigidbody2D>();
                body.gravityScale = 1f;
                body.angularDrag = 1f;
                body.angularVelocity = 1f;
                body.mass = 2f;
                body.interpolation = RigidbodyInterpolation2D.Interpolate;
                body.isKinematic = false;
                body.AddRelativeForce(new Vector2(0f, force * 500f));
            }
        }

        propelMan = Find("Char");
        var man = propelMan!;
        if (man.GetComponent<Collider2D>() is null)
        {
            var box = man.AddComponent<BoxCollider2D>();
            box.offset = new Vector2(-0.2332335f, 0.1773131f);
            box.size = new Vector2(2.262065f, 1.05932f);
        }
        if (man.GetComponent<Rigidbody2D>() is null)
        {
            FreeFromCarrier(man);
            var body = man.AddComponent<Rigidbody2D>();
            body.gravityScale = 1f;
            body.mass = 2f;
            body.drag = drag;
            body.isKinematic = false;
            body.AddRelativeForce(new Vector2(force * 200f, 0f));
            // Gliding starts only when the character gets its body here, which the glide step then
            // relies on.
            canGlide = true;
        }

        removeLaunchBuilding();
        var follow = Follow;
        follow.ZoomOut = 13f;
        follow.offsetX = 2.3f;
        // Makes the dismantling happen once per launch; left true, a resting finger would repeat
        // it in every step.
        canDismantle = false;
    }

    /// <summary>
    /// A piece that gets a body of its own leaves the flying capsule it sat in (keeping its place in
    /// the world), so the capsule's flight no longer drags it along.
    /// </summary>
    private static void FreeFromCarrier(GameObject piece)
    {
        // Starts at the parent, so a body on the piece itself does not count. The nearest ancestor
        // with a body is enough, and without one the piece stays where it is.
        for (var p = piece.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Rigidbody2D>() is null) continue;
            piece.Transform.SetParent(null, keepWorld: true);
            return;
        }
    }

    // ---- operations -----------------------------------------------------------------------------

    /// <summary>Launches the capsule along its own, aimed, x axis. The countdown calls it when it ends.</summary>
    public void LaunchCapsule()
    {
        capsule = FindWithTag("Capsule");
        var c = capsule!;
        var body = c.GetComponent<Rigidbody2D>();
        // The capsule normally gets its body only now, so gravity leaves it alone while aim and
        // power move it by its transform.
        if (body is null)
        {
            body = c.AddComponent<Rigidbody2D>();
            body.gravityScale = 1f;
            body.drag = drag;
            body.isKinematic = false;
            body.freezeRotation = false;
        }
        if (c.GetComponent<Collider2D>() is null) c.AddComponent<EdgeCollider2D>();
        // Applied even if the body already existed, so each call pushes again; a force of 2 gives
        // 700.
        body.AddRelativeForce(new Vector2(force * 350f, 0f));
        var follow = Follow;
        follow.camCanMove = true;
        follow.zoom = false;
        follow.offsetX = 2.5f;
        canDismantle = true;
        launched = true;
    }

    /// <summary>Adds collected coins to this run's count and shows it.</summary>
    public void updateCoinsCount(int i)
    {
        j += i;
        Show(coinCounter!, "Coins Collected: ", j, "");
    }

    private void ShowCountDown()
    {
        countdown!.SetActive(true);
    }

    private void removeLaunchBuilding()
    {
        LaunchBuilding = Find("Launch Platform");
        LaunchBuilding?.SetActive(false);
    }

    private void DetachChildrens(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var parent = Find(name);
        if (parent is null) return;
        var t = parent.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SetParent(null, keepWorld: true);
    }

    /// <summary>
    /// Looked up on first use and then kept, so the main camera must carry a SmoothFollow2D by
    /// then.
    /// </summary>
    private SmoothFollow2D Follow => _follow ??= Zarvo.Platform.Camera.Main(Engine)!.GetComponent<SmoothFollow2D>()!;

    private void ShowElapsedTime() => Show(ETime!, "Elapsed Time: ", elapsedTime, " secs");

    // The meters change every frame: each line is written into a stack buffer that the label
    // copies, so they allocate nothing.
    private static void Show<T>(Text label, string head, T value, string tail) where T : ISpanFormattable
    {
        // Head, number and tail must fit in 64 characters. For a distance of 42 the head takes 18,
        // the digits end at 20 and the tail at 22, and only those 22 characters reach the label.
        Span<char> line = stackalloc char[64];
        head.CopyTo(line);
        value.TryFormat(line[head.Length..], out var digits, default, CultureInfo.InvariantCulture);
        var end = head.Length + digits;
        tail.CopyTo(line[end..]);
        label.SetText(line[..(end + tail.Length)]);
    }

    private void ShowFuel() => Show(fuelMeterText!, "Fuel Meter: ", fuel, "");

    private void ShowDistance() => Show(distanceCoveredText!, "Distance Covered: ", distance, " m");
}
