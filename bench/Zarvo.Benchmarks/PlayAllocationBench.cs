using Zarvo.Game.Tests.Boot;

namespace Zarvo.Benchmarks;

/// <summary>
/// Every recorded finishing run, played headless as the program plays it: the game thread's bytes
/// per frame after each scene's first two seconds, all frames and the steady ones (no object,
/// component, ad or kept replay made, no log line), with the frames that allocated and the worst.
/// Each run is played twice; the second is the one counted (the first runs the code once).
/// </summary>
internal static class PlayAllocationBench
{
    public static int Run(TextWriter output, string? only)
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tests", "Zarvo.Game.Tests"));
        if (!Directory.Exists(Path.Combine(root, "Levels", "scripts")))
        {
            output.WriteLine($"no recorded runs under {root}: run this from the repository's build of the benchmarks");
            return 1;
        }
        long all = 0, steady = 0;
        var runs = 0;
        foreach (var run in RecordedRunAllocations.All(root))
        {
            if (only is not null && !run.Name.Contains(only, StringComparison.Ordinal)) continue;
            RecordedRunAllocations.Play(run);
            var figures = RecordedRunAllocations.Play(run);
            output.WriteLine(figures.Line());
            all += figures.Bytes;
            steady += figures.SteadyBytes;
            runs++;
        }
        output.WriteLine($"{runs} runs: {all} B after the first two seconds of each scene, {steady} B of it in steady frames");
        return steady == 0 ? 0 : 1;
    }
}
