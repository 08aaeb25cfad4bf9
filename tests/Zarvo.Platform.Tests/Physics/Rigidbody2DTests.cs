/*
 * Pins down how a Rigidbody2D turns forces, velocities, settings and transform moves into motion,
 * one fixed step at a time. Each test builds its own PhysicsScene, adds bodies to it, changes
 * them, calls Step and then reads the body or its transform. The expected numbers rest on a step
 * of 0.02 seconds. The nested components act from inside the step, through FixedUpdate and a
 * collision handler, so their Body has to be assigned before the first Step that uses it.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class Rigidbody2DTests
{
    /// <summary>Adds a force in its fixed step, as the game's jumps do.</summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Assigned by the test after AddComponent. The null! only quiets the compiler: a step with
        /// Times above zero and no Body would throw.
        /// </summary>
        public Rigidbody2D Body = null!;
        public Vector2 Force;
        public int Times;
        public bool Relative;

        protected internal override void FixedUpdate()
        {
            // Counts the field itself down, so the pushes all fall in one step and later steps add
            // none. With Times = 2 and a force of 700, that one step gets 1400.
            for (; Times > 0; Times--)
            {
                if (Relative) Body.AddRelativeForce(Force);
                else Body.AddForce(Force);
            }
        }
    }

    /// <summary>
    /// Expected is force × times × 0.02 / mass: 700 at mass 2 gives 7, and two pushes of 700 at
    /// mass 1 give 28. Gravity is off, so the push alone can change the velocity.
    /// </summary>
    [Theory]
    [InlineData(700f, 1f, 1, 14f)]
    [InlineData(700f, 2f, 1, 7f)]
    [InlineData(700f, 1f, 2, 28f)] // two jumps between two steps both count
    [InlineData(250f, 1f, 1, 5f)]
    public void AForceChangesVelocityByForceTimesStepOverMassInTheNextStep(float force, float mass, int times, float expected)
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        rb.mass = mass;
        var pusher = go.AddComponent<Pusher>();
        pusher.Body = rb;
        pusher.Force = new Vector2(0, force);
        pusher.Times = times;

        scene.Step();

        // Compared without a tolerance, so even a change in the order of the float operations
        // behind it can break this.
        Assert.Equal(expected, rb.velocity.Y);
        Assert.Equal(0f, rb.velocity.X);
        scene.Step();
        Assert.Equal(expected, rb.velocity.Y); // a force lasts one step only
    }

    [Fact]
    public void AForceAddedBetweenStepsWaitsForTheNextStepAndActsOnTopOfGravity()
    {
        var scene = new PhysicsScene();
        var (_, rb) = scene.Box(new Vector2(0, 10));
        // Falls under the same gravity but is never pushed. Subtracting its velocity leaves the
        // force alone: 700 × 0.02 / 1 = 14. It stands 5 units away so that the two boxes cannot
        // touch.
        var (_, twin) = scene.Box(new Vector2(5, 10), name: "twin");
        scene.Step();
        rb.AddForce(new Vector2(0, 700));
        Assert.Equal(twin.velocity, rb.velocity); // nothing yet
        scene.Step();
        Assert.Equal(14f, rb.velocity.Y - twin.velocity.Y, 4);
    }

    [Fact]
    public void ARelativeForcePushesAlongTheBodysOwnAxes()
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        // A quarter turn takes the body's x axis to the world's y axis, so a push of (50, 0) must
        // come out as 50 × 0.02 = 1 upwards. The turn is made on the transform, so it has to reach
        // the body before the force is applied.
        go.Transform.RotationZ = 90f;
        var pusher = go.AddComponent<Pusher>();
        pusher.Body = rb;
        pusher.Force = new Vector2(50, 0);
        pusher.Times = 1;
        pusher.Relative = true;
        scene.Step();
        Assert.Equal(0f, rb.velocity.X, 4);
        Assert.Equal(1f, rb.velocity.Y, 4);
    }

    [Fact]
    public void AnImpulseChangesVelocityAtOnce()
    {
        var scene = new PhysicsScene();
        var (_, rb) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        rb.mass = 2;
        // Read back with no Step in between: 4 / 2 = 2. The mass set just before must already
        // count.
        rb.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        Assert.Equal(new Vector2(2, 0), rb.velocity);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    public void GravityScaleGivesTheBodyItsShareOfTheWorldsGravity(float scale, float share)
    {
        var scene = new PhysicsScene();
        var (_, rb) = scene.Box(new Vector2(0, 10), gravityScale: scale);
        rb.mass = 2; // the share must not depend on mass
        scene.Step(3);
        var expected = 0f;
        // Added up step by step, not multiplied by 3, so that the rounding is that of three real
        // steps. At scale 1 the sum is about -0.5886.
        for (var i = 0; i < 3; i++) expected += 0.02f * (-9.81f * share);
        if (scale is 0f or 1f) Assert.Equal(expected, rb.velocity.Y); // exact: the library's own gravity or none
        else Assert.Equal(expected, rb.velocity.Y, 4);
    }

    [Fact]
    public void GravityScaleZeroFloatsAndOneFallsAsTheWorldSays()
    {
        var scene = new PhysicsScene();
        // Differs from the usual -9.81, so a body that ignored the world's setting would show. Ten
        // steps at -20 give 10 × 0.02 × -20 = -4.
        scene.Engine.Physics.Gravity = new Vector2(0, -20);
        var (floater, _) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        var (faller, fallerBody) = scene.Box(new Vector2(3, 10), name: "faller");
        scene.Step(10);
        Assert.Equal(10f, floater.Transform.Position.Y);
        Assert.Equal(10 * 0.02f * -20f, fallerBody.velocity.Y, 4);
        Assert.True(faller.Transform.Position.Y < 10f);
    }

    [Fact]
    public void VelocitySetAgainstGravityHoldsForTheStepThenGravityActs()
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 10));
        rb.velocity = new Vector2(3, 5);
        scene.Step();
        Assert.Equal(3f, rb.velocity.X);
        // Gravity adds to the velocity that was set and does not replace it: 5 - 0.1962 = 4.8038.
        Assert.Equal(5f + 0.02f * -9.81f, rb.velocity.Y, 5);
        Assert.True(go.Transform.Position.Y > 10f);
        // 3 × 0.02 = 0.06: the velocity moves the body in the very step that follows its setting.
        Assert.Equal(0.06f, go.Transform.Position.X, 5);
    }

    /// <summary>Locks the rotation every step, as the hero does, and lets a handler release it.</summary>
    private sealed class Locker : Component
    {
        public Rigidbody2D Body = null!;
        /// <summary>
        /// One entry a step, holding the lock as it stood before this component set it again. A
        /// false entry therefore means that something released it since the previous FixedUpdate.
        /// </summary>
        public readonly List<bool> SeenAtStepStart = new();

        protected internal override void FixedUpdate()
        {
            // Read before the lock is set: the other way round each entry would be true and a
            // release would go unseen.
            SeenAtStepStart.Add(Body.freezeRotation);
            Body.freezeRotation = true;
        }

        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            // Only an object tagged "Slope" releases the lock, so the test has to tag its ground
            // or nothing happens.
            if (collision.GameObject.CompareTag("Slope")) Body.freezeRotation = false;
        }
    }

    [Fact]
    public void ARotationLockReleasedByAHandlerIsSetAgainInTheNextStep()
    {
        var scene = new PhysicsScene();
        var slope = scene.Ground(new Vector2(0, 0), new Vector2(10, 1), name: "slope");
        slope.Tag = "Slope";
        slope.Transform.RotationZ = 20f;
        var (hero, rb) = scene.Box(new Vector2(0.5f, 1.6f), new Vector2(0.5f, 1f), "hero");
        // Locked before the first step, so that the first entry is true. A false at index 0 would
        // otherwise look like a release.
        rb.freezeRotation = true;
        var locker = hero.AddComponent<Locker>();
        locker.Body = rb;

        // Steps until a release is seen, 60 steps at most, so the test need not know when the box
        // reaches the slope.
        for (var i = 0; i < 60 && !locker.SeenAtStepStart.Contains(false); i++) scene.Step();

        // IndexOf gives -1 when no release was seen and 0 when the lock was off from the start;
        // the check for a value above 0 refuses both.
        var released = locker.SeenAtStepStart.IndexOf(false);
        Assert.True(released > 0, "the handler never released the lock");
        Assert.True(locker.SeenAtStepStart[released - 1]);
        scene.Step(20);
        // Skips the one released entry. The handler answers the start of a contact, so while the
        // box stays on the slope the lock is not released again.
        Assert.DoesNotContain(false, locker.SeenAtStepStart.Skip(released + 1));
        // Locked again before every step, so the body never turned on the slope.
        Assert.Equal(0f, rb.rotation);
        Assert.Equal(0f, rb.angularVelocity);
    }

    /// <summary>
    /// The counterpart of the test above: same slope, same box, no lock. It shows that the zero
    /// rotation there comes from the lock and not from a slope too gentle to turn the box.
    /// </summary>
    [Fact]
    public void WithoutTheLockABodyOnASlopeTurns()
    {
        var scene = new PhysicsScene();
        var slope = scene.Ground(new Vector2(0, 0), new Vector2(10, 1), name: "slope");
        slope.Transform.RotationZ = 20f;
        var (_, rb) = scene.Box(new Vector2(0.5f, 1.6f), new Vector2(0.5f, 1f), "hero");
        scene.Step(40);
        Assert.NotEqual(0f, rb.rotation);
    }

    [Fact]
    public void ABodyAddedToARunningObjectTakesItsCollidersAndFalls()
    {
        var scene = new PhysicsScene();
        scene.Ground(new Vector2(0, -5), new Vector2(20, 1));
        var piece = scene.Engine.CreateObject("piece");
        piece.Transform.Position = new Vector3(0, 2, 0);
        // With no Rigidbody2D the collider is held in place by a static body, which BodyCount
        // includes. Hence the piece does not fall in the three steps below.
        var box = piece.AddComponent<BoxCollider2D>();
        scene.Step(3);
        Assert.Equal(2f, piece.Transform.Position.Y);
        Assert.Null(box.attachedRigidbody);
        var bodiesBefore = scene.Engine.Physics.BodyCount;

        // Adding the body takes over the collider at once, before any step: the new body comes in
        // as the static one goes, which leaves the count unchanged.
        var rb = piece.AddComponent<Rigidbody2D>();
        rb.mass = 2;
        rb.angularVelocity = 1;
        Assert.Same(rb, box.attachedRigidbody);
        Assert.Equal(bodiesBefore, scene.Engine.Physics.BodyCount); // the static holder went away
        // 150 steps are 3 seconds; a fall of 6 units takes about 1.1, which leaves time to settle.
        scene.Step(150);

        // It fell and came to rest on the ground (top at -4.5; the box is 1 tall).
        Assert.Equal(-4f, piece.Transform.Position.Y, 1);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        rb.velocity = new Vector2(1, 0);
        scene.Step(5);
        go.Transform.Position = new Vector3(-7, 3, 0); // a respawn
        go.Transform.RotationZ = 30;
        scene.Step();
        // The step starts from the new place and then adds its own motion, 1 × 0.02. A body that
        // kept its old place would be near 0.1.
        Assert.Equal(-7f + 0.02f, rb.position.X, 5);
        Assert.Equal(3f, rb.position.Y, 5);
        Assert.Equal(30f, rb.rotation, 3);
        Assert.Equal(new Vector2(1, 0), rb.velocity); // velocity is kept
    }

    [Fact]
    public void MovePositionTakesAKinematicBodyToTheTargetInTheNextStep()
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 0));
        rb.isKinematic = true;
        Assert.Equal(RigidbodyType2D.Kinematic, rb.bodyType);
        rb.MovePosition(new Vector2(0.1f, 0.05f));
        // MovePosition only records a target: the object stays where it was until the step.
        Assert.Equal(0f, go.Transform.Position.X);
        scene.Step();
        Assert.Equal(new Vector2(0.1f, 0.05f), rb.position);
        Assert.Equal(new Vector3(0.1f, 0.05f, 0), go.Transform.Position);
        // The motion that carried the body to its target must end there and not go on in later
        // steps.
        scene.Step(5);
        Assert.Equal(new Vector2(0.1f, 0.05f), rb.position); // kinematic: no gravity, no drift
    }

    [Fact]
    public void AKinematicPlatformMovedEachStepCarriesABoxOnIt()
    {
        var scene = new PhysicsScene();
        var (_, platform) = scene.Box(new Vector2(0, 0), new Vector2(4, 0.5f), "platform");
        platform.isKinematic = true;
        // The platform's top is at 0.25 and the box is 1 tall, so at 0.76 it starts 0.01 above it.
        // The 20 steps that follow let it settle before the platform moves.
        var (box, _) = scene.Box(new Vector2(0, 0.76f));
        scene.Step(20);
        var mover = platform.GameObject.AddComponent<PlatformDriver>();
        mover.Body = platform;
        scene.Step(50);
        Assert.Equal(1f, platform.position.X, 3);
        // The platform travels 1 unit. The box is carried by contact alone and may lag, so it is
        // asked for only half of that.
        Assert.True(box.Transform.Position.X > 0.5f, $"the box stayed behind at {box.Transform.Position.X}");
    }

    private sealed class PlatformDriver : Component
    {
        public Rigidbody2D Body = null!;
        /// <summary>
        /// Each target is reckoned from the present position, 1 unit a second: 50 steps × 0.02 = 1
        /// unit. This holds only while Time.DeltaTime is the fixed step inside FixedUpdate.
        /// </summary>
        protected internal override void FixedUpdate() => Body.MovePosition(Body.position + new Vector2(1f * Time.DeltaTime, 0));
    }

    [Fact]
    public void SettingsSetInTheSameFrameAsAForceApplyToIt()
    {
        var scene = new PhysicsScene();
        var (_, rb) = scene.Box(new Vector2(0, 10));
        rb.isKinematic = true;
        scene.Step();
        // What the capsule does: turn the body dynamic, set its mass, push, all before the next step.
        rb.isKinematic = false;
        rb.gravityScale = 0;
        rb.mass = 2;
        rb.AddForce(new Vector2(700, 0));
        scene.Step();
        // 700 × 0.02 / 2 = 7. A force reckoned with the mass of 1 the body had before would give
        // 14.
        Assert.Equal(7f, rb.velocity.X);
    }

    [Fact]
    public void FrozenPositionAxesStayPut()
    {
        var scene = new PhysicsScene();
        var (go, rb) = scene.Box(new Vector2(0, 10));
        // Gravity is left on, so the frozen axis has something to resist, while x stays free: 2 ×
        // 0.02 × 10 = 0.4.
        rb.constraints = RigidbodyConstraints2D.FreezePositionY;
        rb.velocity = new Vector2(2, 0);
        scene.Step(10);
        Assert.Equal(10f, go.Transform.Position.Y);
        Assert.Equal(0.4f, go.Transform.Position.X, 4);
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        var scene = new PhysicsScene();
        var (_, rb) = scene.Box(new Vector2(0, 10), gravityScale: 0f);
        rb.drag = 1;
        rb.velocity = new Vector2(10, 0);
        scene.Step();
        // The step takes drag × 0.02 off the speed, which leaves 9.8. Dividing by 1.02 instead
        // would give 9.8039 and fail at four places.
        Assert.Equal(10f * (1 - 0.02f), rb.velocity.X, 4);
    }

    [Fact]
    public void VelocitySetOnATemplateCarriesToItsCopies()
    {
        var scene = new PhysicsScene();
        var template = scene.Engine.CreateTemplate("shot");
        template.AddComponent<CircleCollider2D>();
        var rb = template.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.velocity = new Vector2(6, 0);
        var copy = scene.Engine.Instantiate(template, new Vector3(1, 1, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody2D>()!;
        Assert.NotSame(rb, copyBody);
        scene.Step();
        // 1 + 6 × 0.02 = 1.12: the copy moves from its first step with the template's velocity,
        // while the template itself stays at 0.
        Assert.Equal(1.12f, copy.Transform.Position.X, 5);
        Assert.Equal(0f, template.Transform.Position.X);

        // A copy of the running copy starts with the velocity it has now.
        copyBody.velocity = new Vector2(0, 3);
        // No step lies between setting the velocity and copying, so the copy must read the present
        // value and not the 6 it was made with.
        var second = scene.Engine.Instantiate(copy).GetComponent<Rigidbody2D>()!;
        Assert.Equal(new Vector2(0, 3), second.velocity);
    }
}
