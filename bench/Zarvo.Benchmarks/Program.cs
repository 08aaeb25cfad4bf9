using System.Globalization;
using BenchmarkDotNet.Running;

// "physics-compare": our physics layer against the library driven directly, run back to back.
// "level-scale": steady frames of levels against the same level without statics, and synthetic levels of 100 to 30,000 objects.
// "level-profile coins|enemies COUNT SECONDS": one synthetic level played for a profiler to attach to.
// "physics-same": checks that both sides of that comparison simulate exactly the same world.
// "restart-frame [ROUNDS]": the frame of a level's restart (the old scene torn down, the new one brought to life).
// "play-alloc [NAME]": bytes allocated per frame of play in every recorded finishing run (or those whose name holds NAME).
switch (args)
{
    case ["physics-compare", ..]:
        Zarvo.Benchmarks.PhysicsBenchmarks.Compare(Console.Out);
        return;
    case ["level-scale", .. var rest]:
        Zarvo.Benchmarks.LevelScaleBench.Run(Console.Out, rest.Contains("--quick"));
        return;
    case ["level-profile", var kind, var count, var seconds] when kind is "coins" or "enemies":
        Zarvo.Benchmarks.LevelScaleBench.Profile(Console.Out, kind, int.Parse(count, CultureInfo.InvariantCulture), double.Parse(seconds, CultureInfo.InvariantCulture));
        return;
    case ["restart-frame", .. var r]:
        Zarvo.Benchmarks.RestartFrameBench.Run(Console.Out, r.Length > 0 ? int.Parse(r[0], CultureInfo.InvariantCulture) : 7);
        return;
    case ["play-alloc", .. var which]:
        Environment.Exit(Zarvo.Benchmarks.PlayAllocationBench.Run(Console.Out, which.Length > 0 ? which[0] : null));
        return;
    case ["physics-same", ..]:
        Environment.Exit(Zarvo.Benchmarks.PhysicsBenchmarks.CheckSameSimulation(Console.Out) ? 0 : 1);
        return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
