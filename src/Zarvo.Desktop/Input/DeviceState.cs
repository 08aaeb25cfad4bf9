using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Desktop.Input;

/// <summary>
/// What the keyboard, mouse and game pad show in one frame, before it reaches the game: the held
/// keys (pad buttons as Pad* keys), the axes, the mouse in window pixels (y down) and the characters
/// typed. <see cref="DesktopInput"/> turns the change since the last frame into game input.
/// </summary>
public sealed class DeviceState
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public readonly bool[] Keys = new bool[KeyCount];
    public float Horizontal;
    public float Vertical;

    /// <summary>The mouse is over the window.</summary>
    public bool MouseInWindow;
    public Vector2 MouseWindowPosition;
    public bool MouseDown;

    /// <summary>Characters typed since the last frame.</summary>
    public readonly System.Text.StringBuilder Typed = new();

    public void Clear()
    {
        Array.Clear(Keys);
        Horizontal = Vertical = 0;
        MouseInWindow = MouseDown = false;
        MouseWindowPosition = Vector2.Zero;
        Typed.Clear();
    }

    public void CopyTo(DeviceState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        other.Horizontal = Horizontal;
        other.Vertical = Vertical;
        other.MouseInWindow = MouseInWindow;
        other.MouseWindowPosition = MouseWindowPosition;
        other.MouseDown = MouseDown;
    }
}
