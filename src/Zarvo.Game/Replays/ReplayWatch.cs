using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// Watching a kept best run in the window: the level loads from the state the run started from,
/// the run's own input plays it at 1×, 2× or 4×, paused or a frame at a time, while the player's
/// keys and clicks steer the watching and never reach the level. The player's progress is put
/// aside for the while and given back, untouched, when the watching ends.
/// </summary>
public sealed class ReplayWatch : IFramePacer
{
    public const string MenuScene = "ZV QM MENU";
    public const string PanelTemplate = "replay/watch_bar";

    private readonly Engine _engine;
    private readonly ReplayKeeper _keeper;
    private Replay? _pending;
    private Replay? _replay;
    private InputScriptPlayer? _player;
    private PrefsStore? _savedPrefs;
    private Replay? _savedState;
    private Text? _label;
    private bool _step;
    private bool _leaving;
    private string _shownLabel = "";

    internal ReplayWatch(Engine engine, ReplayKeeper keeper)
    {
        _engine = engine;
        _keeper = keeper;
    }

    public bool Active { get; private set; }

    /// <summary>Set from the level board: the next level to start shows its best run instead (if it has one).</summary>
    public bool Armed { get; set; }
    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }

    /// <summary>The replay being watched.</summary>
    public Replay? Replay => _replay;

    /// <summary>The run has played to its last frame.</summary>
    public bool AtEnd => _replay is not null && _engine.Time.SceneFrame >= _replay.Frames;

    /// <summary>Loads the level to watch its best run; false (and one log line) when there is none.</summary>
    public bool Begin(string scene)
    {
        var best = _keeper.Library?.Best(scene);
        if (best is null)
        {
            _engine.Log.Write($"There is no best run of {scene} to watch");
            return false;
        }
        return Begin(best);
    }

    /// <summary>Loads a replay's scene to watch it (at the end of this frame).</summary>
    public bool Begin(Replay replay)
    {
        if (!_engine.Scenes.Exists(replay.Scene)) return false;
        _pending = replay;
        _engine.Scenes.LoadScene(replay.Scene);
        return true;
    }

    /// <summary>Ends the watching: back to the menu (or, as the game closes, just the player's state back).</summary>
    public void Leave(bool loadMenu = true)
    {
        _pending = null;
        if (!Active) return;
        if (loadMenu && _engine.Scenes.Exists(MenuScene))
        {
            _engine.Scenes.LoadScene(MenuScene);
            _leaving = true; // one more frame runs, to make the switch
        }
        else Restore();
    }

    internal void OnSceneStarting(string scene)
    {
        if (Armed && scene != MenuScene && _pending is null)
        {
            Armed = false;
            if (_keeper.Library?.Best(scene) is { } best) _pending = best;
            else _engine.Log.Write($"There is no best run of {scene} to watch");
        }
        if (_pending is { } replay && replay.Scene == scene)
        {
            _pending = null;
            if (!Active)
            {
                _savedPrefs = RunState.Prefs(new Replay { Scene = scene, PrefsJson = _engine.Prefs.ToJson() });
                _savedState = RunState.Capture(_engine, scene, 0, _keeper.Version);
            }
            Active = true;
            _replay = replay;
            _engine.Prefs.WritesHeld = true;
            _engine.Prefs.ReplaceWith(RunState.Prefs(replay));
            RunState.Apply(_engine, replay);
            _engine.Input.ReleaseAll();
            _player = new InputScriptPlayer(replay.Input, _engine, _engine.Time.SceneStartFrame);
            Speed = 1;
            Paused = false;
            _step = false;
            _engine.Log.Write($"Watching the best run of {scene}");
            return;
        }
        _pending = null;
        if (Active) Restore();
    }

    private void Restore()
    {
        Active = false;
        _engine.Input.ReleaseAll(); // nothing the replay held stays held for the player
        _leaving = false;
        _replay = null;
        _player = null;
        _label = null;
        if (_savedPrefs is not null) _engine.Prefs.ReplaceWith(_savedPrefs);
        _engine.Prefs.WritesHeld = false;
        if (_savedState is not null)
        {
            RunState.Apply(_engine, _savedState);
            _engine.Time.TimeScale = 1f;
        }
        _savedPrefs = null;
        _savedState = null;
    }

    internal void OnSceneLoaded()
    {
        _label = null;
        _shownLabel = "";
        if (_engine.Assets.Get<GameObject>(PanelTemplate) is not { } template) return;
        var panel = _engine.Instantiate(template);
        _label = panel.Transform.Find("Bar/WatchLabel")?.GameObject.GetComponent<Text>();
        UpdateLabel();
    }

    // ---- pacing ---------------------------------------------------------------------------------

    public int FramesThisTick()
    {
        if (!Active || _replay is null || _leaving) return 1;
        UpdateLabel();
        var left = _replay.Frames - _engine.Time.SceneFrame;
        if (left <= 0)
        {
            Paused = true;
            _step = false;
            return 0;
        }
        if (Paused)
        {
            if (!_step) return 0;
            _step = false;
            return 1;
        }
        return (int)Math.Min(Speed, left);
    }

    public void BeforeFrame()
    {
        if (!_leaving) _player?.ApplyFrame();
    }

    public void HostKeyDown(Key key)
    {
        if (!Active) return;
        switch (key)
        {
            case Key.D1: SetSpeed(1); break;
            case Key.D2: SetSpeed(2); break;
            case Key.D4: SetSpeed(4); break;
            case Key.Space or Key.P or Key.PadA: TogglePause(); break;
            case Key.Right or Key.PadDPadRight: StepFrame(); break;
            case Key.Escape or Key.PadB: Leave(); break;
            case Key.PadLeftShoulder: SetSpeed(Math.Max(1, Speed / 2)); break;
            case Key.PadRightShoulder: SetSpeed(Math.Min(4, Speed * 2)); break;
        }
    }

    public void HostClick(Vector2 point)
    {
        if (!Active) return;
        switch (UiSystem.Of(_engine).HitTest(point)?.GameObject.Name)
        {
            case "Watch1x": SetSpeed(1); break;
            case "Watch2x": SetSpeed(2); break;
            case "Watch4x": SetSpeed(4); break;
            case "WatchPause": TogglePause(); break;
            case "WatchStep": StepFrame(); break;
            case "WatchLeave": Leave(); break;
        }
    }

    public void SetSpeed(int speed)
    {
        Speed = speed is 1 or 2 or 4 ? speed : 1;
        Paused = false;
    }

    public void TogglePause() => Paused = !Paused;

    /// <summary>One frame on, and paused there.</summary>
    public void StepFrame()
    {
        Paused = true;
        _step = true;
    }

    private void UpdateLabel()
    {
        if (_label is null || _replay is null) return;
        var state = AtEnd ? "END" : Paused ? "PAUSED" : Speed == 1 ? "1×" : Speed == 2 ? "2×" : "4×";
        if (ReferenceEquals(state, _shownLabel)) return;
        _shownLabel = state;
        _label.text = $"BEST RUN OF {_replay.Scene}  ·  {ReplayKeeper.FormatTime(_replay.Outcome.Time)}  ·  {state}";
    }
}
