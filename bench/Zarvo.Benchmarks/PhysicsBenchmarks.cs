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
    private readonly List<Body> _bodies = new();
    private Vector3[] _poses = [];

    private static (float X, float Y) Slot(int i)
    {
        const int columns = 100;
        return ((i % columns - columns / 2) * 0.7f, 1f + i / columns * 0.7f);
    }

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupOurs()
    {
        _engine = new Engine();
        var ground = _engine.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(200, 1);
        for (var i = 0; i < Boxes; i++)
        {
            var (x, y) = Slot(i);
            var go = _engine.CreateObject("box");
            go.Transform.Position = new Vector3(x, y, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
            go.AddComponent<Rigidbody2D>();
        }
    }

    [IterationSetup(Target = nameof(LibraryDirect))]
    public void SetupLibrary()
    {
        _ = new Engine(); // the same library settings our layer runs with
        _world = new World(new AVector2(0, -9.81f));
        var ground = _world.CreateBody(new AVector2(0, -0.5f), 0, BodyType.Static);
        ground.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(100, 0.5f), 1f)).Friction = 0.4f;
        _bodies.Clear();
        for (var i = 0; i < Boxes; i++)
        {
            var (x, y) = Slot(i);
            var body = _world.CreateBody(new AVector2(x, y), 0, BodyType.Dynamic);
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.25f, 0.25f), 1f)).Friction = 0.4f;
            // The same body our layer makes: mass 1 with the inertia scaled to it, a little angular damping.
            var areaMass = body.Mass;
            var inertia = body.Inertia;
            body.Mass = 1f;
            body.Inertia = inertia / areaMass;
            body.AngularDamping = 0.05f;
            _bodies.Add(body);
        }
        _poses = new Vector3[Boxes];
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void OurLayer()
    {
        var physics = _engine.Physics;
        for (var s = 0; s < Steps; s++) physics.Step(Dt);
    }

    /// <summary>The library stepped, with the poses read back as a game must to draw them.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void LibraryDirect()
    {
        for (var s = 0; s < Steps; s++)
        {
            _world.Step(Dt);
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                var p = b.Position;
                _poses[i] = new Vector3(p.X, p.Y, b.Rotation);
            }
        }
    }
}
