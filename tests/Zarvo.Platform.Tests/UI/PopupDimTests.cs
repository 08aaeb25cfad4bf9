namespace Zarvo.Platform.Tests.UI;

/// <summary>
/// A pop-up's full-screen dim takes every press meant for what lies beneath it, whether it comes
/// from a finger, the mouse or an input script; the pop-up's own buttons and what is drawn above
/// the dim still work.
/// </summary>
public class PopupDimTests
{
    private sealed record Popup(UiTestScene Scene, Button Beneath, GameObject Dim, Button Ok);

    /// <summary>A menu button, then (drawn over it) a dim over the whole screen with a card and an OK button.</summary>
    private static Popup Build(bool dimUnderTheButton = false)
    {
        var s = new UiTestScene();
        var beneath = s.AddButton("PlayButton", 600, 300, 200, 80);
        var dim = dimUnderTheButton
            ? s.AddPanel("Popup", -600, -300, 1280, 720, beneath.GameObject)
            : s.AddPanel("Popup", 0, 0, 1280, 720);
        var card = s.Engine.CreateObject("Card", dim.Transform);
        UiTestScene.Place(card, 340, 160, 600, 400);
        card.AddComponent<Image>();
        var ok = s.AddButton("Ok", 200, 40, 200, 60, card); // at (540, 200) on the screen
        ok.onPress.Clear();
        ok.onRelease.Clear();
        ok.onClick.Clear();
        ok.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Say", argumentType = UiArgumentType.Text, textArgument = "ok" });
        s.Engine.Frame();
        return new Popup(s, beneath, dim, ok);
    }

    [Fact]
    public void AScriptsClickOnAButtonUnderTheDimIsSkippedOnceAndItsReleaseLiftsQuietly()
    {
        var p = Build();
        var player = new InputScriptPlayer(InputScript.Parse("1 click PlayButton\n3 press PlayButton\n5 release PlayButton\n7 click Ok", "dim"), p.Scene.Engine, 0);
        for (var f = 0; f < 10; f++)
        {
            player.ApplyFrame();
            p.Scene.Engine.Frame();
        }
        Assert.Equal(["name ok"], p.Scene.Log.Calls);
        var skipped = p.Scene.Engine.Log.Lines.Where(l => l.Contains("skipped", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "Press \"PlayButton\" skipped: the control is covered by \"Popup\"",
            "Press \"PlayButton\" skipped: the control is covered by \"Popup\"",
        ], skipped);
        Assert.Equal(0, p.Beneath.PressCount);

        // Once the pop-up is closed the same click reaches the button.
        p.Dim.SetActive(false);
        p.Scene.Engine.Frame();
        Assert.True(p.Scene.Ui.Press("PlayButton"));
        p.Scene.Engine.Frame();
        Assert.True(p.Scene.Ui.Release("PlayButton"));
        p.Scene.Engine.Frame();
        Assert.Equal(["name ok", "press", "release", "click"], p.Scene.Log.Calls);
    }

    [Theory]
    [InlineData(false, 700, 340)] // the middle of the button, on the dim
    [InlineData(false, 400, 500)] // the card
    [InlineData(true, 700, 340)]  // the dim hangs from the button itself
    [InlineData(true, 400, 500)]
    public void ATouchOnTheDimOrTheCardPressesNothingBeneath(bool dimUnderTheButton, float x, float y)
    {
        var p = Build(dimUnderTheButton);
        Assert.Null(p.Scene.Ui.HitTest(new System.Numerics.Vector2(x, y)));
        p.Scene.Tap(x, y);
        Assert.Empty(p.Scene.Log.Calls);
        p.Scene.Tap(640, 230);
        Assert.Equal(["name ok"], p.Scene.Log.Calls);
    }

    [Fact]
    public void AButtonDrawnAboveTheDimIsStillPressedByTheScriptAndTheFinger()
    {
        var p = Build();
        var top = p.Scene.AddCanvas("Top", 10);
        var close = p.Scene.AddButton("Close", 20, 620, 80, 80, top);
        p.Scene.Engine.Frame();
        Assert.True(p.Scene.Ui.Press("Close"));
        p.Scene.Engine.Frame();
        Assert.True(p.Scene.Ui.Release("Close"));
        p.Scene.Engine.Frame();
        p.Scene.Tap(60, 660);
        Assert.Equal(["press", "release", "click", "press", "release", "click"], p.Scene.Log.Calls);
        Assert.Equal(close, p.Scene.Ui.HitTest(new System.Numerics.Vector2(60, 660)));
    }
}
