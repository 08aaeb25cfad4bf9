using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The root of a tree of on-screen controls. Every canvas covers the whole logical screen of
/// <see cref="ReferenceWidth"/>×<see cref="ReferenceHeight"/> pixels; the window letterboxes that
/// screen (see <see cref="Letterbox"/>). Canvases draw in ascending <see cref="sortingOrder"/>
/// (ties in the order they were shown), so a higher order lies on top for drawing and for touches.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    public int sortingOrder;

    /// <summary>The whole logical screen: the rect a canvas gives its children.</summary>
    public static UiRect ScreenRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    internal long ShowSerial;

    protected internal override void OnEnable() => UiSystem.Of(Engine).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Engine).Unregister(this);
}
