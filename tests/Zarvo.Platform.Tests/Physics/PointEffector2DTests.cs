/*
 * Checks the push of a PointEffector2D on bodies inside its trigger circle: direction, strength,
 * falloff, removal and memory use. The bodies have no gravity, so their velocity after a step
 * comes from the effector alone. Burst builds the shared setup, and each test places its bodies by
 * distance from the origin.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class PointEffector2DTests
{
    /// <summary>
    /// The area is a trigger of radius 3 around the origin. A positive force pushes outwards.
    /// </summary>
    private static (PhysicsScene Scene, GameObject Burst) Burst(float force, EffectorFalloff falloff)
    {
        var scene = new PhysicsScene();
        var burst = scene.Engine.CreateObject("burst");
        var area = burst.AddComponent<CircleCollider2D>();
        area.radius = 3;
        area.isTrigger = true;
        var effector = burst.AddComponent<PointEffector2D>();
        effector.forceMagnitude = force;
        effector.falloff = falloff;
        return (scene, burst);
    }

    [Fact]
    public void ABurstPushesBodiesInsideItAwayFromItsCentreAndLeavesOthersAlone()
    {
        // Without falloff the bodies at distances 1 and 2 must gain the same speed, 100 * 0.02 =
        // 2. The third, at 8, is outside the radius.
        var (scene, _) = Burst(100, EffectorFalloff.None);
        var (_, right) = scene.Box(new Vector2(1, 0), new Vector2(0.2f, 0.2f), "right", gravityScale: 0f);
        var (_, above) = scene.Box(new Vector2(0, 2), new Vector2(0.2f, 0.2f), "above", gravityScale: 0f);
        var (_, far) = scene.Box(new Vector2(8, 0), new Vector2(0.2f, 0.2f), "far", gravityScale: 0f);
        scene.Step();
        Assert.Equal(100 * 0.02f, right.velocity.X, 4); // one body mass, one step of the push
        Assert.Equal(0f, right.velocity.Y, 4);
        Assert.Equal(100 * 0.02f, above.velocity.Y, 4);
        Assert.Equal(Vector2.Zero, far.velocity);
    }

    [Fact]
    public void TheLinearFalloffPushesHarderNearTheCentre()
    {
        var (scene, _) = Burst(100, EffectorFalloff.Linear);
        var (_, near) = scene.Box(new Vector2(0.5f, 0), new Vector2(0.2f, 0.2f), "near", gravityScale: 0f);
        var (_, outer) = scene.Box(new Vector2(2.5f, 0), new Vector2(0.2f, 0.2f), "outer", gravityScale: 0f);
        scene.Step();
        // The distances are 0.5 and 2.5 of a radius of 3. The test asks for more than double and
        // not an exact ratio, so it does not fix the formula.
        Assert.True(near.velocity.X > outer.velocity.X * 2, $"{near.velocity.X} vs {outer.velocity.X}");
        Assert.True(outer.velocity.X > 0);
    }

    [Fact]
    public void ARemovedBurstStopsPushing()
    {
        var (scene, burst) = Burst(100, EffectorFalloff.None);
        var (_, body) = scene.Box(new Vector2(1, 0), new Vector2(0.2f, 0.2f), gravityScale: 0f);
        scene.Step();
        scene.Engine.Destroy(burst);
        // The speed is read after one more step, once the removal has taken hold. From then on it
        // must stay exactly the same, as nothing else acts on the body.
        scene.Step();
        var v = body.velocity.X;
        scene.Step(3);
        Assert.Equal(v, body.velocity.X);
    }

    [Fact]
    public void PushingBodiesInsideTheAreaAllocatesNothing()
    {
        // A weak force keeps the bodies close to where they start, so they are still inside the
        // area while the steps are measured.
        var (scene, _) = Burst(1, EffectorFalloff.Linear);
        // A circle and boxes: the shapes the library's own overlap test makes arrays for.
        var ball = scene.Engine.CreateObject("ball");
        ball.Transform.Position = new Vector3(-1, 0, 0);
        ball.AddComponent<Rigidbody2D>().gravityScale = 0f;
        ball.AddComponent<CircleCollider2D>().radius = 0.3f;
        var (_, box) = scene.Box(new Vector2(1, 0), new Vector2(0.2f, 0.2f), gravityScale: 0f);
        // Lets the contacts form and the code run once, so first-time allocations fall outside the
        // measurement.
        scene.Step(2);

        // Takes the lowest of several runs, because work outside the test can raise the allocation
        // counter but not lower it.
        var allocated = Allocations.Least(() => scene.Step(30));

        Assert.True(box.velocity.X > 0 && ball.GetComponent<Rigidbody2D>()!.velocity.X < 0, "both are pushed: the steps measured did the work");
        Assert.Equal(0, allocated);
    }
}
