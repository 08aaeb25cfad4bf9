namespace Zarvo.Platform.Tests.UI;

/// <summary>
/// The topmost panel with controls holds the keys: what lies beneath it gets no key, wherever it
/// sits on the screen; its own controls and what is drawn above it do.
/// </summary>
public class ModalPanelTests
{
    private sealed class Dialog
    {
        public required UiTestScene Scene;
        public required Button Beneath;
        public required GameObject Panel;
        public required Button Ok;
        public required Button Cancel;
        public List<string> Said => Scene.Log.Calls;
    }

    /// <summary>A game button at the bottom left, bound to Enter and the arrows; a small dialog in the middle of the screen.</summary>
    private static Dialog Build()
    {
        var s = new UiTestScene();
        var beneath = s.AddButton("TapToRun", 10, 10, keys: [Key.Enter, Key.Left, Key.Right, Key.Escape]);
        var panel = s.AddPanel("Dialog", 400, 250, 480, 220);
        var ok = s.AddButton("Ok", 420, 270, parent: panel);
        var cancel = s.AddButton("Cancel", 700, 270, parent: panel);
        foreach (var (b, word) in new[] { (beneath, "run"), (ok, "ok"), (cancel, "cancel") })
        {
            b.onClick.Clear();
            b.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Say", argumentType = UiArgumentType.Text, textArgument = word });
            b.onPress.Clear();
            b.onRelease.Clear();
        }
        s.Engine.Frame();
        return new Dialog { Scene = s, Beneath = beneath, Panel = panel, Ok = ok, Cancel = cancel };
    }

    [Fact]
    public void KeysBoundBeneathTheDialogReachNothingThereAndMoveTheFocusInsideIt()
    {
        var d = Build();
        d.Scene.Key(Key.Enter);
        d.Scene.Key(Key.Escape);
        Assert.Empty(d.Said);

        // Left and Right are bound only beneath, so here they move the focus.
        d.Scene.Key(Key.Right);
        Assert.True(d.Ok.HasFocus);
        d.Scene.Key(Key.Right);
        Assert.True(d.Cancel.HasFocus);
        d.Scene.Key(Key.Enter);
        Assert.Equal(["name cancel"], d.Said);

        // Tab never leaves the dialog.
        for (var i = 0; i < 4; i++)
        {
            d.Scene.Key(Key.Tab);
            Assert.True(d.Ok.HasFocus || d.Cancel.HasFocus);
        }

        // Closed, the game button has its keys back.
        d.Said.Clear();
        d.Panel.SetActive(false);
        d.Scene.Engine.Frame();
        d.Scene.Key(Key.Enter);
        Assert.Equal(["name run"], d.Said);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void EnterWithNothingFocusedPressesTheDefaultButtonAndTheFocusStartsThere(Key submit)
    {
        var d = Build();
        d.Panel.GetComponent<Panel>()!.defaultButton = d.Cancel;
        d.Scene.Key(submit);
        Assert.Equal(["name cancel"], d.Said);

        d.Scene.Key(Key.Tab);
        Assert.True(d.Cancel.HasFocus);

        // A default that cannot be pressed is no default: Enter does nothing rather than reach beneath.
        var fresh = Build();
        fresh.Panel.GetComponent<Panel>()!.defaultButton = fresh.Cancel;
        fresh.Cancel.interactable = false;
        fresh.Scene.Key(submit);
        Assert.Empty(fresh.Said);
    }

    [Fact]
    public void AButtonDrawnAboveTheDialogKeepsItsKey()
    {
        var d = Build();
        var overlay = d.Scene.AddCanvas("Banner", 10);
        var banner = d.Scene.AddButton("Banner", 500, 650, parent: overlay, keys: [Key.B]);
        d.Scene.Engine.Frame();
        d.Scene.Key(Key.B);
        Assert.Equal(["press", "release", "click"], d.Said);
        Assert.True(banner.IsShown);
    }

    [Fact]
    public void TheFocusSkipsAControlLeftOutOfNavigationButEnterStillReachesItAsTheDefault()
    {
        var s = new UiTestScene();
        // A screen-wide catcher that resumes on a tap anywhere, with two buttons on it.
        var menu = s.AddPanel("Pause", 0, 0, 1280, 720);
        var resume = menu.AddComponent<Button>();
        resume.navigable = false;
        resume.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Say", argumentType = UiArgumentType.Text, textArgument = "resume" });
        var home = s.AddButton("Home", 400, 100, parent: menu);
        var restart = s.AddButton("Restart", 700, 100, parent: menu);
        menu.GetComponent<Panel>()!.defaultButton = resume;
        s.Engine.Frame();

        s.Key(Key.Enter);
        Assert.Equal(["name resume"], s.Log.Calls);
        foreach (var key in new[] { Key.Tab, Key.Up, Key.Tab, Key.Down, Key.Tab })
        {
            s.Key(key);
            Assert.True(home.HasFocus || restart.HasFocus, $"{key} left the focus on {s.Ui.Focused?.GameObject.Name ?? "nothing"}");
        }
    }

    [Fact]
    public void ABareScreenOfGameButtonsTakesNoFocusUntilTab()
    {
        var s = new UiTestScene();
        var jump = s.AddButton("Jump", 1100, 40, keys: [Key.Up]);
        var panel = s.AddPanel("Popup", 400, 250, 480, 220);
        var ok = s.AddButton("Ok", 420, 270, parent: panel);
        s.Key(Key.Tab);
        Assert.True(ok.HasFocus);
        panel.SetActive(false);
        s.Engine.Frame();
        Assert.Null(s.Ui.Focused);
        s.Key(Key.Tab);
        Assert.True(jump.HasFocus);
    }

    [Fact]
    public void AScreenWithoutControlsOverAMenuKeepsTheFocusAndEnterFromIt()
    {
        var s = new UiTestScene();
        var menu = s.AddPanel("Menu", 0, 0, 1280, 720);
        var play = s.AddButton("Play", 100, 500, parent: menu);
        s.Key(Key.Tab);
        Assert.True(play.HasFocus);

        // A video played over the menu, drawn on a canvas of its own with a panel (not a control) on it.
        var video = s.AddCanvas("Video", 40);
        s.AddPanel("Backdrop", 0, 0, 1280, 720, video);
        // Decoration inside another panel's screen does not count as a screen of its own.
        s.AddPanel("Frame", 600, 300, 100, 100, menu);
        s.Engine.Frame();
        s.Log.Calls.Clear();
        foreach (var key in new[] { Key.Tab, Key.Down, Key.Enter, Key.PadA })
        {
            s.Key(key);
            Assert.Null(s.Ui.Focused);
        }
        Assert.Empty(s.Log.Calls);

        video.SetActive(false);
        s.Key(Key.Tab);
        Assert.True(play.HasFocus);
    }
}
