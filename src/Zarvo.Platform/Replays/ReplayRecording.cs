namespace Zarvo.Platform;

/// <summary>
/// The run of the running scene as it happens: the input events hosts report (through
/// <see cref="InputState.Journal"/>) and a pose per frame, appended into buffers made up front,
/// so a steady frame allocates nothing. <see cref="ToReplay"/> copies them out.
/// </summary>
public sealed class ReplayRecording : IInputJournal
{
    private readonly Engine _engine;
    private InputEvent[] _events;
    private GhostPose[] _poses;
    // The names of the animations the poses refer to, by index; never more than an index can tell,
    // so the array is never replaced and a copy made on another thread reads it safely.
    private readonly string[] _animations = new string[byte.MaxValue - 1];
    private int _animationCount;
    // The latest copy of the run so far (see Snapshot): while it is not made, its thread may still
    // read the buffers, and the next run records into others.
    private ReplayCopy? _snapshot;
    private int _eventCount;
    private int _poseCount;
    private string? _lastAnimation;
    private byte _lastAnimationIndex = byte.MaxValue;
    private readonly bool[] _fingerDown = new bool[InputState.MaxTouches];

    /// <param name="frames">Frames of room made up front (a run longer than that grows the buffers once in a while).</param>
    public ReplayRecording(Engine engine, int frames = 60 * 60 * 5, int events = 8192)
    {
        _engine = engine;
        _events = new InputEvent[events];
        _poses = new GhostPose[frames];
        _spare = new Buffers(new InputEvent[events], new GhostPose[frames]);
    }

    /// <summary>The header of the run being recorded: scene, state it started from, outcome so far.</summary>
    public Replay Header { get; private set; } = new();

    public bool Recording { get; private set; }
    public int EventCount => _eventCount;
    public int PoseCount => _poseCount;

    /// <summary>Starts a run: the buffers are emptied (and kept).</summary>
    public void Begin(Replay header)
    {
        if (_snapshot is { Made: false }) LeaveBuffersToTheCopy();
        _snapshot = null;
        Header = header;
        _eventCount = 0;
        _poseCount = 0;
        _animationCount = 0;
        _lastAnimation = null;
        _lastAnimationIndex = byte.MaxValue;
        Array.Clear(_fingerDown);
        Recording = true;
    }

    public void Stop() => Recording = false;

    /// <summary>An event the host applies before the scene frame about to run; it is filed under that frame.</summary>
    public void Record(in InputEvent e)
    {
        if (!Recording) return;
        if (e.Command == InputCommand.Touch && (uint)e.TouchId < (uint)_fingerDown.Length)
        {
            // A finger put down before the scene loaded is not part of its run: its moves and its
            // lifting are left out, so the replay never lifts a finger it did not put down.
            if (e.Phase == TouchPhase.Began) _fingerDown[e.TouchId] = true;
            else if (!_fingerDown[e.TouchId]) return;
            else if (e.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingerDown[e.TouchId] = false;
        }
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e with { Frame = _engine.Time.SceneFrame, Line = 0 };
    }

    /// <summary>The hero's pose at the end of a frame; <paramref name="animation"/> is the name on its main track, or null.</summary>
    public void RecordPose(float x, float y, float scaleX, string? animation, float angle = 0f, bool carried = false)
    {
        if (!Recording) return;
        if (!ReferenceEquals(animation, _lastAnimation))
        {
            _lastAnimation = animation;
            _lastAnimationIndex = animation is null ? byte.MaxValue : IndexOfAnimation(animation);
        }
        if (_poseCount == _poses.Length) Array.Resize(ref _poses, _poses.Length * 2);
        _poses[_poseCount++] = new GhostPose(x, y, scaleX, _lastAnimationIndex, angle, carried);
    }

    private byte IndexOfAnimation(string name)
    {
        for (var i = 0; i < _animationCount; i++) if (_animations[i] == name) return (byte)i;
        if (_animationCount >= _animations.Length) return byte.MaxValue;
        _animations[_animationCount] = name;
        return (byte)_animationCount++;
    }

    /// <summary>The run so far as a replay of <paramref name="frames"/> frames (events and poses past them are left out).</summary>
    public Replay ToReplay(long frames, ReplayOutcome outcome) =>
        Copy(Header, _events, _eventCount, _poses, _poseCount, _animations.AsSpan(0, _animationCount), frames, outcome);

    /// <summary>
    /// The run so far as a replay of <paramref name="frames"/> frames, to be copied on any thread
    /// while the recording goes on (a level's goal: the run is done, the level-complete screen
    /// still plays). What it copies lies before anything recorded later: until the next
    /// <see cref="Begin"/> the buffers only grow, into new arrays, and the old ones stay as they
    /// were; if the copy is not made by then, the next run records into other buffers.
    /// </summary>
    public ReplayCopy Snapshot(long frames, ReplayOutcome outcome)
    {
        var (header, events, eventCount, poses, poseCount, animations, animationCount) =
            (Header, _events, _eventCount, _poses, _poseCount, _animations, _animationCount);
        // The names are never replaced below the count, but the next run writes its own over them.
        var names = animations.AsSpan(0, animationCount).ToArray();
        var copy = new ReplayCopy(header.Scene, outcome, () => Copy(header, events, eventCount, poses, poseCount, names, frames, outcome));
        _snapshot = copy;
        return copy;
    }

    /// <summary>A copy still reads the buffers: the recording takes the spare pair, or new ones.</summary>
    private void LeaveBuffersToTheCopy()
    {
        if (Interlocked.Exchange(ref _spare, null) is { } spare)
        {
            _events = spare.Events;
            _poses = spare.Poses;
            return;
        }
        _events = new InputEvent[_events.Length];
        _poses = new GhostPose[_poses.Length];
    }

    /// <summary>
    /// Ends the run: gives back what makes its replay of <paramref name="frames"/> frames, for the
    /// caller to run on any thread. The copy is made there, not here: a run of some minutes holds
    /// a few hundred kilobytes, too much to copy in the frame of a restart. The recording's buffers
    /// go with it and the recording takes the spare pair; with none back yet, it copies at once.
    /// </summary>
    public Func<Replay> HandOver(long frames, ReplayOutcome outcome)
    {
        Recording = false;
        if (Interlocked.Exchange(ref _spare, null) is not { } spare)
        {
            var now = ToReplay(frames, outcome);
            return () => now;
        }
        // Buffers a copy may still read are not handed back as the spare pair.
        var shared = _snapshot is { Made: false };
        _snapshot = null;
        var (header, events, eventCount, poses, poseCount) = (Header, _events, _eventCount, _poses, _poseCount);
        var animations = _animations.AsSpan(0, _animationCount).ToArray();
        _events = spare.Events;
        _poses = spare.Poses;
        _eventCount = 0;
        _poseCount = 0;
        var done = 0;
        return () =>
        {
            var replay = Copy(header, events, eventCount, poses, poseCount, animations, frames, outcome);
            // The buffers are free once copied out (a second call copies nothing more).
            if (Interlocked.Exchange(ref done, 1) == 0 && !shared) Volatile.Write(ref _spare, new Buffers(events, poses));
            return replay;
        };
    }

    private sealed record Buffers(InputEvent[] Events, GhostPose[] Poses);

    // The second pair of buffers, made up front, that a run handed over leaves behind; back when
    // that run's replay is copied out.
    private Buffers? _spare;

    private static Replay Copy(Replay h, InputEvent[] events, int eventCount, GhostPose[] allPoses, int poseCount,
        ReadOnlySpan<string> animations, long frames, ReplayOutcome outcome)
    {
        var replay = new Replay
        {
            Version = h.Version,
            Scene = h.Scene,
            Seed = h.Seed,
            RandomState = h.RandomState,
            TimeScale = h.TimeScale,
            TargetFrameRate = h.TargetFrameRate,
            PrefsJson = h.PrefsJson,
            SettingsJson = h.SettingsJson,
            Frames = frames,
            Outcome = outcome,
        };
        foreach (var (k, v) in h.State) replay.State[k] = v;
        var input = new InputScript(h.Scene);
        for (var i = 0; i < eventCount; i++) if (events[i].Frame < frames) input.Add(events[i]);
        replay.Input = input;
        foreach (var name in animations) replay.PoseAnimations.Add(name);
        var poses = (int)Math.Min(poseCount, frames);
        replay.Poses = allPoses.AsSpan(0, poses).ToArray();
        return replay;
    }
}
