/*
 * Opens the overlays of the menu and level scenes and checks where key presses end up. Most tests
 * start a scene through MenuRig, bring up an overlay, then send keys by an input script or
 * straight through engine.Input. Spy adds a recording action to the buttons under the canvases, so
 * a test can tell which buttons went down, including those hidden beneath an overlay. Spy has to
 * run after the scene is loaded, and presses made while setting up are either cleared or happen
 * before it is attached.
 */
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.FrontEnd;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// Every overlay of the shipped scenes owns the keys while it is up: Tab walks only its own
/// controls and Enter presses one of them, never a game button left beneath it.
/// </summary>
[Collection("GameStatics")]
public class OverlayKeyTests
{
    /// <summary>Writes down the path of every button that goes down.</summary>
    public sealed class PressSpy : Component
    {
        public readonly List<string> Pressed = new();
        /// <summary>
        /// Called by the UI through the action that Spy inserts, which names this method as its
        /// operation and passes the button's path as text.
        /// </summary>
        public void Down(string path) => Pressed.Add(path);
    }

    /// <summary>
    /// Builds the path from the root down by recursion, for example
    /// "Canvas/DeathScreenPanel/Card/RestartButton".
    /// </summary>
    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    [Theory]
    [InlineData("M1 L2", "Canvas/ResumeButton")]
    [InlineData("M1 L2", "Canvas/DeathScreenPanel")]
    [InlineData("M1 L2", "Canvas/GameOverScreen")]
    [InlineData("M1 L1", "Story Canvas/StoryBoardPanel")]
    [InlineData("launch_L1", "Canvas/CourseEndPanel")]
    [InlineData("flight_L1", "Canvas/DeathScreenPanel")]
    [InlineData("flight_L1", "Canvas/WellDonePanel")]
    [InlineData("flight_L2", "Canvas/WellDonePanel")]
    [InlineData("joy_L1", "Canvas/WellDonePanel")]
    [InlineData("joy_L2", "Canvas/WellDonePanel")]
    [InlineData("joy_L3", "Canvas/WellDonePanel")]
    [InlineData(MenuRig.MenuScene, "Canvas/ExitGamePanel")]
    [InlineData(MenuRig.MenuScene, "Canvas/GetCoinsPopup")]
    [InlineData(MenuRig.MenuScene, "Canvas/NECPopup")]
    [InlineData(MenuRig.MenuScene, "Canvas/TessarinePanel")]
    public void TabAndEnterReachOnlyTheOverlaysOwnControls(string scene, string overlayPath)
    {
        // A player who has given a name, so the menu does not open on the name prompt.
        var rig = new MenuRig(p => p.SetString("UserName", "Ada"), scene: scene);
        var engine = rig.Engine;
        var overlay = Find(engine, overlayPath);
        var spy = Spy(engine, overlayPath);

        // The pause menu opens by its key; the other overlays are shown as their rules show them.
        var opensByKey = overlayPath.EndsWith("ResumeButton", StringComparison.Ordinal);
        // The optional Escape line comes first, which keeps the script in frame order. Tabs fall
        // on even frames from 20 to 30 and Enter on 32; the loop runs one frame more.
        var player = new InputScriptPlayer(InputScript.Parse((opensByKey ? "2 key Escape\n" : "") + """
            20 key Tab
            22 key Tab
            24 key Tab
            26 key Tab
            28 key Tab
            30 key Tab
            32 key Enter
            """, "overlay keys"), engine);
        for (var f = 0; f <= 33; f++)
        {
            if (f == 10 && !opensByKey) overlay.SetActive(true);
            // Forgets what was pressed while the overlay was being brought up, so only the
            // scripted Tab and Enter presses are judged.
            if (f == 10) spy.Pressed.Clear();
            player.ApplyFrame();
            engine.Frame();
            if (f == 10) Assert.True(overlay.ActiveInHierarchy, $"{overlayPath} is not up");
            // Picks the odd frames 21 to 31, one frame after each of the six Tabs, when the focus
            // has had time to move.
            if (f > 20 && f < 32 && f % 2 == 1)
            {
                var focused = UiSystem.Of(engine).Focused;
                Assert.NotNull(focused);
                // The slash added to both sides keeps "Canvas/Card" from matching "Canvas/Card2",
                // and still lets the overlay itself be the focused control, as with ResumeButton.
                Assert.StartsWith(PathOf(overlay.Transform) + "/", PathOf(focused!.GameObject.Transform) + "/");
            }
        }
        // Without this, an Enter that pressed nothing would pass, since the loop below would have
        // nothing to check.
        Assert.NotEmpty(spy.Pressed);
        foreach (var path in spy.Pressed) Assert.StartsWith(PathOf(overlay.Transform) + "/", path + "/");
    }

    [Theory]
    [InlineData("M1 L2", "Canvas/DeathScreenPanel", "Card/RestartButton")]
    [InlineData("M1 L2", "Canvas/GameOverScreen", "Card/NextButton")]
    [InlineData("launch_L1", "Canvas/CourseEndPanel", "Card/RestartButton")]
    [InlineData("joy_L1", "Canvas/WellDonePanel", "Card/RestartButton")]
    [InlineData(MenuRig.MenuScene, "Canvas/MenuPanel", "PlayButton")]
    [InlineData(MenuRig.MenuScene, "Canvas/ExitGamePanel", "Card/ExitNo")]
    [InlineData(MenuRig.MenuScene, "Canvas/GetCoinsPopup", "Card/WatchVideo")]
    [InlineData(MenuRig.MenuScene, "Canvas/NECPopup", "Card/NEC OK")]
    [InlineData(MenuRig.MenuScene, "Canvas/TerrorStrikePanel", "Card/TerrorStrikePanel Unlock")]
    [InlineData(MenuRig.MenuScene, "Canvas/ShopPanel/Shop NEC Popup", "Card/Shop NEC OK")]
    [InlineData(MenuRig.MenuScene, "Canvas/TessarinePanel", "Card/TessarineGet")]
    public void EnterOnAPopUpWithNothingFocusedPressesItsDefaultButton(string scene, string overlayPath, string defaultButton)
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Ada"), scene: scene);
        var engine = rig.Engine;
        var overlay = Find(engine, overlayPath);
        var spy = Spy(engine, overlayPath);
        // An object shows only while its parents are active as well. "Shop NEC Popup" sits inside
        // ShopPanel, so activating the popup alone would not bring it up.
        for (var t = overlay.Transform.Parent; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        overlay.SetActive(true);
        // One frame with the overlay up and no key down, before the recorded presses are cleared
        // and Enter is sent.
        engine.Frame();
        spy.Pressed.Clear();
        engine.Input.SetKey(Key.Enter, true);
        engine.Frame();
        engine.Input.SetKey(Key.Enter, false);
        // Compares the whole list, so a second press, or a press of any other button, fails too.
        Assert.Equal([PathOf(overlay.Transform) + "/" + defaultButton], spy.Pressed);
    }

    /// <summary>
    /// The part before the first slash is looked up among inactive objects as well, and the rest is
    /// searched for beneath it. A missing child is reported with its full path.
    /// </summary>
    private static GameObject Find(Engine engine, string path) =>
        engine.FindIncludingInactive(path.Split('/')[0])!.Transform.Find(path[(path.IndexOf('/') + 1)..])?.GameObject
            ?? throw new InvalidOperationException($"no {path}");

    /// <summary>A spy on the press of every button of the scene's canvases.</summary>
    private static PressSpy Spy(Engine engine, string overlayPath)
    {
        var spy = engine.CreateObject("Spy").AddComponent<PressSpy>();
        var buttons = new List<Button>();
        var all = new List<Button>();
        // When the overlay is on "Canvas" itself, the same root comes up twice. The Contains check
        // keeps each button to one spy action, or a single press would be recorded twice.
        foreach (var root in new[] { "Canvas", overlayPath.Split('/')[0] })
        {
            // Inactive buttons are included because the overlays are often still hidden when the
            // spy is attached.
            engine.FindIncludingInactive(root)!.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (var b in buttons) if (!all.Contains(b)) all.Add(b);
        }
        foreach (var button in all)
        {
            // Placed first in the list so that the press is recorded ahead of the button's own
            // actions, which may hide the overlay or change the scene.
            button.onPress.Insert(0, new UiAction
            {
                target = spy.GameObject,
                operation = nameof(PressSpy.Down),
                argumentType = UiArgumentType.Text,
                textArgument = PathOf(button.GameObject.Transform),
            });
        }
        return spy;
    }

    [Fact]
    public void ARewardedVideoOverTheMenuTakesNoKeyAndGivesTheMenuNone()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Ada"));
        var engine = rig.Engine;
        // The simulated network takes a moment to load the video.
        rig.Frames(60 * 10);
        rig.Object("GetCoinsPopup").SetActive(true);
        rig.Frames(2);
        rig.Click("WatchVideo");
        GameObject? video = null;
        // Waits up to 600 frames for the overlay to appear and stops at the first frame that has
        // it.
        for (var f = 0; f < 600 && video is null; f++)
        {
            engine.Frame();
            video = engine.Find("Ad Overlay");
        }
        Assert.NotNull(video);
        // Attached after the click on WatchVideo, so the click that opened the video is not in the
        // list.
        var spy = Spy(engine, "Canvas");
        // Each key is held for one frame and released for the next. Focus must stay empty after
        // every one, so neither Tab nor Down may reach the menu behind.
        foreach (var key in new[] { Key.Tab, Key.Down, Key.Enter, Key.PadA, Key.Tab, Key.Enter })
        {
            engine.Input.SetKey(key, true);
            engine.Frame();
            engine.Input.SetKey(key, false);
            engine.Frame();
            Assert.Null(UiSystem.Of(engine).Focused);
        }
        Assert.True(video!.ActiveInHierarchy);
        Assert.Empty(spy.Pressed);
    }

    [Fact]
    public void EnterClosesTheAchievementsScreenOpenedFromTheMenu()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Ada"));
        var engine = rig.Engine;
        // Signed in a moment after the start.
        rig.Frames(60 * 5);
        rig.Click("AchievementsButton");
        rig.Frames(2);
        var screen = engine.Find("Game Services Screen");
        Assert.NotNull(screen);
        // Attached after the click on AchievementsButton, so an empty list at the end means that
        // Enter pressed nothing on the menu's canvas.
        var spy = Spy(engine, "Canvas");
        engine.Input.SetKey(Key.Enter, true);
        engine.Frame();
        engine.Input.SetKey(Key.Enter, false);
        engine.Frame();
        engine.Frame();
        Assert.Null(engine.Find("Game Services Screen"));
        Assert.Empty(spy.Pressed);
    }

    [Fact]
    public void EnterInThePauseMenuResumesWithoutStartingTheHero()
    {
        var rig = new MenuRig(scene: "M1 L2");
        var engine = rig.Engine;
        var hero = engine.FindComponent<ZarvoZero>()!;
        // Escape pauses at frames 5 and 25, Enter resumes at 15 and PadA at 35. The time scale is
        // sampled between these at 10, 20 and 30, and again after the last frame.
        var player = new InputScriptPlayer(InputScript.Parse("5 key Escape\n15 key Enter\n25 key Escape\n35 key PadA", "pause keys"), engine);
        for (var f = 0; f < 100; f++)
        {
            player.ApplyFrame();
            engine.Frame();
            if (f == 10) Assert.Equal(0f, engine.Time.TimeScale);
            if (f == 20) Assert.Equal(1f, engine.Time.TimeScale);
            if (f == 30) Assert.Equal(0f, engine.Time.TimeScale);
        }
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(hero.ResumeButton!.ActiveSelf);
        // A move of 0 with the tap button still showing means neither resuming key also reached
        // the start control under the pause menu.
        Assert.Equal(0f, hero.move);
        Assert.True(hero.TapToMoveButton!.ActiveSelf, "TAP TO RUN was pressed behind the pause menu");
    }
}
