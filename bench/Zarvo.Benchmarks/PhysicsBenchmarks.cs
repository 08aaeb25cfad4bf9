using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Zarvo.Platform;
using Engine = Zarvo.Platform.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Zarvo.Benchmarks;

/// <summary>
/// N dynamic boxes falling onto static ground and piling up, stepped through our layer (bodies
/// and colliders as components, transforms kept in step, reports collected) and through the
/// library driven directly with the same bodies and settings. Each iteration starts a fresh
/// world and measures <see cref="Steps"/> steps of 0.02 s, so both see the same fall and pile.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PhysicsBenchmarks
{
    private const int Steps = 100;
    private const float Dt = 0.02f;

    [Params(1_000, 5_000)]
    public int Boxes;

    private Engine _engine = null!;
    private World _world = null!;
    private List<Body> _bodies = new();
    private Vector3[] _poses = [];

    private static (float X, float Y) Slot(int i)
    {
        const int columns = 100;
        return ((i % columns - columns / 2) * 0.7f, 1f + i / columns * 0.7f);
    }

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupOurs() => _engine = BuildOurs(Boxes);

    /// <summary>The scene as a scene file builds it: objects filled in, then brought to life.</summary>
    internal static Engine BuildOurs(int boxes)
    {
        var engine = new Engine();
        var ground = engine.CreateUnborn("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        engine.Activate(ground);
        for (var i = 0; i < boxes; i++)
        {
            var (x, y) = Slot(i);
            var go = engine.CreateUnborn("box");
            go.Transform.Position = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
            go.AddComponent<Rigidbody2D>();
            engine.Activate(go);
        }
        // The fixtures of a new scene are made before its first step; that belongs to the setup,
        // as the library's own fixtures are made in its setup.
        engine.Physics.BuildPendingFixtures();
        return engine;
    }

    [IterationSetup(Target = nameof(LibraryDirect))]
    public void SetupLibrary() => (_world, _bodies, _poses) = BuildLibrary(Boxes);

    /// <summary>The same world made with the library's own calls: the bodies our layer makes.</summary>
    internal static (World, List<Body>, Vector3[]) BuildLibrary(int boxes)
    {
        _ = new Engine(); // the library settings our layer runs with
        var world = new World(new AVector2(0, -9.81f));
        var ground = world.CreateBody(new AVector2(0, -0.5f), 0, BodyType.Static);
        ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(100, 0.5f), 1f)).Friction = 0.4f;
        var bodies = new List<Body>();
        for (var i = 0; i < boxes; i++)
        {
            var (x, y) = Slot(i);
            var body = world.CreateBody(new AVector2(x, y), 0, BodyType.Dynamic);
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.25f, 0.25f), 1f)).Friction = 0.4f;
            // Mass 1 with the inertia scaled to it, a little angular damping: as our layer does.
            var areaMass = body.Mass;
            var inertia = body.Inertia;
            body.Mass = 1f;
            body.Inertia = inertia * (1f / areaMass);
            body.AngularDamping = 0.05f;
            bodies.Add(body);
        }
        return (world, bodies, new Vector3[boxes]);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void OurLayer() => StepOurs(_engine, Steps);

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void LibraryDirect() => StepLibrary(_world, _bodies, _poses, Steps);

    internal static void StepOurs(Engine engine, int steps)
    {
        var physics = engine.Physics;
        for (var s = 0; s < steps; s++) physics.Step(Dt);
    }

    /// <summary>The library stepped, with the poses read back as a game must to draw them.</summary>
    internal static void StepLibrary(World world, List<Body> bodies, Vector3[] poses, int steps)
    {
        for (var s = 0; s < steps; s++)
        {
            world.Step(Dt);
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                var p = b.Position;
                poses[i] = new Vector3(p.X, p.Y, b.Rotation);
            }
        }
    }

    /// <summary>
    /// The same comparison run back to back, fresh worlds each round, alternating which goes
    /// first, so load from other programs falls on both alike; prints the medians and the ratio.
    /// Run with: dotnet run -c Release -- physics-compare
    /// </summary>
    internal static void Compare(TextWriter output, int rounds = 15)
    {
        foreach (var boxes in new[] { 1_000, 5_000 })
        {
            var ours = new List<double>();
            var library = new List<double>();
            for (var r = 0; r < rounds + 2; r++)
            {
                var engine = BuildOurs(boxes);
                var (world, bodies, poses) = BuildLibrary(boxes);
                GC.Collect();
                double o, l;
                if (r % 2 == 0)
                {
                    o = Time(() => StepOurs(engine, Steps));
                    l = Time(() => StepLibrary(world, bodies, poses, Steps));
                }
                else
                {
                    l = Time(() => StepLibrary(world, bodies, poses, Steps));
                    o = Time(() => StepOurs(engine, Steps));
                }
                if (r < 2) continue; // warm-up rounds
                ours.Add(o / Steps);
                library.Add(l / Steps);
            }
            var mo = Median(ours);
            var ml = Median(library);
            output.WriteLine(FormattableString.Invariant($"{boxes} boxes: our layer {mo:F3} ms/step, library {ml:F3} ms/step, ratio {mo / ml:F3} (median of {rounds} rounds of {Steps} steps)"));
        }
    }

    /// <summary>Steps both worlds side by side and compares every box's position after every step.</summary>
    internal static bool CheckSameSimulation(TextWriter output, int boxes = 5_000, int steps = 100)
    {
        var engine = BuildOurs(boxes);
        var (world, bodies, poses) = BuildLibrary(boxes);
        var ours = new List<Body>();
        for (var step = 0; step < steps; step++)
        {
            StepOurs(engine, 1);
            StepLibrary(world, bodies, poses, 1);
            ours.Clear();
            foreach (var body in engine.Physics.LibraryBodies) if (body.BodyType == BodyType.Dynamic) ours.Add(body);
            for (var i = 0; i < bodies.Count; i++)
            {
                if (ours[i].Position == bodies[i].Position && ours[i].Rotation == bodies[i].Rotation) continue;
                output.WriteLine(FormattableString.Invariant($"step {step}: box {i} is at {ours[i].Position} in our layer, {bodies[i].Position} in the library"));
                return false;
            }
        }
        output.WriteLine(FormattableString.Invariant($"{boxes} boxes, {steps} steps: the same positions and rotations on both sides"));
        return true;
    }

    private static double Time(Action run)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        run();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
