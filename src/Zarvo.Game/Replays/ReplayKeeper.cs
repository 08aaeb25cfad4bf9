using System.Globalization;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// Records every scene from its load as a replay, and keeps the runs of the levels and modes: each
/// attempt goes into the rotation of recent runs when it ends, a finished run that beats the kept
/// best becomes the level's best. It puts the run's time and the best time on the level-complete
/// screen (and a mode's end panel), sends the best run's ghost along with the player, and starts
/// the watching of a best run.
/// One per engine, installed by the program (tests install their own or none).
/// </summary>
public sealed class ReplayKeeper
{
    private readonly Engine _engine;
    private readonly ReplayRecording _recording;
    private readonly int _seed;
    private RunWatch? _watch;
    private bool _keptScene;
    private bool _finished;
    private long _framesRun;
    private ReplayCopy? _finishedRun;
    private FileWriteQueue? _writes;

    private ReplayKeeper(Engine engine, ReplayLibrary? library, int seed, string version)
    {
        _engine = engine;
        _seed = seed;
        Library = library;
        Version = version;
        Settings = library is null ? new ReplaySettings(null) : ReplaySettings.Load(Path.Combine(library.Folder, ReplaySettings.FileName), engine.Log.Write);
        _recording = new ReplayRecording(engine);
        Watch = new ReplayWatch(engine, this);
        engine.Scenes.SceneStarting += OnSceneStarting;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.AfterFrame += OnAfterFrame;
    }

    /// <summary>
    /// Starts recording in this engine; with a folder, the runs are kept there. With
    /// <paramref name="writeInBackground"/> the files are written off the game thread (the program's
    /// window must not wait for the disk as a scene ends); <see cref="Shutdown"/> waits for them.
    /// </summary>
    public static ReplayKeeper Install(Engine engine, string? folder, int seed, string? version = null, bool writeInBackground = false)
    {
        var writes = folder is not null && writeInBackground ? new FileWriteQueue() : null;
        var library = folder is null ? null : new ReplayLibrary(folder, writes) { Log = engine.Log.Write };
        library?.ListRecentAhead();
        var keeper = new ReplayKeeper(engine, library, seed, version ?? GameVersion) { _writes = writes };
        engine.Services.Set(keeper);
        engine.Services.Set<IFramePacer>(keeper.Watch);
        return keeper;
    }

    public static ReplayKeeper? Of(Engine engine) => engine.Services.Get<ReplayKeeper>();

    /// <summary>The game's version, as replays and crash reports carry it.</summary>
    public static string GameVersion =>
        typeof(ReplayKeeper).Assembly.GetName().Version?.ToString() ?? "0.0.0.0";

    public ReplayLibrary? Library { get; }
    public ReplaySettings Settings { get; }
    public ReplayWatch Watch { get; }
    public string Version { get; }

    /// <summary>The newest recent run this keeper wrote, if any.</summary>
    public string? LastRecentPath { get; private set; }

    /// <summary>The outcome of the run in progress.</summary>
    public ReplayOutcome Outcome { get; private set; } = ReplayOutcome.Unfinished();

    /// <summary>The run of the running scene from its load up to the last frame that ran.</summary>
    public Replay CurrentReplay() => _recording.ToReplay(_framesRun, Outcome);

    /// <summary>
    /// The run of the running scene up to and including the frame now running, for a crash report:
    /// the events of the frame that failed are in, so the replay runs into the same error. While a
    /// replay is watched, that replay.
    /// </summary>
    public Replay ReplayThroughCurrentFrame() =>
        Watch is { Active: true, Replay: { } watched } ? watched : _recording.ToReplay(_engine.Time.SceneFrame + 1, Outcome);

    private void OnSceneStarting(string scene)
    {
        EndAttempt();
        Watch.OnSceneStarting(scene);
        _watch = null;
        _keptScene = false;
        _finished = false;
        _framesRun = 0;
        Outcome = ReplayOutcome.Unfinished();
        if (Watch.Active)
        {
            _recording.Stop();
            _engine.Input.Journal = null;
            return;
        }
        _recording.Begin(RunState.Capture(_engine, scene, _seed, Version));
        _engine.Input.Journal = _recording;
    }

    private void OnSceneLoaded(string scene)
    {
        _watch = RunWatch.Of(_engine);
        _keptScene = _watch.HasRun && !Watch.Active;
        if (_keptScene) Library?.Best(scene); // read now, while the scene loads, not at its goal
        if (Watch.Active)
        {
            Watch.OnSceneLoaded();
            return;
        }
        if (!Settings.Ghost || (_watch.Hero is null && _watch.Runner is null)) return;
        if (Library?.Best(scene) is not { Poses.Length: > 0 } best) return;
        if (_watch.Hero is { } hero) AddGhost(hero, best);
        else if (_watch.Runner is { } runner) AddModeGhost(runner, _watch.Carrier, best);
    }

    private void OnAfterFrame()
    {
        if (!_recording.Recording || _watch is null) return;
        _framesRun = _engine.Time.SceneFrame + 1;
        if (_watch.TryGetPose(out var x, out var y, out var scaleX, out var animation, out var angle, out var carried))
            _recording.RecordPose(x, y, scaleX, animation, angle, carried);
        if (_finished || !_keptScene || !_watch.Finished) return;
        _finished = true;
        Outcome = new ReplayOutcome(true, _watch.Stars, _watch.Coins, _engine.Time.SceneTime, _engine.Time.SceneFrame);
        // The run is copied out of the recording on the writer's thread and the files are written as
        // the scene ends (or the game closes), not in the frame the level-complete screen comes up:
        // that frame stays as quick as any other.
        var run = Library is null ? null : _recording.Snapshot(_framesRun, Outcome);
        if (run is not null) Library!.CopyAhead(run);
        var previous = Library?.BestOutcome(_recording.Header.Scene);
        var isBest = run is not null && Library!.OfferBest(run);
        _finishedRun = run;
        ShowTimes(Outcome.Time, isBest || previous is null ? Outcome.Time : previous.Value.Time, isBest);
    }

    /// <summary>The attempt that ends goes into the rotation, and a new best run to the disk.</summary>
    private void EndAttempt()
    {
        if (Library is null) return;
        if (_finishedRun is { } finished)
        {
            _finishedRun = null;
            LastRecentPath = Library.AddRecent(() => finished.Value) ?? LastRecentPath;
            Library.WritePending();
            return;
        }
        if (!_keptScene || _finished || _framesRun == 0) return;
        // The attempt is copied out of the recording where it is written, not in the restart's frame.
        LastRecentPath = Library.AddRecent(_recording.HandOver(_framesRun, Outcome)) ?? LastRecentPath;
    }

    /// <summary>The game is closing: keep the attempt in progress, give the player's progress back if a replay was being watched.</summary>
    public void Shutdown()
    {
        EndAttempt();
        _keptScene = false;
        _recording.Stop();
        Watch.Leave(loadMenu: false);
        // Nothing queued is lost on the way out: the writes finish before the game goes.
        Library?.Flush();
        _writes?.Dispose();
    }

    // ---- the level-complete screen and the modes' end panels ------------------------------------

    private void ShowTimes(double time, double best, bool isBest)
    {
        if (_watch?.FinishPanel is not { } screen) return;
        var text = screen.Transform.Find("Card/RunTimeText")?.GameObject.GetComponent<Text>();
        if (text is null) return;
        // Written into the label's own buffer: the goal's frame makes no text of its own.
        Span<char> line = stackalloc char[64];
        var n = 0;
        Append(line, ref n, "TIME ");
        n += WriteTime(line[n..], time);
        if (isBest) Append(line, ref n, "   NEW BEST!");
        else
        {
            Append(line, ref n, "   BEST ");
            n += WriteTime(line[n..], best);
        }
        text.SetText(line[..n]);
    }

    private static void Append(Span<char> line, ref int n, string part)
    {
        part.CopyTo(line[n..]);
        n += part.Length;
    }

    /// <summary>A run's time as minutes, seconds and hundredths: "0:37.38".</summary>
    public static string FormatTime(double seconds)
    {
        Span<char> time = stackalloc char[32];
        return new string(time[..WriteTime(time, seconds)]);
    }

    private static int WriteTime(Span<char> into, double seconds)
    {
        var hundredths = (long)Math.Floor(Math.Max(0, seconds) * 100 + 1e-6);
        into.TryWrite(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}", out var written);
        return written;
    }

    // ---- the ghost ------------------------------------------------------------------------------

    private void AddGhost(ZarvoZero hero, Replay best)
    {
        if ((hero.skeletonAnimation ?? hero.GetComponent<SkeletonAnimation>()) is not { } heroFigure) return;
        var costume = best.State.TryGetValue(RunState.CostumeKey, out var c) && int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var data = costume < hero.characterCostumes.Count ? hero.characterCostumes[costume] : heroFigure.skeletonDataAsset;
        if (data is null) return;
        var ghost = ReplayGhost.Spawn(_engine, data, best, heroFigure);
        ghost.Transform.LocalPosition = hero.Transform.Position;
        ghost.Transform.LocalScale = hero.Transform.LocalScale;
    }

    /// <summary>
    /// A mode's ghost wears its runner's own figure (the modes have no costumes), at the runner's
    /// place, turn and size in the world; the pictures of what carries the runner (the capsule's
    /// pieces) ride with it while the track says it is carried.
    /// </summary>
    private void AddModeGhost(SkeletonAnimation runner, Transform? carrier, Replay best)
    {
        if (runner.skeletonDataAsset is not { } data) return;
        var ghost = ReplayGhost.Spawn(_engine, data, best, runner);
        var t = runner.Transform;
        ghost.Transform.LocalPosition = t.Position;
        ghost.Transform.LocalRotation = t.Rotation;
        ghost.Transform.LocalScale = t.LossyScale;
        if (carrier is null) return;
        foreach (var piece in carrier.Children)
            if (piece != t && piece.GameObject.GetComponent<SpriteRenderer>() is { } picture) ghost.AddRider(picture);
    }
}
