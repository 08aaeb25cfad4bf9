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

/// <summary>
/// What the player is doing this frame. Hosts (the window, an input script, a test) set the raw
/// state before <see cref="Engine.Frame"/>; the frame derives went-down and went-up edges.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _wasHeld = new bool[KeyCount];
    private readonly bool[] _pressedThisFrame = new bool[KeyCount];
    private readonly bool[] _releasedThisFrame = new bool[KeyCount];
    private readonly Touch[] _touches = new Touch[10];
    private readonly Dictionary<int, (bool Down, bool Ended, Vector2 Pos, bool Moved, bool Began)> _rawTouches = new();
    private int _touchCount;
    private float _horizontal;
    private float _vertical;
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedThisFrame = "";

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

    // ---- what hosts write ----------------------------------------------------------------------

    public void SetKey(Key key, bool down) => _held[(int)key] = down;

    /// <summary>Sets the horizontal axis; hosts without an explicit axis derive it from keys.</summary>
    public void SetAxis(string name, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        if (name == "Horizontal") _horizontal = value;
        else if (name == "Vertical") _vertical = value;
        else throw new ArgumentException($"Unknown input axis '{name}' (expected \"Horizontal\" or \"Vertical\").");
    }

    /// <summary>Finger down or moved to a position (pixels, y up).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        if (_rawTouches.TryGetValue(fingerId, out var t) && t.Down && !t.Ended)
            _rawTouches[fingerId] = (true, false, position, t.Moved || t.Pos != position, t.Began);
        else
            _rawTouches[fingerId] = (true, false, position, false, true);
    }

    public void EndTouch(int fingerId)
    {
        if (_rawTouches.TryGetValue(fingerId, out var t)) _rawTouches[fingerId] = (false, true, t.Pos, false, t.Began);
    }

    public void Type(string text) => _typed.Append(text);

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
        foreach (var (id, t) in _rawTouches)
        {
            if (_touchCount == _touches.Length) break;
            var phase = t.Ended ? TouchPhase.Ended : t.Began ? TouchPhase.Began : t.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch(id, phase, t.Pos);
        }
        if (_typed.Length > 0)
        {
            _typedThisFrame = _typed.ToString();
            _typed.Clear();
        }
        else _typedThisFrame = "";
    }

    internal void EndFrame()
    {
        // Touches that ended are gone; the rest are resting unless moved again.
        if (_rawTouches.Count == 0) return;
        List<int>? ended = null;
        foreach (var (id, t) in _rawTouches)
        {
            if (t.Ended) (ended ??= new()).Add(id);
        }
        if (ended is not null) foreach (var id in ended) _rawTouches.Remove(id);
        foreach (var id in _touchIds)
        {
            if (_rawTouches.TryGetValue(id, out var t)) _rawTouches[id] = (t.Down, t.Ended, t.Pos, false, false);
        }
    }

    private IEnumerable<int> _touchIds
    {
        get
        {
            for (var i = 0; i < _touchCount; i++) yield return _touches[i].FingerId;
        }
    }
}
