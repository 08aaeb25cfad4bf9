using System.Numerics;

namespace Zarvo.Platform;

/// <summary>Keys the game and its bindings know. Letters and digits are their own names.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    // Game pad buttons share the key space so bindings treat both alike.
    PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftShoulder, PadRightShoulder,
    PadDPadLeft, PadDPadRight, PadDPadUp, PadDPadDown,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen; the desktop's mouse is touch 0. Positions are screen pixels, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>Takes the input events hosts apply, as they apply them, before the frame they belong to runs.</summary>
public interface IInputJournal
{
    void Record(in InputEvent e);
}

/// <summary>
/// What the player is doing this frame. Hosts (the window, an input script, a test) set the raw
/// state before <see cref="Engine.Frame"/>; the frame derives went-down and went-up edges and the
/// touch phases. Nothing here allocates once running, except the text of a frame in which
/// characters were typed.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _pressedThisFrame = new bool[KeyCount];
    private readonly bool[] _releasedThisFrame = new bool[KeyCount];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly RawTouch[] _raw = new RawTouch[MaxTouches];
    private int _rawCount;
    private int _touchCount;
    private float _horizontal;
    private float _vertical;
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedThisFrame = "";

    /// <summary>A finger as the host reported it since the last frame, in the order fingers went down.</summary>
    private struct RawTouch
    {
        public int Id;
        public Vector2 Position;
        public bool Began, Moved, Ended;
    }

    /// <summary>Screen size in pixels that touch positions refer to (the logical 1280×720 screen).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // ---- what components read --------------------------------------------------------------------

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _pressedThisFrame[(int)key];
    public bool GetKeyUp(Key key) => _releasedThisFrame[(int)key];

    /// <summary>"Horizontal" or "Vertical", from -1 to 1.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => throw new ArgumentException($"Unknown input axis '{name}' (expected \"Horizontal\" or \"Vertical\")."),
    };

    public float GetAxisRaw(string name) => MathF.Sign(GetAxis(name));

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Characters typed this frame (for the name field).</summary>
    public string TypedText => _typedThisFrame;

    /// <summary>Whether any key went down this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>
    /// Where a pointer rests without touching (the mouse over the window), in screen pixels with y
    /// up; null when there is none. Only hover uses it: it never presses anything.
    /// </summary>
    public Vector2? PointerPosition { get; private set; }

    // ---- what hosts write ----------------------------------------------------------------------

    public void SetKey(Key key, bool down) => _held[(int)key] = down;

    /// <summary>Where hosts report each input event they apply (the replay of the running scene), or null.</summary>
    public IInputJournal? Journal { get; set; }

    /// <summary>Every key up, the axes centred, fingers lifted: a host hands the input over (a replay takes it).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        _horizontal = 0;
        _vertical = 0;
        for (var i = 0; i < _rawCount; i++) _raw[i].Ended = true;
        _typed.Clear();
    }

    /// <summary>Sets the horizontal axis; hosts without an explicit axis derive it from keys.</summary>
    public void SetAxis(string name, float value)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        if (name == "Horizontal") _horizontal = value;
        else if (name == "Vertical") _vertical = value;
        else throw new ArgumentException($"Unknown input axis '{name}' (expected \"Horizontal\" or \"Vertical\").");
    }

    public void SetPointer(Vector2? position) => PointerPosition = position;

    /// <summary>Finger down or moved to a position (pixels, y up).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        var i = IndexOf(fingerId);
        if (i >= 0 && !_raw[i].Ended)
        {
            if (_raw[i].Position != position) _raw[i].Moved = true;
            _raw[i].Position = position;
            return;
        }
        if (i >= 0)
        {
            // Lifted and put down again before a frame saw it: a new touch.
            _raw[i] = new RawTouch { Id = fingerId, Position = position, Began = true };
            return;
        }
        if (_rawCount == _raw.Length) return; // more fingers than any screen reports
        _raw[_rawCount++] = new RawTouch { Id = fingerId, Position = position, Began = true };
    }

    /// <summary>Finger lifted; its last position stays. Unknown fingers are ignored.</summary>
    public void EndTouch(int fingerId)
    {
        var i = IndexOf(fingerId);
        if (i >= 0) _raw[i].Ended = true;
    }

    public void Type(string text) => _typed.Append(text);

    private int IndexOf(int fingerId)
    {
        for (var i = 0; i < _rawCount; i++) if (_raw[i].Id == fingerId) return i;
        return -1;
    }

    internal void BeginFrame()
    {
        AnyKeyDown = false;
        for (var i = 0; i < KeyCount; i++)
        {
            _pressedThisFrame[i] = _held[i] && !_wasHeld[i];
            _releasedThisFrame[i] = !_held[i] && _wasHeld[i];
            AnyKeyDown |= _pressedThisFrame[i];
            _wasHeld[i] = _held[i];
        }
        _touchCount = 0;
        for (var i = 0; i < _rawCount; i++)
        {
            ref var t = ref _raw[i];
            var phase = t.Ended ? TouchPhase.Ended : t.Began ? TouchPhase.Began : t.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch(t.Id, phase, t.Position);
        }
        ConsumeRawTouches();
        if (_typed.Length > 0)
        {
            _typedThisFrame = _typed.ToString();
            _typed.Clear();
        }
        else _typedThisFrame = "";
    }

    /// <summary>
    /// Once a frame has seen the fingers: those that ended are gone, the rest rest unless moved
    /// again. Order is kept. Done as the frame begins rather than as it ends, so a finger put down
    /// or lifted during a frame (by a component standing in for one) is seen by the next frame.
    /// </summary>
    private void ConsumeRawTouches()
    {
        var w = 0;
        for (var i = 0; i < _rawCount; i++)
        {
            if (_raw[i].Ended) continue;
            var t = _raw[i];
            t.Began = false;
            t.Moved = false;
            _raw[w++] = t;
        }
        _rawCount = w;
    }
}
