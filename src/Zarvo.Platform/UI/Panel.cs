namespace Zarvo.Platform;

/// <summary>
/// A backing plate for a screen or a popup: an image that takes touches (so nothing beneath it is
/// pressed through it) and groups its controls for keyboard and game-pad focus, the topmost panel
/// with controls owning the focus and the keys. Enter or PadA press <see cref="defaultButton"/>
/// while none of the panel's controls has the focus, and the focus starts there.
/// </summary>
public sealed class Panel : Image
{
    public Selectable? defaultButton;

    public Panel() => color = new Color(0.08f, 0.1f, 0.16f, 0.86f);
}
