using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zarvo.Platform.Tests.Physics;

public class ContactStockTests
{
    [Fact]
    public void NewOverlapsInPlayUseTheStockedContacts()
    {
        // The first world runs the code once, so what the runtime makes for itself the first time
        // is not counted; the next ones, each a world of its own, are measured. A collection that
        // another test starts can bump this thread's counter by an allocation quantum but never
        // lower it, so the least of a few worlds is the honest figure (see Allocations.Least).
        DropCrates();
        var allocated = long.MaxValue;
        for (var run = 0; run < 3 && allocated > 0; run++)
        {
            var (bytes, crates) = DropCrates();
            Assert.All(crates, c => Assert.True(c.Transform.Position.Y < 0.6f, $"{c.Name} has not landed: the test shows nothing"));
            allocated = Math.Min(allocated, bytes);
        }
        // Each contact the library made itself would be a few hundred bytes.
        Assert.InRange(allocated, 0, 200);
    }

    // Crates dropped one after another onto the ground: each landing is one overlap more than the
    // world has ever had, the moment the library would make a contact of its own.
    private static (long Allocated, List<Rigidbody2D> Crates) DropCrates()
    {
        var scene = new PhysicsScene();
        scene.Ground(new Vector2(0, -1), new Vector2(200, 1));
        var crates = new List<Rigidbody2D>();
        for (var i = 0; i < 40; i++) crates.Add(scene.Box(new Vector2(i * 2f, 1 + i * 0.25f), name: "crate " + i).Body);
        scene.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) scene.Engine.Physics.Step(0.02f);
        return (GC.GetAllocatedBytesForCurrentThread() - before, crates);
    }

    [Fact]
    public void TheStockHoldsWhatWasAskedAndMoreOverlapsStillWork()
    {
        var world = new World(AVector2.Zero);
        Assert.Equal(3, ContactStock.Fill(world, 3));
        Assert.Equal(0, ContactStock.Fill(world, 0));

        // Five overlaps in a world stocked with three: the spares are used, the rest are made.
        var ground = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        ground.CreateRectangle(20f, 1f, 1f, AVector2.Zero);
        for (var i = 0; i < 5; i++)
        {
            var b = world.CreateBody(new AVector2(i * 3f - 6f, 0.5f), 0f, BodyType.Dynamic);
            b.CreateCircle(0.6f, 1f);
        }
        world.Step(1f / 60f);
        Assert.Equal(5, world.ContactManager.ContactCount);
        var touching = 0;
        foreach (var c in world.ContactList) if (c.IsTouching) touching++;
        Assert.Equal(5, touching);
    }
}
