/*
 * Checks the physics queries, namely circle and point overlaps, line casts and raycasts, against
 * colliders at known places. Most tests query right after building the scene, without a step, so
 * fresh colliders must already be visible to them. Steps are run only where something has to move
 * or settle first. Layer masks, the two query switches and the order of results are covered along
 * the way.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The probe's centre is at 0.65 and the ground's top at 0.5, a gap of 0.15: a radius of 0.2
    /// bridges it and 0.05 does not.
    /// </summary>
    [Theory]
    [InlineData("Ground", 0.2f, true)]    // touching the ground's top
    [InlineData("Player", 0.2f, false)]   // the ground is not on these layers
    [InlineData("Ground", 0.05f, false)]  // too small to reach down to it
    public void TheCircleProbeSeesGroundOnItsLayersOnly(string layer, float radius, bool expected)
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var hit = scene.Engine.Physics.OverlapCircle(new Vector2(2, 0.65f), radius, scene.Engine.Layers.Mask(layer));
        Assert.Equal(expected, hit is not null);
        if (expected) Assert.Same(ground.GetComponent<Collider2D>(), hit);
    }

    [Fact]
    public void TheCircleProbeSeesGroundThatMovedOrWasAddedThisStep()
    {
        var scene = new PhysicsScene();
        var mask = scene.Engine.Layers.Mask("Ground");
        var ground = scene.Ground(new Vector2(0, -10), new Vector2(1, 1));
        // Asked once before the move, so the later hit can only come from the new position.
        Assert.Null(scene.Engine.Physics.OverlapCircle(Vector2.Zero, 0.1f, mask));
        ground.Transform.Position = Vector3.Zero;
        scene.Step();
        Assert.NotNull(scene.Engine.Physics.OverlapCircle(Vector2.Zero, 0.1f, mask));
    }

    [Fact]
    public void ProbesCanLeaveTriggerAreasOut()
    {
        var scene = new PhysicsScene();
        var area = scene.TriggerArea(Vector2.Zero, Vector2.One);
        // Layer 8 is Ground, the layer that both probes ask for, so only the trigger switch can
        // make the second one miss.
        area.Layer = 8;
        var physics = scene.Engine.Physics;
        Assert.NotNull(physics.OverlapCircle(Vector2.Zero, 0.1f, scene.Engine.Layers.Mask("Ground")));
        physics.QueriesHitTriggers = false;
        Assert.Null(physics.OverlapCircle(Vector2.Zero, 0.1f, scene.Engine.Layers.Mask("Ground")));
    }

    [Fact]
    public void OverlapCircleAllListsEveryColliderInMakingOrder()
    {
        var scene = new PhysicsScene();
        // The two boxes leave a gap from -0.1 to 0.1 around the origin, and a circle of radius 0.5
        // reaches both. The third starts at 4.5, out of reach.
        var a = scene.Ground(new Vector2(-0.6f, 0), Vector2.One, name: "a");
        var b = scene.Ground(new Vector2(0.6f, 0), Vector2.One, name: "b");
        scene.Ground(new Vector2(5, 0), Vector2.One, name: "far");
        var results = new List<Collider2D>();
        // A mask of -1 has every bit set, so no layer is left out.
        Assert.Equal(2, scene.Engine.Physics.OverlapCircleAll(Vector2.Zero, 0.5f, -1, results));
        Assert.Equal(new[] { a, b }, results.Select(c => c.GameObject));
    }

    [Fact]
    public void ALineCastFromABodyToAMarkerBelowItFindsTheGround()
    {
        var scene = new PhysicsScene();
        var ground = scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var (hero, _) = scene.Box(new Vector2(0, 1.5f), new Vector2(0.8f, 1.8f), "hero");
        hero.Layer = 9;
        var marker = scene.Engine.CreateObject("tag_ground", hero.Transform);
        // The hero is 1.8 high and rests with its centre at 1.4. The marker then sits at 0.3,
        // which is 0.2 below the ground's top, so the line has to cross the surface.
        marker.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        scene.Step(40); // the hero settles on the ground

        var from = hero.Transform.Position;
        var to = marker.Transform.Position;
        var hit = scene.Engine.Physics.Linecast(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), scene.Engine.Layers.Mask("Ground"));

        Assert.True(hit);
        Assert.Same(ground.GetComponent<Collider2D>(), hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 2);
        Assert.Equal(new Vector2(0, 1), hit.Normal, new Vector2Comparer(1e-4f));
        Assert.InRange(hit.Fraction, 0.5f, 1f);
        Assert.Equal(from.Y - hit.Point.Y, hit.Distance, 3);

        // The hero's own collider holds the start point but is not on the ground layers.
        var miss = scene.Engine.Physics.Linecast(new Vector2(from.X, from.Y), new Vector2(from.X, from.Y - 0.3f), scene.Engine.Layers.Mask("Ground"));
        // This line ends at about 1.1, still above the ground. Without the mask it would start
        // inside the hero's collider and hit that at once.
        Assert.False(miss);
    }

    [Fact]
    public void ACastStartingInsideAColliderHitsItAtOnce()
    {
        var scene = new PhysicsScene();
        var box = scene.Ground(Vector2.Zero, new Vector2(2, 2));
        var physics = scene.Engine.Physics;
        var hit = physics.Linecast(Vector2.Zero, new Vector2(5, 0), -1);
        Assert.Same(box.GetComponent<Collider2D>(), hit.Collider);
        Assert.Equal(0f, hit.Fraction);
        // With the switch off the box is ignored altogether: the line is not reported as hitting
        // its far side on the way out.
        physics.QueriesStartInColliders = false;
        Assert.False(physics.Linecast(Vector2.Zero, new Vector2(5, 0), -1));
    }

    [Fact]
    public void ARaycastReturnsTheNearestHitWithinItsDistance()
    {
        var scene = new PhysicsScene();
        // Made before the nearer one, so returning the first collider made would fail the test.
        scene.Ground(new Vector2(6, 0), Vector2.One, name: "far");
        var near = scene.Ground(new Vector2(3, 0), Vector2.One, name: "near");
        var physics = scene.Engine.Physics;
        var hit = physics.Raycast(Vector2.Zero, new Vector2(2, 0));
        Assert.Same(near, hit.Collider!.GameObject);
        // The near box starts at 3 - 0.5 = 2.5. The direction has length 2, yet the distance comes
        // back in world units, so the direction's length does not scale it.
        Assert.Equal(2.5f, hit.Distance, 3);
        // Three misses: a limit of 2 stops short of 2.5, the opposite direction meets nothing, and
        // a zero direction gives no hit where it might have thrown.
        Assert.False(physics.Raycast(Vector2.Zero, new Vector2(1, 0), 2f));
        Assert.False(physics.Raycast(Vector2.Zero, new Vector2(-1, 0)));
        Assert.False(physics.Raycast(Vector2.Zero, Vector2.Zero));
    }

    [Fact]
    public void QueriesSeeScaledAndChildColliders()
    {
        var scene = new PhysicsScene();
        var parent = scene.Engine.CreateObject("parent");
        // The parent's scale stretches both the child's offset and its collider, but only along X.
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        var child = scene.Engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0); // world x = 4
        child.AddComponent<BoxCollider2D>(); // 1x1, scaled to 4x1: x from 2 to 6
        var physics = scene.Engine.Physics;
        // The probes sit just inside and just outside each edge. The last one, at y = 0.6, is
        // above the half height of 0.5 and shows that Y was not stretched.
        Assert.NotNull(physics.OverlapPoint(new Vector2(5.9f, 0)));
        Assert.NotNull(physics.OverlapPoint(new Vector2(2.1f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(6.2f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(4f, 0.6f)));
    }
}
