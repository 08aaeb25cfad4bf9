using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zarvo.Platform;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zarvo.Desktop.Input;

/// <summary>
/// Reads the keyboard, the mouse and the first game pad once a frame into the engine's input:
/// keys as held and went-down, the horizontal axis from the keys bound to moving left and right
/// and the left stick (the vertical one from the jump and crouch keys and the stick), the mouse as touch 0 (began, moved, resting,
/// ended, in logical pixels through the letterbox) and as the UI's resting pointer, pad buttons as
/// the Pad* keys (the left stick also works the D-pad keys, so it steers menus), and typed text.
/// A press that starts on a letterbox bar is not a touch. Every change is also handed to the
/// recorder, if there is one, as an input-script event of the frame about to run.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly (XnaKeys From, Key To)[] KeyMap = BuildKeyMap();

    private readonly Engine _engine;
    private readonly GameWindow? _window;
    private readonly InputRecorder? _recorder;
    private readonly DeviceState _now = new();
    private readonly DeviceState _before = new();
    private readonly System.Text.StringBuilder _typedSinceLastPoll = new();
    private readonly Dictionary<XnaKeys, Key> _byXnaKey = new();
    private readonly bool[] _tapped = new bool[DeviceState.KeyCount];
    private bool _touching;
    private Vector2 _touchAt;
    private bool _stickLeft, _stickRight, _stickUp, _stickDown;
    private InputBindings? _bindings;

    public DesktopInput(Engine engine, GameWindow? window = null, InputRecorder? recorder = null)
    {
        _engine = engine;
        _window = window;
        _recorder = recorder;
        foreach (var (from, to) in KeyMap) _byXnaKey[from] = to;
        if (window is not null)
        {
            window.TextInput += OnTextInput;
            window.KeyDown += OnKeyDown;
        }
    }

    /// <summary>
    /// A key pressed and let go between two polls would be missed by the keyboard state alone: the
    /// window's key event latches it, so it counts as down for one frame.
    /// </summary>
    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (_byXnaKey.TryGetValue(e.Key, out var key)) _tapped[(int)key] = true;
    }

    public InputRecorder? Recorder => _recorder;

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Control characters (Backspace, Enter, Tab) arrive as keys; only printable text is typed.
        if (!char.IsControl(e.Character)) _typedSinceLastPoll.Append(e.Character);
    }

    /// <summary>Reads the devices and feeds this frame's changes to the engine. Call once per frame, before the step. True if anything changed.</summary>
    public bool Poll(Letterbox letterbox, bool windowActive = true)
    {
        var s = _now;
        s.Clear();
        if (windowActive)
        {
            var keyboard = Keyboard.GetState();
            foreach (var (from, to) in KeyMap) if (keyboard.IsKeyDown(from) || _tapped[(int)to]) s.Keys[(int)to] = true;
            // Alt+Enter toggles full screen; it must not also press the focused control.
            if (s.Keys[(int)Key.LeftAlt] || s.Keys[(int)Key.RightAlt]) s.Keys[(int)Key.Enter] = _before.Keys[(int)Key.Enter];

            var mouse = Mouse.GetState();
            s.MouseWindowPosition = new Vector2(mouse.X, mouse.Y);
            s.MouseInWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < letterbox.WindowWidth && mouse.Y < letterbox.WindowHeight;
            s.MouseDown = mouse.LeftButton == ButtonState.Pressed;

            ReadPad(s);
        }
        Array.Clear(_tapped);
        // The axes follow the player's bindings: the move keys steer, jump and crouch are up and down.
        var bindings = _bindings ??= InputBindings.Of(_engine);
        s.Horizontal = Combine(s.Keys, bindings.KeysOf(GameAction.Left), bindings.KeysOf(GameAction.Right), s.Horizontal);
        s.Vertical = Combine(s.Keys, bindings.KeysOf(GameAction.Crouch), bindings.KeysOf(GameAction.Jump), s.Vertical);
        if (_typedSinceLastPoll.Length > 0)
        {
            s.Typed.Append(_typedSinceLastPoll);
            _typedSinceLastPoll.Clear();
        }
        return Apply(s, letterbox);
    }

    private void ReadPad(DeviceState s)
    {
        GamePadState pad;
        try
        {
            pad = GamePad.GetState(PlayerIndex.One);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            return;
        }
        if (!pad.IsConnected) { _stickLeft = _stickRight = _stickUp = _stickDown = false; return; }
        var b = pad.Buttons;
        Set(s, Key.PadA, b.A);
        Set(s, Key.PadB, b.B);
        Set(s, Key.PadX, b.X);
        Set(s, Key.PadY, b.Y);
        Set(s, Key.PadStart, b.Start);
        Set(s, Key.PadBack, b.Back);
        Set(s, Key.PadLeftShoulder, b.LeftShoulder);
        Set(s, Key.PadRightShoulder, b.RightShoulder);
        var stick = pad.ThumbSticks.Left;
        s.Horizontal = stick.X;
        s.Vertical = stick.Y;
        // The stick doubles as a D-pad, with a gap between on and off so it does not chatter.
        _stickLeft = stick.X < (_stickLeft ? -0.4f : -0.6f);
        _stickRight = stick.X > (_stickRight ? 0.4f : 0.6f);
        _stickDown = stick.Y < (_stickDown ? -0.4f : -0.6f);
        _stickUp = stick.Y > (_stickUp ? 0.4f : 0.6f);
        var d = pad.DPad;
        s.Keys[(int)Key.PadDPadLeft] = d.Left == ButtonState.Pressed || _stickLeft;
        s.Keys[(int)Key.PadDPadRight] = d.Right == ButtonState.Pressed || _stickRight;
        s.Keys[(int)Key.PadDPadUp] = d.Up == ButtonState.Pressed || _stickUp;
        s.Keys[(int)Key.PadDPadDown] = d.Down == ButtonState.Pressed || _stickDown;
    }

    private static void Set(DeviceState s, Key key, ButtonState state)
    {
        if (state == ButtonState.Pressed) s.Keys[(int)key] = true;
    }

    /// <summary>Keys win over the stick: -1, 0 or 1 from the keys, else the stick's own value.</summary>
    internal static float Combine(bool[] keys, Key[] negative, Key[] positive, float stick)
    {
        var neg = AnyHeld(keys, negative);
        var pos = AnyHeld(keys, positive);
        if (neg || pos) return (pos ? 1f : 0f) - (neg ? 1f : 0f);
        return Math.Clamp(stick, -1f, 1f);
    }

    // Keyboard keys only: the stick (and the D-pad keys it also works) keeps its own analog value.
    private static bool AnyHeld(bool[] keys, Key[] which)
    {
        for (var i = 0; i < which.Length; i++)
            if (InputBindings.DeviceOf(which[i]) == BindingDevice.Keyboard && keys[(int)which[i]]) return true;
        return false;
    }

    /// <summary>
    /// Feeds one frame of device state to the engine (and the recorder): only what changed since the
    /// last call. The window calls it through <see cref="Poll"/>; tests call it directly. True if
    /// anything changed.
    /// </summary>
    public bool Apply(DeviceState s, Letterbox letterbox)
    {
        var input = _engine.Input;
        var changed = false;
        var frame = _engine.Time.FrameCount;
        if (_engine.Services.Get<IFramePacer>() is { Active: true } pacer) return SteerPacer(pacer, s, letterbox);

        for (var k = 1; k < DeviceState.KeyCount; k++)
        {
            if (s.Keys[k] == _before.Keys[k]) continue;
            changed = true;
            input.SetKey((Key)k, s.Keys[k]);
            Report(s.Keys[k] ? InputEvent.KeyDown(frame, (Key)k) : InputEvent.KeyUp(frame, (Key)k));
        }
        if (s.Horizontal != _before.Horizontal)
        {
            changed = true;
            input.SetAxis("Horizontal", s.Horizontal);
            Report(InputEvent.Axis(frame, "Horizontal", s.Horizontal));
        }
        if (s.Vertical != _before.Vertical)
        {
            changed = true;
            input.SetAxis("Vertical", s.Vertical);
            Report(InputEvent.Axis(frame, "Vertical", s.Vertical));
        }

        var onPicture = s.MouseInWindow && letterbox.IsOnPicture(s.MouseWindowPosition);
        var logical = letterbox.ClampToScreen(letterbox.WindowToLogical(s.MouseWindowPosition));
        if (s.MouseDown && !_touching && !_before.MouseDown && onPicture)
        {
            changed = true;
            _touching = true;
            _touchAt = logical;
            input.SetTouch(0, logical);
            Report(InputEvent.TouchAt(frame, 0, TouchPhase.Began, logical));
        }
        else if (s.MouseDown && _touching && logical != _touchAt)
        {
            changed = true;
            _touchAt = logical;
            input.SetTouch(0, logical);
            Report(InputEvent.TouchAt(frame, 0, TouchPhase.Moved, logical));
        }
        else if (!s.MouseDown && _touching)
        {
            changed = true;
            _touching = false;
            input.EndTouch(0);
            Report(InputEvent.TouchAt(frame, 0, TouchPhase.Ended, _touchAt));
        }
        input.SetPointer(onPicture && !_touching ? logical : null);

        if (s.Typed.Length > 0)
        {
            changed = true;
            var text = s.Typed.ToString();
            input.Type(text);
            Report(InputEvent.Typed(frame, text));
        }
        s.CopyTo(_before);
        return changed;
    }

    // While a replay is watched the player's keys and clicks steer the watching, not the game.
    private bool SteerPacer(IFramePacer pacer, DeviceState s, Letterbox letterbox)
    {
        var changed = false;
        for (var k = 1; k < DeviceState.KeyCount; k++)
        {
            if (s.Keys[k] == _before.Keys[k]) continue;
            changed = true;
            if (s.Keys[k]) pacer.HostKeyDown((Key)k);
        }
        if (s.MouseDown && !_before.MouseDown && s.MouseInWindow && letterbox.IsOnPicture(s.MouseWindowPosition))
        {
            changed = true;
            pacer.HostClick(letterbox.ClampToScreen(letterbox.WindowToLogical(s.MouseWindowPosition)));
        }
        _touching = false;
        _engine.Input.SetPointer(null);
        s.CopyTo(_before);
        return changed;
    }

    // What the player did goes to --record's file and to the replay of the running scene alike.
    private void Report(in InputEvent e)
    {
        _recorder?.Record(e);
        _engine.Input.Journal?.Record(e);
    }

    private static (XnaKeys, Key)[] BuildKeyMap()
    {
        var map = new List<(XnaKeys, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || key.ToString().StartsWith("Pad", StringComparison.Ordinal)) continue;
            var name = key switch
            {
                Key.Backspace => nameof(XnaKeys.Back),
                _ => key.ToString(),
            };
            if (Enum.TryParse<XnaKeys>(name, out var xna)) map.Add((xna, key));
        }
        return map.ToArray();
    }

    /// <summary>Keys of the game that a keyboard key feeds (for the README's list and tests).</summary>
    internal static int MappedKeyCount => KeyMap.Length;

    public void Dispose()
    {
        if (_window is null) return;
        _window.TextInput -= OnTextInput;
        _window.KeyDown -= OnKeyDown;
    }
}
