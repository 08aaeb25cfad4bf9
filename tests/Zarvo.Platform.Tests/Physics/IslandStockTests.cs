using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarvo.Platform.Tests.Physics;

public class IslandStockTests
{
    [Fact]
    public void TheFirstTouchOfAWorldInPlayAllocatesNothing()
    {
        // The first world runs the code once; the second, a world of its own, is the one measured.
        FallOntoTheGround();
        var (allocated, landed) = FallOntoTheGround();

        Assert.True(landed, "the crate lands during the steps measured: the test shows nothing otherwise");
        Assert.Equal(0, allocated);
    }

    // Nothing but scenery until a crate held in the air is let go, as the capsule is on its launcher.
    private static (long Allocated, bool Landed) FallOntoTheGround()
    {
        var scene = new PhysicsScene();
        scene.Ground(new Vector2(0, -1), new Vector2(20, 1));
        var (crate, body) = scene.Box(new Vector2(0, 2));
        body.bodyType = RigidbodyType2D.Static;
        scene.Step(30);
        body.bodyType = RigidbodyType2D.Dynamic;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) scene.Engine.Physics.Step(0.02f);
        return (GC.GetAllocatedBytesForCurrentThread() - before, crate.Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void AWorldWithTheStockedIslandStepsAsOneWithItsOwn()
    {
        var (stocked, plain) = (Pile(stock: true), Pile(stock: false));
        Assert.Equal(plain, stocked);
    }

    // A pile of boxes dropped on the ground and left to settle: every contact solved by the island.
    private static AVector2[] Pile(bool stock)
    {
        var world = new World(new AVector2(0, -9.81f));
        if (stock) Assert.True(IslandStock.Fill(world));
        var ground = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        ground.CreateRectangle(40f, 1f, 1f, AVector2.Zero);
        var boxes = new List<Body>();
        for (var i = 0; i < 30; i++)
        {
            var b = world.CreateBody(new AVector2(i % 5 * 0.9f - 2f, 1f + i / 5 * 1.1f), i * 0.1f, BodyType.Dynamic);
            b.CreateRectangle(0.8f, 0.8f, 1f, AVector2.Zero);
            boxes.Add(b);
        }
        for (var i = 0; i < 200; i++) world.Step(0.02f);
        return boxes.Select(b => b.Position).ToArray();
    }
}
