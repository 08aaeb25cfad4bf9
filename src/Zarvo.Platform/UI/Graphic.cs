namespace Zarvo.Platform;

/// <summary>
/// Something drawn on a canvas: an image or a text. With <see cref="raycastTarget"/> it also takes
/// touches, so a panel blocks the controls beneath it; a touch on a graphic goes to the nearest
/// control at or above it (a button's label presses the button).
/// </summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;
}
