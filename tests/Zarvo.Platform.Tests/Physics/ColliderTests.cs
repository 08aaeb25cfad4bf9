/*
 * Exercises colliders through the physics scene: layer filtering, the shape each collider type
 * builds, changes made while running, and shapes that cannot be built. Most tests place a few
 * objects, run some fixed steps, and then check resting positions or ask OverlapPoint what lies at
 * a point just inside or just outside an expected border. The tests that read the log create their
 * own engine with a log sink.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class ColliderTests
{
    [Fact]
    public void LayersThatDoNotCollidePassThroughEachOther()
    {
        var scene = new PhysicsScene();
        scene.Engine.Layers.SetCollision(8, 10, false); // Ground and Ghost
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var (ghost, _) = scene.Box(new Vector2(-1, 2), name: "ghost");
        ghost.Layer = 10;
        var (solid, _) = scene.Box(new Vector2(1, 2), name: "solid");
        scene.Step(60);
        Assert.True(ghost.Transform.Position.Y < -1f, "the ghost should fall through the ground");
        // The ground is 1 high and centred on 0, so its top is at 0.5, and a unit box rests with
        // its centre at 0.5 + 0.5 = 1.
        Assert.Equal(1f, solid.Transform.Position.Y, 1);

        // Turning the pair back on at run time takes effect at the next step.
        scene.Engine.Layers.SetCollision(8, 10, true);
        // The ghost is by now below the ground and falling, so both its place and its speed must
        // be reset before it can land.
        ghost.Transform.Position = new Vector3(-1, 2, 0);
        ghost.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        scene.Step(60);
        Assert.Equal(1f, ghost.Transform.Position.Y, 1);
    }

    [Fact]
    public void ChangingAnObjectsLayerRefiltersItsColliders()
    {
        var scene = new PhysicsScene();
        scene.Engine.Layers.SetCollision(8, 10, false);
        scene.Ground(new Vector2(0, 0), new Vector2(10, 1));
        var (box, _) = scene.Box(new Vector2(0, 2));
        // These first steps let the collider take part in the simulation with its old layer, so
        // the change below has to update a live shape and not just a new one.
        scene.Step(5);
        box.Layer = 10;
        scene.Step(60);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void AnEdgeStopsABoxAndAConcavePolygonHoldsOne()
    {
        var scene = new PhysicsScene();
        var floor = scene.Engine.CreateObject("floor");
        // The edge dips to -0.5 in the middle. At x = -3 it lies at -0.5 × 2 / 5 = -0.2, so a 0.5
        // box resting there has its centre near 0.05.
        floor.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-5, 0), new Vector2(0, -0.5f), new Vector2(5, 0) };
        var (onEdge, _) = scene.Box(new Vector2(-3, 2), new Vector2(0.5f, 0.5f));

        // A U-shaped cup (concave: split into convex pieces) with a ball dropped into it.
        var cup = scene.Engine.CreateObject("cup");
        cup.Transform.Position = new Vector3(10, 0, 0);
        cup.AddComponent<PolygonCollider2D>().points = new[]
        {
            new Vector2(-1, 0), new Vector2(1, 0), new Vector2(1, 2), new Vector2(0.8f, 2),
            new Vector2(0.8f, 0.2f), new Vector2(-0.8f, 0.2f), new Vector2(-0.8f, 2), new Vector2(-1, 2),
        };
        var ball = scene.Engine.CreateObject("ball");
        // The ball starts inside the hollow. If the cup were filled in to its convex outline, this
        // point would be inside solid material.
        ball.Transform.Position = new Vector3(10, 1.5f, 0);
        ball.AddComponent<CircleCollider2D>().radius = 0.3f;
        ball.AddComponent<Rigidbody2D>();

        scene.Step(100);
        Assert.InRange(onEdge.Transform.Position.Y, -0.2f, 0.3f); // resting on the edge, not fallen through
        // The cup's inner floor is at 0.2 and the ball's radius is 0.3, so its centre settles at
        // 0.5.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal(10f, ball.Transform.Position.X, 1);
    }

    [Fact]
    public void APolygonWithNoPointsTakesTheOutlineOfItsSprite()
    {
        var scene = new PhysicsScene();
        // 64 × 32 pixels at 64 per unit: a 1 × 0.5 sprite, all solid.
        var rgba = new byte[64 * 32 * 4];
        Array.Fill(rgba, (byte)255);
        var sprite = new Sprite("plank", 64, 32, rgba);
        var go = scene.Engine.CreateObject("plank");
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        var poly = go.AddComponent<PolygonCollider2D>();
        var physics = scene.Engine.Physics;
        // No step has run yet, so the query itself has to see the new collider. The plank reaches
        // 0.25 up and down, which puts y = 0.2 inside and y = 0.3 outside.
        Assert.NotNull(physics.OverlapPoint(new Vector2(0.45f, 0.2f)));
        Assert.Null(physics.OverlapPoint(new Vector2(0.45f, 0.3f)));

        var bare = scene.Engine.CreateObject("bare");
        bare.Transform.Position = new Vector3(5, 0, 0);
        bare.AddComponent<PolygonCollider2D>();
        Assert.NotNull(physics.OverlapPoint(new Vector2(5.45f, 0.45f))); // a unit square without a sprite

        var shape = new List<Vector2>();
        Assert.Equal(ColliderShapeKind.Polygon, poly.GetWorldShape(shape, out _));
        Assert.Equal(1f, shape.Max(p => p.X) - shape.Min(p => p.X), 3);
    }

    [Fact]
    public void ColliderFieldsChangedAtRunTimeTakeEffectAtTheNextStep()
    {
        var scene = new PhysicsScene();
        var go = scene.Ground(Vector2.Zero, Vector2.One);
        var box = go.GetComponent<BoxCollider2D>()!;
        var physics = scene.Engine.Physics;
        // Builds the shape at its first size, so that the new values below have to replace an
        // existing shape.
        scene.Step();
        box.size = new Vector2(4, 1);
        box.offset = new Vector2(1, 0);
        scene.Step();
        // A width of 4 around an offset of 1 spans x from -1 to 3, so 2.9 is inside and -1.1
        // outside.
        Assert.NotNull(physics.OverlapPoint(new Vector2(2.9f, 0)));
        Assert.Null(physics.OverlapPoint(new Vector2(-1.1f, 0)));
        box.isTrigger = true;
        scene.Step();
        // A trigger is still found by OverlapPoint, so callers that want solid colliders only must
        // look at isTrigger.
        Assert.True(physics.OverlapPoint(new Vector2(2.9f, 0))!.isTrigger);
    }

    /// <summary>
    /// Changes the scale before each of ten steps while a visitor stays inside both areas. Losing
    /// the contacts during a reshape would show up as extra exit or enter lines in the log.
    /// </summary>
    [Fact]
    public void AnAnimatedScaleReshapesTheColliderWithoutEndingItsContacts()
    {
        var scene = new PhysicsScene();
        var plant = scene.TriggerArea(Vector2.Zero, Vector2.One, "plant");
        var circle = plant.AddComponent<CircleCollider2D>();
        circle.radius = 0.25f;
        circle.isTrigger = true;
        var log = plant.AddComponent<ReportLog>();
        // Without gravity the visitor stays at the centre, so no contact can end because of its
        // own movement.
        scene.Box(new Vector2(0, 0), new Vector2(0.2f, 0.2f), "visitor", gravityScale: 0f);
        var physics = scene.Engine.Physics;
        scene.Step();
        for (var i = 1; i <= 10; i++)
        {
            plant.Transform.LocalScale = new Vector3(1 + 0.2f * i, 1, 1);
            scene.Step();
        }
        // Three units wide now (x up to 1.5); the circle grew with the larger scale (radius 0.75).
        Assert.NotNull(physics.OverlapPoint(new Vector2(1.45f, 0.45f)));
        Assert.Null(physics.OverlapPoint(new Vector2(1.55f, 0)));
        // The box reaches only 0.5 up, so at y = 0.7 the circle is the one collider that can
        // answer.
        Assert.Same(circle, physics.OverlapPoint(new Vector2(0, 0.7f)));
        Assert.Equal(new[] { "trigger enter:visitor", "trigger enter:visitor" }, log.Lines); // once per area, never again
    }

    [Fact]
    public void SeveralCollidersOnABodyAndItsChildrenMoveWithIt()
    {
        var scene = new PhysicsScene();
        var hero = scene.Engine.CreateObject("hero");
        hero.AddComponent<BoxCollider2D>();
        var head = scene.Engine.CreateObject("head", hero.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1, 0);
        var headShape = head.AddComponent<CircleCollider2D>();
        var rb = hero.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0;
        rb.velocity = new Vector2(5, 0);
        // The child's collider finds the body on its parent before any step has run, and does not
        // add a body of its own, hence a count of 1.
        Assert.Same(rb, headShape.attachedRigidbody);
        Assert.Equal(1, scene.Engine.Physics.BodyCount);
        scene.Step(10);
        // A fixed step is 0.02 s, so ten steps at 5 units a second move the hero by 5 × 0.02 × 10
        // = 1.
        Assert.Equal(1f, hero.Transform.Position.X, 4);
        Assert.Same(headShape, scene.Engine.Physics.OverlapPoint(new Vector2(1, 1.3f)));
        Assert.Contains(headShape, scene.Engine.Physics.Colliders);
        var outline = new List<Vector2>();
        Assert.Equal(ColliderShapeKind.Circle, headShape.GetWorldShape(outline, out var radius));
        // For a circle the list holds its centre as the first entry, and the size comes back
        // through the out parameter instead of as outline points.
        Assert.Equal(new Vector2(1, 1), outline[0], new Vector2Comparer(1e-4f));
        Assert.Equal(0.5f, radius);
    }

    [Fact]
    public void ABrokenShapeIsLoggedAndLeftOutInsteadOfStoppingTheScene()
    {
        var log = new StringWriter();
        var engine = new Engine(new EngineOptions { LogSink = log });
        var go = engine.CreateObject("flat");
        // The three points lie on one line and enclose no area, so no polygon can be made of them.
        go.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) };
        for (var i = 0; i < 5; i++)
        {
            go.Transform.LocalScale = new Vector3(1 + i, 1, 1); // every step a new attempt
            engine.Frame();
        }
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Every new scale causes another attempt and another failure, yet the collider is reported
        // once, not once per step.
        Assert.Single(lines, l => l.Contains("PolygonCollider2D on 'flat'"));
        Assert.Null(engine.Physics.OverlapPoint(new Vector2(1, 0)));
    }

    /// <summary>
    /// A zero scale counts as a normal state, for example in a pop-in animation: the collider has
    /// no shape for that time and nothing is logged, unlike points that are flat by themselves.
    /// </summary>
    [Fact]
    public void AColliderScaledToNothingHasNoShapeUntilItGrowsAgain()
    {
        var log = new StringWriter();
        var engine = new Engine(new EngineOptions { LogSink = log });
        var go = engine.CreateObject("pop");
        go.Transform.LocalScale = Vector3.Zero;
        go.AddComponent<BoxCollider2D>();
        var poly = engine.CreateObject("poly");
        // Zero on one axis is enough: it squeezes the triangle into a line, which must be treated
        // like the box scaled to zero on all axes.
        poly.Transform.LocalScale = new Vector3(0, 1, 1);
        poly.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(4, 0), new Vector2(5, 0), new Vector2(5, 1) };
        // A frame can pass without a fixed step, so two frames are run before each check to make
        // sure that physics has seen the current scale.
        engine.Frame();
        engine.Frame();
        Assert.Null(engine.Physics.OverlapPoint(Vector2.Zero));
        go.Transform.LocalScale = Vector3.One;
        engine.Frame();
        engine.Frame();
        Assert.NotNull(engine.Physics.OverlapPoint(Vector2.Zero));
        Assert.Equal("", log.ToString());
    }
}
