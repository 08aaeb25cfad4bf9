namespace Zarvo.Platform;

/// <summary>
/// Plays an input script into an engine: call <see cref="ApplyFrame"/> before each
/// <see cref="Engine.Frame"/>. The events of the frame about to run (by <see cref="Clock.FrameCount"/>)
/// go into <see cref="Engine.Input"/> in script order; press, release and click go to the on-screen
/// controls through the UI system, which skips (and logs) a control that is not shown or not
/// pressable. A "key" or "click" comes up again at the start of the next frame.
/// Nothing here allocates while playing.
/// </summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private readonly Engine _engine;
    private readonly List<Key> _keysToRelease = new();
    private readonly List<string> _controlsToRelease = new();
    private readonly long _firstFrame;
    private int _next;

    /// <param name="firstFrame">The engine frame the script's frame 0 falls on (a scene's first frame, for a replay).</param>
    public InputScriptPlayer(InputScript script, Engine engine, long firstFrame = 0)
    {
        _script = script;
        _engine = engine;
        _firstFrame = firstFrame;
    }

    public InputScript Script => _script;

    /// <summary>How many events the last <see cref="ApplyFrame"/> applied (the ups of taps included).</summary>
    public int AppliedLastFrame { get; private set; }

    /// <summary>Every event has been applied and nothing is waiting to come up.</summary>
    public bool Finished => _next >= _script.Events.Count && _keysToRelease.Count == 0 && _controlsToRelease.Count == 0;

    public void ApplyFrame()
    {
        var frame = _engine.Time.FrameCount - _firstFrame;
        var applied = 0;
        var input = _engine.Input;

        // Last frame's taps come up first, so a tap in this frame can put them down again.
        for (var i = 0; i < _keysToRelease.Count; i++) input.SetKey(_keysToRelease[i], false);
        applied += _keysToRelease.Count;
        _keysToRelease.Clear();
        if (_controlsToRelease.Count > 0)
        {
            var ui = UiSystem.Of(_engine);
            for (var i = 0; i < _controlsToRelease.Count; i++) ui.Release(_controlsToRelease[i]);
            applied += _controlsToRelease.Count;
            _controlsToRelease.Clear();
        }

        var events = _script.Events;
        // Events of frames that have passed (a script started late) are skipped, not replayed at once.
        while (_next < events.Count && events[_next].Frame < frame) _next++;
        while (_next < events.Count && events[_next].Frame == frame)
        {
            Apply(events[_next], input);
            input.Journal?.Record(events[_next]);
            _next++;
            applied++;
        }
        AppliedLastFrame = applied;
    }

    private void Apply(in InputEvent e, InputState input)
    {
        switch (e.Command)
        {
            case InputCommand.Press:
                UiSystem.Of(_engine).Press(e.Text!);
                break;
            case InputCommand.Release:
                UiSystem.Of(_engine).Release(e.Text!);
                break;
            case InputCommand.Click:
                if (UiSystem.Of(_engine).Press(e.Text!)) _controlsToRelease.Add(e.Text!);
                break;
            case InputCommand.Key:
                input.SetKey(e.Key, true);
                _keysToRelease.Add(e.Key);
                break;
            case InputCommand.KeyDown:
                input.SetKey(e.Key, true);
                break;
            case InputCommand.KeyUp:
                input.SetKey(e.Key, false);
                break;
            case InputCommand.Axis:
                input.SetAxis(e.Text ?? "Horizontal", e.Value);
                break;
            case InputCommand.Touch:
                input.SetTouch(e.TouchId, e.Position);
                if (e.Phase == TouchPhase.Ended) input.EndTouch(e.TouchId);
                break;
            case InputCommand.Text:
                input.Type(e.Text!);
                break;
        }
    }
}
