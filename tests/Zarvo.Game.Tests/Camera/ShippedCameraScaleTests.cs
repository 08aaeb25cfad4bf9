using Zarvo.Game.Camera;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

/// <summary>
/// The shipped scenes whose follow camera keeps its distance show the world at the camera's own
/// size, as they did before the distance counted: one world unit is 360 / orthographicSize pixels.
/// </summary>
[Collection("GameStatics")]
public class ShippedCameraScaleTests
{
    public static TheoryData<string> FollowScenes()
    {
        var data = new TheoryData<string>();
        for (var m = 1; m <= 3; m++)
            for (var l = 1; l <= 8; l++) data.Add($"M{m} L{l}");
        foreach (var mode in new[] { "flight_L1", "flight_L2", "joy_L1", "joy_L2", "joy_L3", "launch_L1" }) data.Add(mode);
        return data;
    }

    [Theory]
    [MemberData(nameof(FollowScenes))]
    public void AFollowCameraAtItsRestDistanceShowsItsOwnSize(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        for (var i = 0; i < 30; i++) engine.Frame();
        var camera = Zarvo.Platform.Camera.Main(engine)!;
        Assert.Equal(3f, camera.restDistance);
        Assert.Equal(-3f, camera.Transform.Position.Z, 3);
        Assert.Equal(360f / camera.orthographicSize, camera.PixelsPerUnit, 3);
        var backdrop = engine.FindComponent<BackdropZoom>();
        if (backdrop is not null) Assert.Equal(1f, backdrop.Transform.LocalScale.X, 4);
    }
}
