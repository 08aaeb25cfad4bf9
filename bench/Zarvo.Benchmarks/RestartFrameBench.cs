using System.Diagnostics;
using System.Globalization;
using Zarvo.Game;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Benchmarks;

/// <summary>
/// The frame of a level's restart, headless, set up as the program sets itself up: "M2 L3" played
/// until its clock runs out (150 s), then the death screen's restart. Each round is a fresh engine
/// in this process; the least of the rounds is the figure least disturbed by the machine's load.
/// </summary>
internal static class RestartFrameBench
{
    public static void Run(TextWriter output, int rounds)
    {
        var times = new List<double>();
        for (var round = 0; round < rounds; round++) times.Add(RestartFrame());
        var sorted = times.Order().ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"restart frame of M2 L3 over {rounds} rounds: least {sorted[0]:0.000} ms, median {sorted[sorted.Count / 2]:0.000} ms (all: {string.Join(", ", times.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))})"));
    }

    private static double RestartFrame()
    {
        ZarvoZero.CollectibleCount = 0;
        Utils.selectedChar = 0;
        GGPSDemoScript.instance = null;
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-restart-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineOptions { Seed = 7, Prefs = PrefsStore.InMemory() });
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        GameBoot.ReadyScenesAhead(engine);
        var keeper = ReplayKeeper.Install(engine, Path.Combine(folder, "replays"), 7, writeInBackground: true);
        try
        {
            engine.Scenes.LoadImmediately("M2 L3");
            var player = new InputScriptPlayer(InputScript.Parse("9200 click RestartButton", "restart"), engine);
            var loads = engine.Scenes.LoadCount;
            for (var frame = 0; frame < 9400; frame++)
            {
                var start = Stopwatch.GetTimestamp();
                player.ApplyFrame();
                engine.Frame();
                if (engine.Scenes.LoadCount != loads) return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            throw new InvalidOperationException("the level did not restart");
        }
        finally
        {
            engine.Scenes.DropAhead();
            keeper.Shutdown();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
