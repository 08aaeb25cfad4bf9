/*
 * Holds ShapeOverlap to the answers of the Aether physics library. One test compares the proxies,
 * meaning the vertices and radius, that both build for each child of a shape. Another compares
 * their yes or no for 20,000 random pairs, and the last measures that a test allocates nothing.
 * The three draw on the same Shapes list, so a kind of shape left out of it goes untested.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;

namespace Zarvo.Platform.Tests.Physics;

/// <summary>Our overlap test must answer exactly as the library's, which decides what an effector pushes.</summary>
public class ShapeOverlapTests
{
    /// <summary>
    /// The circle lies off centre so that its Position counts. The open chain of four points has
    /// three children, one an edge; the other shapes have one child each.
    /// </summary>
    private static AShape[] Shapes() =>
    [
        new CircleShape(0.5f, 1f) { Position = new AVector2(0.1f, -0.2f) },
        new PolygonShape(PolygonTools.CreateRectangle(0.4f, 0.25f), 1f),
        new PolygonShape(new Vertices([new(0, 0), new(1, 0), new(1.3f, 0.8f), new(0.5f, 1.4f), new(-0.3f, 0.8f)]), 1f),
        new EdgeShape(new AVector2(-1, 0), new AVector2(1, 0.2f)),
        new ChainShape(new Vertices([new(-2, 0), new(-1, 0.5f), new(0, 0), new(1, -0.5f)]), false),
    ];

    [Fact]
    public void EachProxyHoldsWhatTheLibrarysOwnHolds()
    {
        Assert.True(ShapeOverlap.Reusable, "the library's proxy has the fields this test reads");
        // One set of arrays serves the shapes in turn, so a vertex left over from an earlier shape
        // would show as a difference.
        var kept = ShapeOverlap.VertexArrays();
        foreach (var shape in Shapes())
        {
            for (var child = 0; child < shape.ChildCount; child++)
            {
                var theirs = ShapeOverlap.Read(ShapeOverlap.LibraryProxy(shape, child));
                var proxy = default(nkast.Aether.Physics2D.Collision.DistanceProxy);
                Assert.True(ShapeOverlap.TrySet(ref proxy, shape, child, kept));
                var ours = ShapeOverlap.Read(proxy);
                Assert.Equal(theirs.Radius, ours.Radius);
                Assert.Equal(theirs.Vertices, ours.Vertices);
            }
        }
    }

    [Fact]
    public void EveryPairAtEveryPlaceGetsTheLibrarysAnswer()
    {
        var shapes = Shapes();
        var overlap = new ShapeOverlap();
        // The fixed seed gives the same pairs in each run, so a failure can be repeated.
        var random = new Random(16);
        int touching = 0, apart = 0;
        for (var n = 0; n < 20_000; n++)
        {
            var a = shapes[random.Next(shapes.Length)];
            var b = shapes[random.Next(shapes.Length)];
            var childA = random.Next(a.ChildCount);
            var childB = random.Next(b.ChildCount);
            // Near enough that about half the pairs touch, some of them only just.
            var xfA = new ATransform(new AVector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1), random.NextSingle() * 6.3f);
            var xfB = new ATransform(new AVector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1), random.NextSingle() * 6.3f);
            var expected = AetherCollision.TestOverlap(a, childA, b, childB, ref xfA, ref xfB);
            Assert.Equal(expected, overlap.Test(a, childA, b, childB, ref xfA, ref xfB));
            if (expected) touching++;
            else apart++;
        }
        // Without enough of both answers, a test that always said the same could nearly pass
        // unnoticed.
        Assert.True(touching > 2000 && apart > 2000, $"{touching} touching, {apart} apart: the cases cover both answers");
    }

    [Fact]
    public void ATestAllocatesNothing()
    {
        var shapes = Shapes();
        var overlap = new ShapeOverlap();
        var xfA = new ATransform(new AVector2(0.2f, 0.1f), 0.4f);
        var xfB = new ATransform(new AVector2(-0.3f, 0.2f), 1.1f);
        var hits = 0;
        // The delegate and its captured variables are made before Least is called. The loops run
        // over arrays, which allocates nothing, so what is counted comes from Test.
        var allocated = Allocations.Least(() =>
        {
            foreach (var a in shapes)
                foreach (var b in shapes)
                    if (overlap.Test(a, 0, b, 0, ref xfA, ref xfB)) hits++;
        });
        // Shows that the measured calls did real work and did not all stop at an early no.
        Assert.True(hits > 0);
        Assert.Equal(0, allocated);
    }
}
