using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarvo.Platform;

namespace Zarvo.Benchmarks;

/// <summary>
/// One engine frame of a scene of N objects, each with a per-frame and a fixed-step component.
/// (Internal overrides: the platform shows its internals to this assembly.)
/// A frame at 60 per second takes a fixed step in five of every six frames (0.02 s steps).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public sealed class Drifter : Component
    {
        public float speed = 0.5f;

        protected internal override void Update() => Transform.LocalPosition += new Vector3(speed * Time.DeltaTime, 0, 0);
    }

    public sealed class Ticker : Component
    {
        public int steps;

        protected internal override void FixedUpdate() => steps++;
    }

    private Engine _engine = null!;

    [Params(1_000, 10_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        for (var i = 0; i < Objects; i++)
        {
            var go = _engine.CreateObject("Thing " + i);
            go.AddComponent<Drifter>();
            go.AddComponent<Ticker>();
        }
        // Past the first frame: every Start has run, the lists are settled.
        for (var i = 0; i < 10; i++) _engine.Frame();
    }

    [Benchmark]
    public void Frame() => _engine.Frame();
}
