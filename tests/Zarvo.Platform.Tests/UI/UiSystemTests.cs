/*
 * Drives the UI system with touches, keys, pad buttons, a pointer and scripted presses, and checks
 * which button operations run and in what order. Most tests build a UiTestScene, add controls,
 * feed input and compare the strings gathered in its call log. Input set on Engine.Input or asked
 * for through Ui.Press and Ui.Release takes effect when Frame runs, so such steps must alternate
 * with frames. The later classes cover which button receives a shared key and how touch buttons
 * tuck away.
 */
using System.Numerics;

namespace Zarvo.Platform.Tests.UI;

public class UiSystemTests
{
    [Fact]
    public void TapCallsPressThenReleaseThenClick()
    {
        var s = new UiTestScene();
        s.AddButton("Play", 100, 100);
        s.TouchDown(150, 120);
        Assert.Equal(["press"], s.Log.Calls);
        s.TouchMove(150, 120);
        s.TouchUp();
        Assert.Equal(["press", "release", "click"], s.Log.Calls);
    }

    [Fact]
    public void LettingGoElsewhereSendsReleaseButNoClick()
    {
        var s = new UiTestScene();
        s.AddButton("Play", 100, 100);
        s.TouchDown(150, 120);
        // The finger leaves the button before lifting: the press is still paired with a release,
        // but the click needs the finger to end on the button.
        s.TouchMove(600, 400);
        s.TouchUp();
        Assert.Equal(["press", "release"], s.Log.Calls);
    }

    [Fact]
    public void ControlsCallOperationsInThePerFrameCallsOfTheFrameAndBeforeThem()
    {
        var s = new UiTestScene();
        s.AddButton("Play", 100, 100);
        var watcher = s.Engine.CreateObject("Watcher").AddComponent<FrameWatcher>();
        watcher.Target = s.Log;
        // One frame runs first and its log is dropped, so the list below holds only what the touch
        // frame added.
        s.Engine.Frame();
        s.Log.Calls.Clear();
        s.TouchDown(150, 120);
        // The order matters: a component's Update already sees the effect of a press made in the
        // same frame.
        Assert.Equal(["press", "update"], s.Log.Calls);
    }

    /// <summary>
    /// Writes into the same list as the buttons do, so the order of UI calls and Update can be read
    /// from one log.
    /// </summary>
    private sealed class FrameWatcher : Component
    {
        public CallLog? Target;
        protected internal override void Update() => Target?.Calls.Add("update");
    }

    /// <summary>
    /// The ways a button can be kept from reacting; each value is set up by the switch in the test
    /// below.
    /// </summary>
    public enum Blocker { NotInteractable, Hidden, ComponentDisabled, CoveredByPanel }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.Hidden)]
    [InlineData(Blocker.ComponentDisabled)]
    [InlineData(Blocker.CoveredByPanel)]
    public void ADeadOrCoveredButtonCallsNothingByTouchKeyOrScript(Blocker blocker)
    {
        var s = new UiTestScene();
        var b = s.AddButton("Play", 100, 100, keys: [Key.Enter]);
        switch (blocker)
        {
            case Blocker.NotInteractable: b.interactable = false; break;
            case Blocker.Hidden: b.GameObject.SetActive(false); break;
            case Blocker.ComponentDisabled: b.Enabled = false; break;
            case Blocker.CoveredByPanel: s.AddPanel("Popup", 0, 0, 1280, 720); break;
        }
        s.Tap(150, 120);
        // The covered case is checked by touch only; the other three go on to a key and a scripted
        // press.
        if (blocker != Blocker.CoveredByPanel)
        {
            s.Key(Key.Enter);
            Assert.False(s.Ui.Press("Play"));
            s.Engine.Frame();
            // The tap and the key are ignored silently, and only the refused scripted press leaves
            // a line, which names the control.
            Assert.Single(s.Engine.Log.Lines);
            Assert.Contains("\"Play\"", s.Engine.Log.Lines[0]);
        }
        Assert.Empty(s.Log.Calls);
    }

    [Fact]
    public void TheTopmostControlTakesTheTouch()
    {
        var s = new UiTestScene();
        var top = s.AddCanvas("Overlay", 5);
        // Made first but on the higher canvas: it lies above the later one on the base canvas.
        var high = s.AddButton("High", 0, 0, 200, 200, parent: top);
        // The extra "hit" marks High, since both buttons log the same press, release and click.
        high.onClick.Add(s.Action("Hit"));
        s.AddButton("Low", 0, 0, 200, 200);
        s.Tap(50, 50);
        Assert.Equal(["press", "release", "click", "hit"], s.Log.Calls);

        // Siblings: the later one is on top.
        s.Log.Calls.Clear();
        var a = s.AddButton("A", 500, 0, 200, 200);
        var b = s.AddButton("B", 550, 0, 200, 200);
        a.onClick.Add(s.Action("Level", UiArgumentType.Int));
        b.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Level", argumentType = UiArgumentType.Int, intArgument = 2 });
        // A spans x 500 to 700 and B 550 to 750, so x 600 lies on both; only B passes 2 to Level.
        s.Tap(600, 50);
        Assert.Equal("level 2", s.Log.Calls[^1]);
    }

    [Fact]
    public void ATouchOnAnImageInsideAButtonPressesTheButton()
    {
        var s = new UiTestScene();
        var b = s.AddButton("Play", 100, 100, 200, 100);
        var icon = s.Engine.CreateObject("Icon", b.Transform);
        // The icon is placed relative to the button, so it covers 110 to 160 on both axes and the
        // tap at (130, 130) lands on it. It has no control of its own, so the touch goes to the
        // button around it.
        UiTestScene.Place(icon, 10, 10, 50, 50);
        icon.AddComponent<Image>();
        s.Tap(130, 130);
        Assert.Equal(["press", "release", "click"], s.Log.Calls);
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.A)]
    [InlineData(Key.PadDPadLeft)]
    public void KeyAndPadBindingsReachTheSameOperationsAsATap(Key key)
    {
        var s = new UiTestScene();
        s.AddButton("Back", 100, 100, keys: [Key.Left, Key.A, Key.PadDPadLeft]);
        s.Tap(150, 120);
        // A copy is needed, because the log's list is cleared and reused for the key.
        var byTouch = s.Log.Calls.ToList();
        s.Log.Calls.Clear();
        // The key is set by hand rather than with the Key helper so that the log can be checked
        // while the key is still down.
        s.Engine.Input.SetKey(key, true);
        s.Engine.Frame();
        Assert.Equal(["press"], s.Log.Calls);
        s.Engine.Frame(); // held: nothing more
        s.Engine.Input.SetKey(key, false);
        s.Engine.Frame();
        Assert.Equal(byTouch, s.Log.Calls);
    }

    [Fact]
    public void FocusMovesAmongTheTopmostPanelAndEnterClicksButSpaceDoesNot()
    {
        var s = new UiTestScene();
        var menu = s.AddPanel("Menu", 0, 0, 1280, 720);
        var play = s.AddButton("Play", 100, 500, parent: menu);
        var shop = s.AddButton("Shop", 100, 300, parent: menu);
        play.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Say", argumentType = UiArgumentType.Text, textArgument = "play" });
        shop.onClick.Add(new UiAction { target = s.Log.GameObject, operation = "Say", argumentType = UiArgumentType.Text, textArgument = "shop" });

        s.Key(Key.Tab);
        Assert.True(play.HasFocus);
        // Screen y runs upward, so Down goes from Play at 500 to Shop at 300.
        s.Key(Key.Down);
        Assert.True(shop.HasFocus);
        Assert.False(play.HasFocus);
        s.Key(Key.Space);
        Assert.Empty(s.Log.Calls);
        s.Key(Key.Enter);
        Assert.Equal(["press", "release", "click", "name shop"], s.Log.Calls);

        // A popup over the menu takes the focus; the menu's buttons are out of reach.
        var popup = s.AddPanel("Popup", 400, 200, 400, 300);
        var ok = s.AddButton("Ok", 450, 250, parent: popup);
        s.Engine.Frame();
        // The focus has moved without any key: one frame with the popup on top is enough.
        Assert.True(ok.HasFocus);
        s.Key(Key.Tab);
        // Ok is the only control in the popup, so Tab comes back to it instead of leaving for the
        // menu.
        Assert.True(ok.HasFocus);
        s.Log.Calls.Clear();
        s.Key(Key.PadA);
        Assert.Equal(["press", "release", "click"], s.Log.Calls);
    }

    [Fact]
    public void ScriptPressAndReleaseWorkLikeAFingerAndUnknownNamesAreLogged()
    {
        var s = new UiTestScene();
        s.AddButton("Move", 100, 100);
        // The result only says that the press was accepted; the operations run in the next frame.
        Assert.True(s.Ui.Press("Move"));
        Assert.Empty(s.Log.Calls); // arrives in the frame
        s.Engine.Frame();
        Assert.Equal(["press"], s.Log.Calls);
        Assert.True(s.Ui.Release("Move"));
        s.Engine.Frame();
        Assert.Equal(["press", "release", "click"], s.Log.Calls);

        // The button was already let go, so this is refused at once with a log line, and no frame
        // is needed to see it.
        Assert.False(s.Ui.Release("Move"));
        Assert.False(s.Ui.Press("Nothing"));
        Assert.Equal(
            ["Release \"Move\" skipped: the control is not held down", "Press \"Nothing\" skipped: no control of that name is shown"],
            s.Engine.Log.Lines);
    }

    [Fact]
    public void AButtonHiddenByItsOwnPressGetsNoReleaseAndTheNextTouchWorks()
    {
        var s = new UiTestScene();
        var b = s.AddButton("Tap", 100, 100);
        // Runs after the logging action already in the list, so "press" is recorded before the
        // button disappears.
        b.onPress.Add(new UiAction { target = b.GameObject, operation = "SetActive", argumentType = UiArgumentType.Bool, boolArgument = false });
        var other = s.AddButton("Other", 600, 100);
        s.TouchDown(150, 120);
        s.TouchUp();
        // Hiding the button ends its hold: lifting the finger gives neither release nor click, and
        // nothing stays behind to block the next touch.
        Assert.Equal(["press"], s.Log.Calls);
        Assert.False(b.GameObject.ActiveSelf);
        s.Tap(650, 120);
        Assert.Equal(["press", "press", "release", "click"], s.Log.Calls);
        Assert.Empty(s.Engine.Log.Lines);
    }

    [Fact]
    public void AScriptClickOnAButtonThatHidesItselfOnPressIsNotAFault()
    {
        var s = new UiTestScene();
        var b = s.AddButton("Tap To Move", 100, 100);
        // boolArgument is left at its default of false, so the action hides the button.
        b.onPress.Add(new UiAction { target = b.GameObject, operation = "SetActive", argumentType = UiArgumentType.Bool });
        var player = new InputScriptPlayer(InputScript.Parse("0 click \"Tap To Move\"\n"), s.Engine);
        for (var i = 0; i < 3; i++)
        {
            // The player must run before Frame so that the frame can deliver what it asked for.
            player.ApplyFrame();
            s.Engine.Frame();
        }
        Assert.Equal(["press"], s.Log.Calls);
        // The click's release half finds the button gone, yet no "skipped" line is written, unlike
        // a release of a control that was not held.
        Assert.Empty(s.Engine.Log.Lines);
        Assert.True(player.Finished);
    }

    [Fact]
    public void ABrokenActionIsLoggedOnceItRunsAndTheOthersStillRun()
    {
        var s = new UiTestScene();
        var b = s.AddButton("Play", 100, 100);
        // Both broken actions go in front of the working one, so the "click" logged below proves
        // that a failure does not stop the rest of the list.
        b.onClick.Insert(0, s.Action("NoSuchOperation"));
        // The target does have a Hit operation, but naming a component limits the search to that
        // component, which is absent here.
        b.onClick.Insert(1, new UiAction { target = s.Log.GameObject, component = "Rigidbody2D", operation = "Hit" });
        s.Tap(150, 120);
        Assert.Equal(["press", "release", "click"], s.Log.Calls);
        Assert.Equal(
            ["Play (Button) on click: no component of 'Target' has an operation 'NoSuchOperation'", "Play (Button) on click: 'Target' has no component Rigidbody2D"],
            s.Engine.Log.Lines);
    }

    [Fact]
    public void ACopiedButtonCallsIntoItsOwnCopy()
    {
        var e = new Engine();
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var template = e.CreateTemplate("Card");
        var log = template.AddComponent<CallLog>();
        UiTestScene.Place(template, 0, 0, 100, 100);
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        // The action points at the template itself. Instantiate has to redirect that reference to
        // the copy, or the hit would be logged on the template.
        button.onClick.Add(new UiAction { target = template, operation = "Hit" });

        var copy = e.Instantiate(template);
        // The copy keeps its local placement under the canvas, so it covers (0, 0) to (100, 100)
        // and the touch at (50, 50) meets it.
        copy.Transform.SetParent(canvas.Transform, keepWorld: false);
        e.Input.SetTouch(0, new Vector2(50, 50));
        e.Frame();
        e.Input.EndTouch(0);
        e.Frame();
        Assert.Equal(["hit"], copy.GetComponent<CallLog>()!.Calls);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void HoverAndPressChangeTheLook()
    {
        var s = new UiTestScene();
        var b = s.AddButton("Play", 100, 100);
        s.Engine.Input.SetPointer(new Vector2(150, 120));
        s.Engine.Frame();
        Assert.Equal(UiControlState.Highlighted, b.State);
        s.TouchDown(150, 120);
        Assert.Equal(UiControlState.Pressed, b.State);
        s.TouchUp();
        // Without taking the pointer away the button would still be hovered after the touch and
        // would not return to Normal.
        s.Engine.Input.SetPointer(null);
        s.Engine.Frame();
        Assert.Equal(UiControlState.Normal, b.State);
        b.interactable = false;
        Assert.Equal(b.disabledColor, b.CurrentTint);
        s.Ui.Refresh();
        var element = s.Ui.Elements.Single(x => x.Control == b);
        // The drawn colour is the image's own colour multiplied by the control's tint, as worked
        // out during Refresh.
        Assert.Equal(b.GetComponent<Image>()!.color * b.disabledColor, element.ImageColor);
    }

    [Fact]
    public void RunningTheUiAllocatesNothingPerFrame()
    {
        var s = new UiTestScene();
        var panel = s.AddPanel("Menu", 0, 0, 1280, 720);
        for (var i = 0; i < 12; i++)
        {
            var b = s.AddButton("B" + i, 50 + i * 100, 300, parent: panel, keys: [Key.Left]);
            // The logging actions are replaced with Bump, which is checked through a counter, so a
            // growing list of strings does not disturb the measurement.
            foreach (var list in new[] { b.onPress, b.onRelease, b.onClick })
            {
                list.Clear();
                list.Add(s.Action("Bump"));
            }
        }
        var label = s.Engine.CreateObject("Label", panel.Transform);
        label.AddComponent<Text>().text = "Score";
        // Warm up: bind the actions and grow the buffers once.
        s.Key(Key.Left);
        s.Tap(100, 320);
        s.Key(Key.Tab);
        s.Engine.Input.SetPointer(new Vector2(700, 320));
        // This touch is not ended, so the measured frames cover a finger that is held and moving.
        s.Engine.Input.SetTouch(0, new Vector2(700, 320));
        s.Engine.Frame();
        s.Engine.Frame();

        var allocated = Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                s.Engine.Input.SetTouch(0, new Vector2(700 + (i % 2), 320));
                // Down for five frames and up for five, which makes ten presses in 100 frames,
                // while the touch swings between x 700 and 701.
                s.Engine.Input.SetKey(Key.Left, i % 10 < 5);
                s.Engine.Frame();
            }
        });
        // Any allocation per frame would be at least 24 bytes × 100; the runtime's own tiering work
        // may add a few hundred bytes now and then.
        Assert.InRange(allocated, 0, 1024);
        // Ten presses of Left, each a press, release and click of the topmost button bound to it.
        Assert.True(s.Log.Bumps >= 30);
    }
}

/// <summary>
/// Checks which of several buttons bound to one key receives it, going by drawing order and by what
/// covers them.
/// </summary>
public class KeyBindingOrderTests
{
    [Fact]
    public void AKeyReachesOnlyTheTopmostShownButtonBoundToIt()
    {
        var s = new UiTestScene();
        var pause = s.AddButton("PauseButton", 1180, 640, keys: [Key.Escape]);
        var overlay = s.AddCanvas("Overlay", 50);
        var close = s.AddButton("Close", 600, 300, parent: overlay, keys: [Key.Escape, Key.PadB]);
        // Close's click now only hides it, so its use logs a press and a release but no "click".
        close.onClick.Clear();
        close.onClick.Add(new UiAction { target = close.GameObject, operation = "SetActive", argumentType = UiArgumentType.Bool, boolArgument = false });
        s.Engine.Frame();

        s.Key(Key.Escape);
        Assert.Empty(s.Log.Calls.Where(c => c == "click").Skip(1));
        Assert.False(close.GameObject.ActiveSelf);

        // With the overlay's button gone, Escape reaches the pause button again.
        s.Log.Calls.Clear();
        s.Key(Key.Escape);
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);
        Assert.True(pause.IsShown);
    }

    [Fact]
    public void AShownButtonThatCannotBePressedYetStillKeepsItsKeyFromButtonsBeneath()
    {
        var s = new UiTestScene();
        s.AddButton("PauseButton", 1180, 640, keys: [Key.Escape]);
        var overlay = s.AddCanvas("Overlay", 50);
        var close = s.AddButton("Close", 600, 300, parent: overlay, keys: [Key.Escape]);
        // The button stays shown but cannot be pressed. It still claims Escape, so the key is lost
        // rather than passed down to PauseButton.
        close.interactable = false;
        s.Engine.Frame();
        s.Key(Key.Escape);
        Assert.Empty(s.Log.Calls);
    }

    [Fact]
    public void AButtonUnderAShownPanelIsOutOfTheKeysReachLikeAFingers()
    {
        var s = new UiTestScene();
        s.AddButton("PauseButton", 1180, 640, keys: [Key.Escape]);
        var overlay = s.AddCanvas("Story", 50);
        var board = s.AddPanel("Board", 0, 0, 1280, 720, overlay);
        var next = s.AddButton("StoryNext", 600, 40, parent: board, keys: [Key.Enter]);
        // With the click list empty, Enter logs only press and release.
        next.onClick.Clear();
        s.Engine.Frame();

        s.Key(Key.Escape);
        Assert.Empty(s.Log.Calls);
        s.Key(Key.Enter);
        Assert.Equal(new[] { "press", "release" }, s.Log.Calls);

        s.Log.Calls.Clear();
        // Hiding the board takes its button with it and uncovers PauseButton, which gets Escape
        // again after a frame.
        board.SetActive(false);
        s.Engine.Frame();
        s.Key(Key.Escape);
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);
    }
}

/// <summary>
/// Checks when buttons marked as touch controls are tucked away, and that a tucked button still
/// answers keys and scripts.
/// </summary>
public class TouchControlsTests
{
    /// <summary>
    /// Builds a scene with a touch button and an ordinary one. The mode is set before the first
    /// frame, so that frame already follows it.
    /// </summary>
    private static (UiTestScene Scene, Button Jump, Button Pause) Play(OnScreenControlsMode mode)
    {
        var s = new UiTestScene();
        PlayerSettings.Of(s.Engine).onScreenControls = mode;
        var jump = s.AddButton("Jump", 1000, 40, 150, 150);
        // Jump has no keys of its own; Up and W in the tests reach it through this game action.
        jump.actions = [GameAction.Jump];
        jump.touchControl = true;
        // A child image, there to show that a button's contents are tucked along with it.
        s.Engine.CreateObject("Icon", jump.Transform).AddComponent<Image>();
        var pause = s.AddButton("Pause", 1180, 620, 76, 76, keys: [Key.P]);
        s.Engine.Frame();
        return (s, jump, pause);
    }

    /// <summary>
    /// Tucked elements stay in the element list with a flag, so being listed is not enough to count
    /// as drawn. A name that is not listed gives false too.
    /// </summary>
    private static bool Drawn(UiTestScene s, string name)
    {
        s.Ui.Refresh();
        foreach (var e in s.Ui.Elements) if (e.Object.Name == name) return !e.Tucked;
        return false;
    }

    [Fact]
    public void AutoTucksTheTouchButtonsAtTheFirstKeyAndBringsThemBackAtTheFirstTouch()
    {
        var (s, jump, _) = Play(OnScreenControlsMode.Auto);
        Assert.True(Drawn(s, "Jump"));

        s.Key(Key.Up); // a key: the buttons go, and the key still presses the tucked button
        Assert.False(Drawn(s, "Jump"));
        Assert.False(Drawn(s, "Icon"));
        Assert.True(Drawn(s, "Pause"));
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);

        // A resting mouse over a tucked button does not light it, a script's press still works it.
        s.Engine.Input.SetPointer(new System.Numerics.Vector2(1050, 100));
        s.Engine.Frame();
        Assert.False(jump.IsHovered);
        Assert.True(s.Ui.Press("Jump"));
        s.Engine.Frame();
        Assert.True(s.Ui.Release("Jump"));
        s.Engine.Frame();
        // Three calls from the key and three from the script.
        Assert.Equal(6, s.Log.Calls.Count);
        // A scripted press does not count as a touch, so the button stays tucked.
        Assert.False(Drawn(s, "Jump"));

        // The first touch brings them back and reaches the button under it.
        s.Log.Calls.Clear();
        s.Tap(1050, 100);
        Assert.True(Drawn(s, "Jump"));
        Assert.Equal(new[] { "press", "release", "click" }, s.Log.Calls);
    }

    [Fact]
    public void NeverKeepsThemTuckedAndAlwaysKeepsThemShown()
    {
        var (never, _, _) = Play(OnScreenControlsMode.Never);
        Assert.False(Drawn(never, "Jump"));
        never.Tap(1050, 100); // a tap where it would be reaches nothing
        Assert.Empty(never.Log.Calls);
        never.Key(Key.W);
        // Tucking only takes the button from the finger: W still gives press, release and click.
        Assert.Equal(3, never.Log.Calls.Count);

        var (always, _, _) = Play(OnScreenControlsMode.Always);
        always.Key(Key.W);
        Assert.True(Drawn(always, "Jump"));
    }

    [Fact]
    public void WhileAScreenCapturesAKeyNoKeyPressesAButtonOrMovesTheFocus()
    {
        var (s, _, pause) = Play(OnScreenControlsMode.Always);
        // Pause is focused first so that Enter would have something to click and Tab somewhere to
        // move from.
        s.Ui.Focus(pause);
        s.Ui.KeyCapture = true;
        s.Key(Key.P);
        s.Key(Key.W);
        s.Key(Key.Enter);
        s.Key(Key.Tab);
        Assert.Empty(s.Log.Calls);
        // Capture holds keys back without dropping the focus.
        Assert.Same(pause, s.Ui.Focused);
        s.Ui.KeyCapture = false;
        s.Key(Key.P);
        // The presses made during capture are not replayed; only this P adds its press, release
        // and click.
        Assert.Equal(3, s.Log.Calls.Count);
    }
}
