using System.Globalization;
using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Boot;

/// <summary>
/// Plays a recorded finishing run headless, set up as the program sets itself up (scenes built
/// ahead, the replay keeper writing its files on a thread of its own), and counts what the game
/// thread allocates in each frame once a scene has run its first two seconds. Shared by the
/// at-play allocation test and the benchmark that prints the figures.
/// </summary>
internal static class RecordedRunAllocations
{
    /// <summary>Frames of each scene left out of the count: the scene's start, its first physics shapes and the code's first runs.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>One finishing run: its script, the scene it starts in (null: the logo, as the program starts) and the player it plays.</summary>
    public sealed record Run(string Name, string Script, string? Scene, bool ReturningPlayer);

    /// <summary>
    /// A frame that allocated once its scene had warmed up. An event frame made, removed or
    /// started something (objects, components, an ad's banner view, the replay of a run that has
    /// reached its end), wrote a log line, loaded an asset or ran a slice of a scene built ahead
    /// (which lands on whichever frame the work is ready, later on a loaded machine): a copy of a
    /// template is new objects, and a line the log keeps is a new text. Every other frame is a
    /// steady frame of play, as the program's own --stats counts its quiet frames.
    /// </summary>
    public readonly record struct Frame(long Number, string Scene, long SceneFrame, long Bytes, bool Event, string Detail);

    public sealed class Figures
    {
        public required Run Run { get; init; }
        public long FramesCounted { get; set; }
        public List<Frame> Allocating { get; } = new();

        public long Bytes => Sum(steady: null);
        public long SteadyBytes => Sum(steady: true);
        public IEnumerable<Frame> Steady => Allocating.Where(f => !f.Event);

        private long Sum(bool? steady)
        {
            var total = 0L;
            foreach (var f in Allocating) if (steady is null || steady == !f.Event) total += f.Bytes;
            return total;
        }

        public string Line()
        {
            string Part(IEnumerable<Frame> frames)
            {
                var list = frames.ToList();
                if (list.Count == 0) return "none allocated";
                var worst = list.MaxBy(f => f.Bytes);
                return string.Create(CultureInfo.InvariantCulture,
                    $"{list.Sum(f => f.Bytes)} B in {list.Count} frames, worst {worst.Bytes} B at frame {worst.Number} ({worst.Scene} frame {worst.SceneFrame})");
            }
            return string.Create(CultureInfo.InvariantCulture, $"{Run.Name,-17} {FramesCounted,5} frames: all {Part(Allocating)}; steady {Part(Steady)}");
        }
    }

    /// <summary>Every recorded finishing run under <paramref name="testsRoot"/> (the game tests' folder or their build output).</summary>
    public static IReadOnlyList<Run> All(string testsRoot)
    {
        var runs = new List<Run>();
        foreach (var folder in new[] { "Levels", "Launch", "FrontEnd" })
        {
            var files = Directory.GetFiles(Path.Combine(testsRoot, folder, "scripts"), "*.txt");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var name = Path.GetFileNameWithoutExtension(file);
                runs.Add(new Run(name, file, SceneOf(name), name.StartsWith("menu_", StringComparison.Ordinal)));
            }
        }
        return runs;
    }

    /// <summary>The scene a script starts in, as its file's name tells it ("m2l3" is "M2 L3", "joy_l1" is "joy_L1").</summary>
    private static string? SceneOf(string name)
    {
        if (name == "first_session") return null;
        if (name.StartsWith("menu_", StringComparison.Ordinal)) return "ZV QM MENU";
        if (name.Length == 4 && name[0] == 'm' && name[2] == 'l') return $"M{name[1]} L{name[3]}";
        var cut = name.LastIndexOf("_l", StringComparison.Ordinal);
        return name[..cut] + "_L" + name[(cut + 2)..];
    }

    // A banner the level-complete screen asks the ad network for is a new banner view of its own.
    private static int Banners(Engine engine) => engine.Services.Get<IAdvertising>() is SimulatedAdNetwork ads ? ads.Banners.Count : 0;

    /// <summary>Plays the run to its last event and on for five more seconds (the goal's screens and what follows them).</summary>
    public static Figures Play(Run run, int seed = 7)
    {
        var script = InputScript.Load(run.Script);
        var prefs = PrefsStore.InMemory();
        if (run.ReturningPlayer)
        {
            prefs.SetInt("Coins", 345);
            prefs.SetString("UserName", "Nova");
        }
        var folder = Path.Combine(Path.GetTempPath(), "zarvo-play-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineOptions { Seed = seed, Prefs = prefs });
        // Class-wide values of the game start as a fresh program's.
        ZarvoZero.CollectibleCount = 0;
        Utils.selectedChar = 0;
        GGPSDemoScript.instance = null;
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        GameBoot.ReadyScenesAhead(engine);
        var keeper = ReplayKeeper.Install(engine, Path.Combine(folder, "replays"), seed, writeInBackground: true);
        try
        {
            engine.Scenes.LoadImmediately(run.Scene ?? engine.Scenes.NameOfBuildIndex(0)!);
            var player = new InputScriptPlayer(script, engine);
            var last = script.Events.Count == 0 ? 0 : script.Events[^1].Frame;
            var figures = new Figures { Run = run };
            for (var frame = 0L; frame < last + 300 && !engine.Application.QuitRequested; frame++)
            {
                var made = engine.ObjectsCreated;
                var removed = engine.ObjectsRemoved;
                var started = engine.ComponentsStarted + engine.ComponentsAdded;
                var banners = Banners(engine);
                var finished = keeper.Outcome.Finished;
                var lines = engine.Log.LinesWritten;
                // Work that runs when it is ready, not on a given frame: a scene built ahead in slices, an asset loaded.
                var loads = engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun;
                var before = GC.GetAllocatedBytesForCurrentThread();
                player.ApplyFrame();
                engine.Frame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame that switched scenes is the new scene's first, and left out with its start.
                if (engine.Time.SceneFrame < WarmUpFrames) continue;
                figures.FramesCounted++;
                if (bytes == 0) continue;
                var madeSomething = made != engine.ObjectsCreated || removed != engine.ObjectsRemoved
                    || started != engine.ComponentsStarted + engine.ComponentsAdded || banners != Banners(engine)
                    || finished != keeper.Outcome.Finished
                    || loads != engine.Assets.LoadCount + engine.Scenes.Prefetcher.WorkDone + engine.Scenes.AheadSlicesRun;
                var logged = lines != engine.Log.LinesWritten;
                figures.Allocating.Add(new Frame(engine.Time.FrameCount, engine.Scenes.ActiveSceneName, engine.Time.SceneFrame, bytes, madeSomething || logged,
                    Detail: (madeSomething ? "objects " : "") + (logged ? "log: " + engine.Log.Lines[^1] : "")));
            }
            return figures;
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
