/*
 * Runs small scenes for a set number of fixed steps and compares the text lines that ReportLog
 * components collected with the exact list expected. Each test builds its objects through
 * PhysicsScene, attaches a log before the contact can happen, steps, and then reads the log, so a
 * missing, repeated or misordered report changes the list and fails. Two private components,
 * Remover and SpawnOnEnter, act from inside a report to show what a handler may do to the world at
 * that moment. A step is 0.02 seconds, which the distances and step counts below rely on.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class ContactReportTests
{
    [Fact]
    public void ABodyPassingThroughATriggerEntersOnceAndExitsOnce()
    {
        // The area spans x from -1 to 1 and the runner is 0.5 wide, so they overlap while its
        // centre is between -1.25 and 1.25. At 0.1 units a step it enters after about 28 steps and
        // is out after about 53.
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(2, 2));
        var areaLog = area.AddComponent<ReportLog>();
        var (runner, rb) = scene.Box(new Vector2(-4, 0), new Vector2(0.5f, 0.5f), "runner", gravityScale: 0f);
        var runnerLog = runner.AddComponent<ReportLog>();
        rb.velocity = new Vector2(5, 0);

        scene.Step(100); // 10 units: well through and out

        // Comparing whole lists also proves that nothing was reported again during the steps spent
        // inside.
        Assert.Equal(new[] { "trigger enter:runner", "trigger exit:runner" }, areaLog.Lines);
        Assert.Equal(new[] { "trigger enter:area", "trigger exit:area" }, runnerLog.Lines);
        Assert.Equal(5f, rb.velocity.X); // a trigger does not push
    }

    /// <summary>Removes the other object when touched, and notes what it saw then.</summary>
    private sealed class Remover : Component
    {
        public bool OtherStillThere;
        public float OtherYAtReport;
        /// <summary>
        /// Stays at -1 until the first report, which is what the test's loop waits for.
        /// </summary>
        public int StepAtReport = -1;
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;

        protected internal override void OnCollisionEnter2D(Collision2D collision)
        {
            Destroy(collision.GameObject);
            // Read after Destroy on purpose: true means that the removal is only queued and the
            // other object is still usable inside the handler.
            OtherStillThere = !collision.GameObject.IsDestroyed && collision.GameObject.ActiveInHierarchy;
            OtherYAtReport = collision.Transform.Position.Y;
            StepAtReport = Steps;
        }
    }

    [Fact]
    public void AContactReportComesAfterTheStepAndTheOthersRemovalWaitsForItsEnd()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var remover = ground.AddComponent<Remover>();
        // The box is 0.5 high and the ground's top is at 0.5, so it falls from 1.2 and touches
        // with its centre near 0.75.
        var (box, _) = scene.Box(new Vector2(0, 1.2f), new Vector2(0.5f, 0.5f));
        var boxLog = box.AddComponent<ReportLog>();

        // Stops at the first report, or after 100 steps, so a contact that never comes ends in a
        // failed assertion and not in an endless loop.
        for (var i = 0; i < 100 && remover.StepAtReport < 0; i++) scene.Step();

        Assert.True(remover.StepAtReport > 0);
        Assert.True(remover.OtherStillThere);
        // The report saw the pose of the step that made the contact: near the ground's top at 0.5.
        Assert.InRange(remover.OtherYAtReport, 0.7f, 0.8f);
        // The box still heard of the contact in the same report, though the ground had removed it.
        Assert.Equal(new[] { "collision enter:ground" }, boxLog.Lines);
        // Step lets the frame of the last step complete, so the queued removal has been carried
        // out by now.
        Assert.True(box.IsDestroyed);
        // The normal handed to the box points up, from the ground towards the box. The tolerance
        // absorbs rounding in the solver.
        Assert.Equal(new Vector2(0, 1), boxLog.LastNormal, new Vector2Comparer(1e-4f));
        // The removed box's body left the world.
        Assert.Equal(1, scene.Engine.Physics.BodyCount); // only the ground's static holder is left
    }

    [Fact]
    public void AHiddenObjectLeavesTheTriggersItWasInAndTheTriggersInsideIt()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var areaLog = area.AddComponent<ReportLog>();
        var (body, _) = scene.Box(new Vector2(0, 0), new Vector2(1, 1), "body", gravityScale: 0f);
        // The sensor lies wholly inside the body, while the body lies wholly inside the area, so
        // hiding the body has to end an overlap in both directions.
        var sensor = scene.TriggerArea(new Vector2(0, 0), new Vector2(0.2f, 0.2f), "sensor");
        var sensorLog = sensor.AddComponent<ReportLog>();
        scene.Step();
        // The area and the sensor overlap too, yet each log names only the body: two bodiless
        // trigger areas do not report each other.
        Assert.Equal(new[] { "trigger enter:body" }, areaLog.Lines);
        Assert.Equal(new[] { "trigger enter:body" }, sensorLog.Lines);

        body.SetActive(false);
        Assert.Single(areaLog.Lines); // not at once: after the next step
        scene.Step();
        Assert.Equal(new[] { "trigger enter:body", "trigger exit:body" }, areaLog.Lines);
        Assert.Equal(new[] { "trigger enter:body", "trigger exit:body" }, sensorLog.Lines);

        body.SetActive(true);
        scene.Step();
        // Showing the body again counts as a new entry, although it never moved. The count of
        // three then rules out any further line.
        Assert.Equal("trigger enter:body", areaLog.Lines[^1]);
        Assert.Equal(3, areaLog.Lines.Count);
    }

    [Fact]
    public void AHiddenTriggerAreaReportsTheBodiesInsideItLeaving()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var (body, _) = scene.Box(new Vector2(0, 0), new Vector2(1, 1), "body", gravityScale: 0f);
        var bodyLog = body.AddComponent<ReportLog>();
        scene.Step();
        // Here the trigger is hidden and the log sits on the body, so the exit has to reach the
        // side that stayed active.
        area.SetActive(false);
        scene.Step();
        Assert.Equal(new[] { "trigger enter:area", "trigger exit:area" }, bodyLog.Lines);
    }

    [Fact]
    public void ARemovedObjectReportsItsExitToTheAreaButHearsNothingItself()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var areaLog = area.AddComponent<ReportLog>();
        var (body, _) = scene.Box(new Vector2(0, 0), new Vector2(1, 1), "body", gravityScale: 0f);
        var bodyLog = body.AddComponent<ReportLog>();
        scene.Step();
        scene.Engine.Destroy(body);
        // The second step would expose an exit reported twice.
        scene.Step(2);
        Assert.Equal(new[] { "trigger enter:body", "trigger exit:body" }, areaLog.Lines);
        // The enter line is the last one: the destroyed object's own component is not called for
        // the exit.
        Assert.Equal(new[] { "trigger enter:area" }, bodyLog.Lines);
    }

    [Fact]
    public void DisabledComponentsHearNothing()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var quiet = area.AddComponent<ReportLog>();
        var loud = area.AddComponent<ReportLog>();
        // Switched off before the body exists, so it has no chance to hear the enter. The second
        // log on the same object proves that a report was really delivered.
        quiet.Enabled = false;
        scene.Box(new Vector2(0, 0), new Vector2(1, 1), "body", gravityScale: 0f);
        scene.Step();
        Assert.Empty(quiet.Lines);
        Assert.Single(loud.Lines);
    }

    [Fact]
    public void ReportsReachTheBodysObjectForCollidersOnItsChildren()
    {
        var scene = new PhysicsScene();
        // The area reaches only 0.5 from the origin. The feet end up at x = -3 + 3 = 0, inside it,
        // while the hero's root stays at -3 and has no collider of its own.
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(1, 1));
        var hero = scene.Engine.CreateObject("hero");
        hero.Transform.Position = new Vector3(-3, 0, 0);
        var rb = hero.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        var heroLog = hero.AddComponent<ReportLog>();
        var feet = scene.Engine.CreateObject("feet", hero.Transform);
        feet.Transform.LocalPosition = new Vector3(3, 0, 0); // the child sits in the area, the root does not
        feet.AddComponent<CircleCollider2D>().radius = 0.2f;
        var feetLog = feet.AddComponent<ReportLog>();
        scene.Step();
        Assert.Equal(new[] { "trigger enter:area" }, heroLog.Lines);
        Assert.Equal(new[] { "trigger enter:area" }, feetLog.Lines);
    }

    [Fact]
    public void ReportsOfAStepComeInTheOrderTheContactsHappened()
    {
        // The runner moves 0.2 units a step. It overlaps the near area with its centre from 0.25
        // to 1.75 and the far one from 2.25 to 3.75, so it has left the first before it meets the
        // second.
        var scene = new PhysicsScene();
        var near = scene.TriggerArea(new Vector2(1, 0), new Vector2(1, 1), "near");
        var far = scene.TriggerArea(new Vector2(3, 0), new Vector2(1, 1), "far");
        var (runner, rb) = scene.Box(new Vector2(-1, 0), new Vector2(0.5f, 0.5f), "runner", gravityScale: 0f);
        var log = runner.AddComponent<ReportLog>();
        rb.velocity = new Vector2(10, 0);
        scene.Step(60);
        Assert.Equal(new[] { "trigger enter:near", "trigger exit:near", "trigger enter:far", "trigger exit:far" }, log.Lines);
    }

    [Fact]
    public void AFlipOfScaleInsideATriggerReportsNothingNew()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(4, 4));
        var areaLog = area.AddComponent<ReportLog>();
        var hero = scene.Engine.CreateObject("hero");
        var box = hero.AddComponent<BoxCollider2D>();
        box.offset = new Vector2(0.3f, 0); // not symmetric: the flip really changes the shape
        var rb = hero.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        scene.Step();
        // Five flips, an odd number, leave the scale's X negative, which the shape check at the
        // end depends on.
        for (var i = 0; i < 5; i++)
        {
            var s = hero.Transform.LocalScale;
            hero.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            scene.Step();
        }
        Assert.Equal(new[] { "trigger enter:hero" }, areaLog.Lines);
        var shape = new List<Vector2>();
        box.GetWorldShape(shape, out _);
        // The 1x1 box with offset 0.3 spans -0.2 to 0.8, and mirrored it spans -0.8 to 0.2.
        Assert.Equal(-0.8f, shape.Min(p => p.X), 4); // mirrored: the offset now points left
    }

    [Fact]
    public void HandlersCanAddBodiesAndMoveThingsDuringAReport()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(2, 2));
        var spawner = area.AddComponent<SpawnOnEnter>();
        var (runner, rb) = scene.Box(new Vector2(-2, 0), new Vector2(0.5f, 0.5f), "runner", gravityScale: 0f);
        rb.velocity = new Vector2(5, 0);
        // The runner reaches the area after about 8 steps, which leaves some 22 for the spawned
        // body to fall.
        scene.Step(30);
        Assert.NotNull(spawner.Spawned);
        Assert.True(spawner.Spawned!.Transform.Position.Y < 5f, "the body added in the handler does not fall");
        // Compared at zero decimals. The runner has no gravity, so it keeps the height it was
        // given.
        Assert.Equal(20f, runner.Transform.Position.Y, 0); // moved by the handler, then carried on
    }

    private sealed class SpawnOnEnter : Component
    {
        public GameObject? Spawned;

        protected internal override void OnTriggerEnter2D(Collider2D other)
        {
            // Keeps X and lifts the body far out of the area while the report of its entry is
            // still being handled.
            other.Transform.Position = new Vector3(other.Transform.Position.X, 20, 0);
            Spawned = Engine.CreateObject("spawned");
            // Well away from the area and the runner, so only gravity can bring it below 5, which
            // shows that the new body joined the simulation.
            Spawned.Transform.Position = new Vector3(10, 5, 0);
            Spawned.AddComponent<CircleCollider2D>();
            Spawned.AddComponent<Rigidbody2D>();
        }
    }
}

/// <summary>
/// Compares each axis on its own, for computed normals that may differ from the exact value by
/// rounding.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code. A constant is the
    /// simple way to keep that rule for every pair.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
