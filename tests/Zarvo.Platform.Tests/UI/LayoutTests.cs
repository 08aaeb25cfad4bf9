/*
 * Checks how anchors, pivot, size and scale turn into rectangles in a 1280 by 720 logical space
 * whose y runs upward. Each test builds its own engine and canvas, so no state is shared. A
 * rectangle is read either straight from GetScreenRect or from the element list of UiSystem, which
 * the tests read only after calling Refresh.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.UI;

public class LayoutTests
{
    [Theory]
    // anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot -> rect (x, y, w, h), in a full-screen parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 0.5f, 0.5f, 540f, 310f, 200f, 100f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 20f, 30f, 100f, 50f, 0f, 0f, 20f, 30f, 100f, 50f)]                // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, -20f, -20f, 100f, 50f, 1f, 1f, 1160f, 650f, 100f, 50f)]           // top-right corner, pivot there too
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 0f, 0f, 1280f, 720f)]                 // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, -40f, -40f, 0.5f, 0.5f, 20f, 20f, 1240f, 680f)]           // stretched with a margin
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f, 0f, 80f, 0.5f, 1f, 0f, 640f, 1280f, 80f)]                 // a bar along the top
    public void AnchorsPivotAndSizePlaceTheRect(float minX, float minY, float maxX, float maxY, float px, float py, float sw, float sh,
        float pivX, float pivY, float x, float y, float w, float h)
    {
        var e = new Engine();
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = e.CreateObject("Box", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.anchoredPosition = new Vector2(px, py);
        rt.sizeDelta = new Vector2(sw, sh);
        rt.pivot = new Vector2(pivX, pivY);
        // The anchors span part of the parent, sizeDelta is added to that span, and the pivot says
        // which point of the box sits at the offset. For the top-right case the anchor is (1280,
        // 720), the offset moves the pivot to (1260, 700), and a 100 by 50 box with pivot (1, 1)
        // starts at (1160, 650).
        Assert.Equal(new UiRect(x, y, w, h), rt.GetScreenRect());
    }

    [Fact]
    public void ChildrenArePlacedInTheirParentsRectAndScaledAboutTheirPivot()
    {
        var e = new Engine();
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = e.CreateObject("Panel", canvas.Transform);
        UiTestScene.Place(panel, 100, 100, 400, 200);
        var child = e.CreateObject("Child", panel.Transform);
        var rt = child.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0.5f); // middle of the right edge
        rt.sizeDelta = new Vector2(40, 20);
        // The panel covers x 100 to 500 and y 100 to 300, so the anchor is (500, 200); half of 40
        // by 20 is taken off because the pivot was left centred.
        Assert.Equal(new UiRect(480, 190, 40, 20), rt.GetScreenRect());

        child.Transform.LocalScale = new Vector3(2, 2, 1);
        // Doubling keeps the pivot at (500, 200), so the 80 by 40 box starts at (460, 180).
        Assert.Equal(new UiRect(460, 180, 80, 40), rt.GetScreenRect());

        // The UI system's drawing list agrees with the direct computation.
        var ui = UiSystem.Of(e);
        ui.Refresh();
        Assert.Equal(["Canvas", "Panel", "Child"], ui.Elements.Select(x => x.Object.Name));
        Assert.Equal(rt.GetScreenRect(), ui.Elements[2].Rect);
        // TopDown measures y from the top edge to the box's upper side: 720 - 180 - 40 = 500.
        Assert.Equal(new UiRect(460, 720 - 180 - 40, 80, 40), ui.Elements[2].Rect.TopDown());
    }

    [Fact]
    public void HiddenObjectsAndTheirChildrenAreNotLaidOut()
    {
        var e = new Engine();
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var a = e.CreateObject("A", canvas.Transform);
        e.CreateObject("A1", a.Transform);
        e.CreateObject("B", canvas.Transform);
        a.SetActive(false);
        var ui = UiSystem.Of(e);
        ui.Refresh();
        // Only A was switched off; A1 is missing because its parent is hidden.
        Assert.Equal(["Canvas", "B"], ui.Elements.Select(x => x.Object.Name));
    }
}
