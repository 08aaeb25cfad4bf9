using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Rendering;

public class CameraZoomTests
{
    // Screen pixels that one world unit on the play plane covers, measured through the camera's own
    // projection, as the renderer and the touch mapping both use it.
    private static float PixelsOfOneUnit(Camera camera)
    {
        var a = camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
        var b = camera.WorldToScreenPoint(new Vector3(3f, 1f, 0f));
        return b.X - a.X;
    }

    private static Camera NewCamera(float size, float rest, float strength)
    {
        var engine = new Engine();
        var camera = engine.CreateObject("cam").AddComponent<Camera>();
        camera.orthographicSize = size;
        camera.restDistance = rest;
        camera.zoomStrength = strength;
        return camera;
    }

    [Theory]
    // size, rest distance, strength, distance, pixels per unit
    [InlineData(6f, 0f, 1f, 3f, 60f)]        // no rest distance: depth shows nothing
    [InlineData(6f, 0f, 1f, 13f, 60f)]
    [InlineData(6f, 3f, 1f, 3f, 60f)]        // at rest the size holds
    [InlineData(6f, 3f, 1f, 13f, 60f * 3f / 13f)] // in proportion to the distance
    [InlineData(6f, 3f, 0.36f, 13f, 60f / 2.2f)]  // a softer zoom: 1 + 0.36 × (13/3 − 1) = 2.2
    [InlineData(6f, 3f, 1f, 1.5f, 120f)]     // stepping in shows less
    [InlineData(6f, 3f, 1f, -2f, 1200f)]     // behind the plane: held at a twentieth of the size
    public void OneWorldUnitShrinksOnScreenAsTheCameraStandsFurtherBack(float size, float rest, float strength, float distance, float expected)
    {
        var camera = NewCamera(size, rest, strength);
        camera.Transform.Position = new Vector3(2f, 1f, -distance);
        Assert.Equal(expected, PixelsOfOneUnit(camera), 2);
        Assert.Equal(expected, camera.PixelsPerUnit, 2);
    }

    [Fact]
    public void TheZoomKeepsTheCameraCentreAndMapsTouchesBackOntoTheSameWorldPoints()
    {
        var camera = NewCamera(6f, 3f, 1f);
        camera.Transform.Position = new Vector3(10f, 4f, -13f);
        var centre = camera.WorldToScreenPoint(new Vector3(10f, 4f, 0f));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        // The top edge of the screen shows 26 units above the centre at 13/3 of the rest distance.
        var top = camera.ScreenToWorldPoint(new Vector3(640f, 720f, 13f));
        Assert.Equal(4f + 26f, top.Y, 2);
        var back = camera.WorldToScreenPoint(camera.ScreenToWorldPoint(new Vector3(100f, 650f, 13f)));
        Assert.Equal(100f, back.X, 2);
        Assert.Equal(650f, back.Y, 2);
    }
}
