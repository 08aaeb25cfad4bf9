using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Where a control sits inside its parent's rectangle. Anchors are fractions of the parent rect
/// (0,0 bottom left, 1,1 top right); <see cref="anchoredPosition"/> moves the pivot away from the
/// anchor point; <see cref="sizeDelta"/> is the size beyond the span of the anchors (with both
/// anchors at one point it is simply the size). Units are logical pixels, y up. The object's local
/// scale scales the rect about its pivot. An object without a RectTransform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>This control's rect on the logical screen.</summary>
    public UiRect GetScreenRect() => RectOf(GameObject);

    /// <summary>The rect of this control inside a given parent rect.</summary>
    public UiRect Place(UiRect parent, Vector3 localScale)
    {
        var ax0 = parent.x + anchorMin.X * parent.width;
        var ay0 = parent.y + anchorMin.Y * parent.height;
        var ax1 = parent.x + anchorMax.X * parent.width;
        var ay1 = parent.y + anchorMax.Y * parent.height;
        var w = ax1 - ax0 + sizeDelta.X;
        var h = ay1 - ay0 + sizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        var sw = w * localScale.X;
        var sh = h * localScale.Y;
        var x = px - sw * pivot.X;
        var y = py - sh * pivot.Y;
        // A negative scale mirrors the rect; keep width and height positive for hit tests.
        if (sw < 0) { x += sw; sw = -sw; }
        if (sh < 0) { y += sh; sh = -sh; }
        return new UiRect(x, y, sw, sh);
    }

    /// <summary>
    /// The rect of any object of a UI tree: its RectTransform placed in its parent's rect, up to the
    /// canvas (the whole logical screen). Objects outside any canvas measure against the screen too.
    /// </summary>
    public static UiRect RectOf(GameObject go)
    {
        // A canvas always covers the whole screen, wherever it hangs.
        if (go.GetComponent<Canvas>() is not null) return Canvas.ScreenRect;
        var parent = go.Transform.Parent is { } p ? RectOf(p.GameObject) : Canvas.ScreenRect;
        var rt = go.GetComponent<RectTransform>();
        return rt is null ? parent : rt.Place(parent, go.Transform.LocalScale);
    }
}
