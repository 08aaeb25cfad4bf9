namespace Zarvo.Platform;

/// <summary>
/// Game time. Every frame is exactly 1/<see cref="TargetFrameRate"/> seconds long, in the window
/// and headless alike, so a run with the same input is the same run. Fixed steps of 0.02 s of game
/// time are taken as they fall due; at time scale 0 none are.
/// </summary>
public sealed class Clock
{
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _fixedAccumulator;
    private float _timeScale = 1f;
    private bool _inFixedStep;
    private bool _inFrame;
    private double _sceneStartTime;
    private int _targetFrameRate = -1;

    /// <summary>Length of a physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game speed factor: 0 pauses, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Game time in seconds since start (stands still at time scale 0).</summary>
    public float Time => _inFixedStep ? (float)_fixedTime : (float)_time;
    internal double TimeAsDouble => _time;

    /// <summary>Game time of this frame, or the fixed step length inside a fixed step.</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : FrameDeltaTime * _timeScale;

    /// <summary>Real length of one frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime => FrameDeltaTime;
    public float UnscaledTime => (float)_unscaledTime;
    public float FixedTime => (float)_fixedTime;
    public long FrameCount { get; private set; }

    /// <summary>The first frame of the running scene: the frame after the one that loaded it.</summary>
    public long SceneStartFrame { get; private set; }

    /// <summary>Frames the running scene has run before this one (0 in its first frame).</summary>
    public long SceneFrame => FrameCount - SceneStartFrame;

    /// <summary>Game time in seconds since the running scene loaded (a run's time).</summary>
    public double SceneTime => _time - _sceneStartTime;
    public bool InFixedStep => _inFixedStep;

    /// <summary>Requested frames per second; -1 means the default of 60.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    /// <summary>Vertical sync count: 0 off, 1 every blank. Honoured by the window.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Frames per second in effect.</summary>
    public int EffectiveFrameRate => _targetFrameRate > 0 ? _targetFrameRate : 60;
    public float FrameDeltaTime => 1f / EffectiveFrameRate;

    internal void BeginFrame()
    {
        _inFrame = true;
        var dt = (double)FrameDeltaTime;
        _unscaledTime += dt;
        _time += dt * _timeScale;
        _fixedAccumulator += dt * _timeScale;
    }

    internal int TakeDueFixedSteps()
    {
        if (_timeScale <= 0) return 0;
        var steps = 0;
        // A small tolerance keeps 0.02 s steps landing on exact frames despite binary fractions.
        while (_fixedAccumulator >= FixedDeltaTime - 1e-9 && steps < 10)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == 10) _fixedAccumulator = 0; // a huge frame: drop the backlog rather than spiral
        return steps;
    }

    internal void EnterFixedStep()
    {
        _fixedTime += FixedDeltaTime;
        _inFixedStep = true;
    }

    internal void LeaveFixedStep() => _inFixedStep = false;

    internal void EndFrame()
    {
        FrameCount++;
        _inFrame = false;
    }

    /// <summary>
    /// A scene load starts the fixed steps afresh, as at the very start: the new scene's first frame
    /// takes no step and the steps then fall on the same frames of the scene however it was entered,
    /// so a run recorded in a scene plays the same from the menu, directly, or after any other scene.
    /// Game time itself runs on.
    /// </summary>
    internal void RestartFixedSteps()
    {
        _fixedAccumulator = 0;
        _sceneStartTime = _time;
        SceneStartFrame = _inFrame ? FrameCount + 1 : FrameCount;
    }
}
