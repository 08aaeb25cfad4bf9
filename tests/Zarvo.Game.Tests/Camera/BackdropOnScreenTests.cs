using Zarvo.Game.Camera;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Camera;

/// <summary>The far scenery of a level is on the screen where it was laid out, however far the camera starts back.</summary>
[Collection("GameStatics")]
public class BackdropOnScreenTests
{
    [Theory]
    [InlineData("M1 L3", "Hills Far")]
    [InlineData("M1 L3", "Trees")]
    [InlineData("M1 L6", "Hills Near")]
    public void TheDayBackdropsLayersStandInTheLowerHalfOfTheScreen(string scene, string layerName)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        for (var i = 0; i < 3; i++) engine.Frame();

        var camera = engine.Find("Main Camera Day")!.GetComponent<Zarvo.Platform.Camera>()!;
        var layer = engine.Find($"Main Camera Day/Backdrop/{layerName}")!;
        Assert.NotNull(layer.GetComponent<ParallaxLayer>());
        var screen = camera.WorldToScreenPoint(layer.Transform.Position);
        // The layers' centres sit a few units under the view's centre: below the middle, above the bottom.
        Assert.InRange(screen.Y, 0f, Zarvo.Platform.Camera.ScreenHeight / 2);
    }
}
