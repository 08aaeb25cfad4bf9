namespace Zarvo.Platform;

/// <summary>
/// A backing plate for a screen or a popup: an image that takes touches (so nothing beneath it is
/// pressed through it) and groups its controls for keyboard and game-pad focus, the topmost panel
/// with controls owning the focus.
/// </summary>
public sealed class Panel : Image
{
    public Panel() => color = new Color(0.08f, 0.1f, 0.16f, 0.86f);
}
