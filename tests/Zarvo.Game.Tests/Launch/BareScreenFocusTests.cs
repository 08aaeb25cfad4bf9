using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Launch;

/// <summary>
/// The arrows that run the hero are not menu keys on a screen of play: they leave the game's
/// buttons (home, start again) without a focus ring, so a later Enter cannot press one by surprise.
/// Tab still walks them.
/// </summary>
[Collection("GameStatics")]
public class BareScreenFocusTests
{
    [Theory]
    [InlineData("joy_L3", "Right")]
    [InlineData("joy_L3", "PadDPadRight")]
    [InlineData("flight_L1", "Left")]
    [InlineData("flight_L2", "Down")]
    [InlineData("M2 L1", "Right")]
    public void RunningKeysPutNoFocusOnTheButtonsOfPlay(string scene, string key)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        var ui = UiSystem.Of(engine);
        var player = new InputScriptPlayer(InputScript.Parse($"""
            5 keydown {key}
            40 keyup {key}
            50 key {key}
            60 key Tab
            """, "running keys"), engine);
        for (var f = 0; f <= 62; f++)
        {
            player.ApplyFrame();
            engine.Frame();
            if (f == 55) Assert.Null(ui.Focused);
        }
        Assert.NotNull(ui.Focused);
    }
}
