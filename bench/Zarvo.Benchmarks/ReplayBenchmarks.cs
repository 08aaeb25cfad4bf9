using BenchmarkDotNet.Attributes;
using Zarvo.Game;
using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Benchmarks;

/// <summary>The best run of "M1 L3", recorded once by the game itself from the level's finishing script.</summary>
internal static class RecordedBestRun
{
    public const string Level = "M1 L3";
    private static Replay? _best;

    public static Replay Get()
    {
        if (_best is not null) return _best;
        var folder = Directory.CreateTempSubdirectory("zarvo-bench-replays-").FullName;
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        var keeper = ReplayKeeper.Install(engine, folder, seed: 0);
        engine.Scenes.LoadImmediately(Level);
        var player = new InputScriptPlayer(InputScript.Load(FindScript("m1l3.txt")), engine);
        for (var i = 0; i < 60 * 60 && !keeper.Outcome.Finished; i++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        keeper.Shutdown();
        _best = keeper.Library!.Best(Level) ?? throw new InvalidOperationException("the recorded run did not finish " + Level);
        Directory.Delete(folder, recursive: true);
        return _best;
    }

    private static string FindScript(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Zarvo.Game.Tests", "Levels", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("the level scripts are in tests/Zarvo.Game.Tests/Levels/scripts", name);
    }
}

/// <summary>
/// What a ghost adds to a headless frame: the same tiny scene with and without the best run's
/// ghost (its pose, its figure's animation). Each iteration starts the scene afresh, so the ghost
/// runs along its track rather than past its end.
/// </summary>
[MemoryDiagnoser]
public class GhostFrameBenchmarks
{
    private Engine _plain = null!;
    private Engine _ghosted = null!;

    [GlobalSetup]
    public void Setup()
    {
        var best = RecordedBestRun.Get();
        _plain = Make(null);
        _ghosted = Make(best);
    }

    private static Engine Make(Replay? best)
    {
        var engine = new Engine();
        engine.Assets.ContentRoot = GameBoot.DefaultContentRoot;
        AnimationContent.Register(engine);
        engine.Scenes.AddSource(new CodeSceneSource().Add("Track", e =>
        {
            e.CreateObject("Ground");
            if (best is not null) ReplayGhost.Spawn(e, e.Assets.Get<SkeletonData>("hero_c0"), best);
        }));
        engine.Scenes.LoadImmediately("Track");
        return engine;
    }

    [IterationSetup]
    public void Restart()
    {
        _plain.Scenes.LoadImmediately("Track");
        _ghosted.Scenes.LoadImmediately("Track");
    }

    [Benchmark(Baseline = true)]
    [InvocationCount(2000)]
    public void FrameWithoutGhost() => _plain.Frame();

    [Benchmark]
    [InvocationCount(2000)]
    public void FrameWithGhost() => _ghosted.Frame();
}

/// <summary>
/// --verify's work for a whole level: a fresh engine with the game's content, the recorded state,
/// and the level played to its goal from the replay's input. The level's run lasts the replay's
/// time in real play; the ratio of the two is how much faster than real time a verification is.
/// </summary>
[MemoryDiagnoser]
public class ReplayVerifyBenchmarks
{
    private Replay _best = null!;

    [GlobalSetup]
    public void Setup() => _best = RecordedBestRun.Get();

    [Benchmark]
    public ReplayOutcome VerifyWholeLevel() => ReplayVerifier.Run(_best, GameBoot.DefaultContentRoot);
}

/// <summary>What recording adds to a frame: one input event and one pose appended.</summary>
[MemoryDiagnoser]
public class ReplayRecordingBenchmarks
{
    private ReplayRecording _recording = null!;
    private readonly InputEvent _key = InputEvent.KeyDown(0, Key.Right);

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine();
        _recording = new ReplayRecording(engine, frames: 1 << 20, events: 1 << 20);
        _recording.Begin(new Replay { Scene = "bench" });
    }

    [IterationSetup]
    public void Restart() => _recording.Begin(new Replay { Scene = "bench" });

    [Benchmark]
    [InvocationCount(100_000)]
    public void RecordOneFrame()
    {
        _recording.Record(_key);
        _recording.RecordPose(1, 2, 1, "Run");
    }
}
