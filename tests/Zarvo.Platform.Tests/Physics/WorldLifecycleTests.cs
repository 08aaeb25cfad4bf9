/*
 * Checks what the physics world holds, hands over and allocates as objects come, go and change
 * parents. The first tests drive an Engine directly: scene loads and Destroy are followed by a
 * Frame, and the body counts are read after it. The last two measure allocation around
 * Physics.Step, one in a busy scene that has already run for a while, the other while coins are
 * being created. Bodies are counted with the static ones that hold colliders without a
 * Rigidbody2D.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.Physics;

public class WorldLifecycleTests
{
    [Fact]
    public void ASceneSwitchLeavesOnlyTheBodiesOfObjectsKeptAcrossLoads()
    {
        var engine = new Engine();
        GameObject? kept = null;
        engine.Scenes.AddSource(new CodeSceneSource()
            .Add("level", e =>
            {
                for (var i = 0; i < 20; i++)
                {
                    var go = e.CreateObject("crate " + i);
                    go.Transform.Position = new Vector3(i, 0, 0);
                    go.AddComponent<BoxCollider2D>();
                    go.AddComponent<Rigidbody2D>();
                }
                var ground = e.CreateObject("ground");
                ground.AddComponent<EdgeCollider2D>().points = new[] { new Vector2(-50, -1), new Vector2(50, -1) };
                e.CreateObject("area").AddComponent<CircleCollider2D>().isTrigger = true;
            })
            .Add("menu", _ => { }));
        engine.Scenes.LoadImmediately("level");
        kept = engine.CreateObject("music");
        kept.AddComponent<CircleCollider2D>();
        kept.AddComponent<Rigidbody2D>().gravityScale = 0;
        engine.DontDestroyOnLoad(kept);
        for (var i = 0; i < 10; i++) engine.Frame();
        // 20 crates, the ground, the area and the music object. The ground and the area have no
        // Rigidbody2D but each counts through its static holder.
        Assert.Equal(23, engine.Physics.BodyCount);

        engine.Scenes.LoadScene("menu");
        engine.Frame();

        Assert.Equal(1, engine.Physics.BodyCount);
        Assert.Single(engine.Physics.Colliders);
        // Crate 5 stood about here, so a collider left behind by the switch would be found. A mask
        // of -1 has each layer bit set.
        Assert.Null(engine.Physics.OverlapCircle(new Vector2(5, 0), 1f, -1));
        engine.Scenes.LoadScene("level");
        engine.Frame();
        // 22 bodies made anew by the level and the kept one, which must be counted neither twice
        // nor not at all.
        Assert.Equal(23, engine.Physics.BodyCount);
    }

    [Fact]
    public void ARemovedBodyLeavesItsCollidersToTheNextBodyUp()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent");
        var parentBody = parent.AddComponent<Rigidbody2D>();
        var child = engine.CreateObject("child", parent.Transform);
        var childBody = child.AddComponent<Rigidbody2D>();
        var box = child.AddComponent<BoxCollider2D>();
        // The nearest body going up from the collider wins: the child's own, though the parent has
        // one too.
        Assert.Same(childBody, box.attachedRigidbody);
        // Destroys the component, not the object, so the box lives on and has to find another
        // body. The hand-over is checked after a Frame.
        engine.Destroy(childBody);
        engine.Frame();
        Assert.Same(parentBody, box.attachedRigidbody);
        engine.Destroy(parentBody);
        engine.Frame();
        Assert.Null(box.attachedRigidbody);
        Assert.Equal(1, engine.Physics.BodyCount); // the static holder of the child's collider
    }

    [Fact]
    public void ACollidersBodyFollowsItsObjectToANewParent()
    {
        var engine = new Engine();
        var capsule = engine.CreateObject("capsule");
        var rb = capsule.AddComponent<Rigidbody2D>();
        var piece = engine.CreateObject("piece", capsule.Transform);
        var shape = piece.AddComponent<PolygonCollider2D>();
        Assert.Same(rb, shape.attachedRigidbody);
        piece.Transform.SetParent(null); // the capsule lets its pieces go
        // Asked with no Frame or Step in between, so leaving the parent must let go of its body at
        // once.
        Assert.Null(shape.attachedRigidbody);
    }

    [Fact]
    public void StepsAllocateNothingOnceTheSceneRuns()
    {
        var scene = new PhysicsScene();
        scene.Ground(new Vector2(0, -1), new Vector2(40, 1));
        var area = scene.TriggerArea(new Vector2(0, 0), new Vector2(3, 3));
        var counter = area.AddComponent<ReportCounter>();
        var bodies = new List<Rigidbody2D>();
        for (var i = 0; i < 30; i++)
        {
            // Integer division makes three rows: i / 10 is 0, 1 or 2, giving heights 1, 2.2 and
            // 3.4, while x runs from -5 to 4. The boxes are 0.8 wide, so they start clear of one
            // another.
            var (_, rb) = scene.Box(new Vector2(i % 10 - 5, 1 + i / 10 * 1.2f), new Vector2(0.8f, 0.8f), "box" + i);
            rb.gravityScale = i % 3 == 0 ? 0.5f : 1f;
            bodies.Add(rb);
        }
        // A plant whose animation scales it every frame, and a hero that turns round every step.
        var plant = scene.Ground(new Vector2(8, 1), new Vector2(0.7f, 1.1f), name: "plant");
        plant.AddComponent<CircleCollider2D>().isTrigger = true;
        var (hero, _) = scene.Box(new Vector2(-8, 0), new Vector2(0.5f, 1.6f), "hero");
        hero.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(-0.3f, 0), new Vector2(0.3f, 0), new Vector2(0.1f, 1) };
        var mask = scene.Engine.Layers.Mask("Ground");
        scene.Step(20);
        // Warm-up with the same scaling as in the measured part, so that what grows only at first
        // has grown before the counting starts.
        for (var i = 0; i < 200; i++)
        {
            plant.Transform.LocalScale = new Vector3(1 + 0.01f * (i % 10), 1 - 0.01f * (i % 10), 1);
            scene.Engine.Physics.Step(0.02f);
        }
        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                foreach (var rb in bodies)
                {
                    rb.velocity = new Vector2(0.1f, rb.velocity.Y);
                    rb.AddForce(new Vector2(0, 1));
                    // Switches the lock on each pass, so that changing a body's settings is
                    // measured too and not only its motion.
                    rb.freezeRotation = i % 2 == 0;
                }
                plant.Transform.LocalScale = new Vector3(1 + 0.01f * (i % 10), 1 - 0.01f * (i % 10), 1);
                var hs = hero.Transform.LocalScale;
                // A negative x scale mirrors the polygon and reverses the order its corners run
                // in, so the hero's shape really changes in each step.
                hero.Transform.LocalScale = new Vector3(-hs.X, hs.Y, hs.Z);
                scene.Engine.Physics.Step(0.02f);
                scene.Engine.Physics.OverlapCircle(new Vector2(0, -0.4f), 0.2f, mask);
                scene.Engine.Physics.Linecast(new Vector2(0, 3), new Vector2(0, -3), mask);
                scene.Engine.Physics.Raycast(new Vector2(-10, 0), Vector2.UnitX);
            }
        });
        counter.Reports += counter.Inside;
        // Any allocation per step would be at least 24 bytes × 100; the runtime's own tiering work
        // may add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
        Assert.True(counter.Reports > 0, "nothing touched the area: the test shows nothing");
    }

    [Fact]
    public void CollidersMadeInPlayDoNotMakeTheContactTablesAnew()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 2_000; i++) scene.Ground(new Vector2(i, -10), Vector2.One, name: "tile");
        scene.Step();
        // Kept outside the measured action, so that each coin gets a new x, even if the action is
        // run again, and none lands on an earlier one.
        var spawned = 0;
        var allocated = Allocations.Least(() =>
        {
            // A few coins popping up in play: each is an object and a collider, nothing more.
            for (var i = 0; i < 3; i++)
            {
                scene.TriggerArea(new Vector2(spawned++, 5), new Vector2(0.5f, 0.5f), "coin");
                scene.Engine.Physics.Step(0.02f);
            }
        });
        // Tables for 6,000 pairs made anew would be over 100 KB a coin.
        Assert.InRange(allocated, 1, 3 * 8_192);
    }

    /// <summary>
    /// Counts trigger reports in plain integers, so the handlers add nothing to the allocation
    /// being measured. Inside rises and falls with the visitors, while Reports only rises, so it
    /// still shows past contacts after they have all left.
    /// </summary>
    private sealed class ReportCounter : Component
    {
        public int Inside, Reports;
        protected internal override void OnTriggerEnter2D(Collider2D other) { Inside++; Reports++; }
        protected internal override void OnTriggerExit2D(Collider2D other) { Inside--; Reports++; }
    }
}
