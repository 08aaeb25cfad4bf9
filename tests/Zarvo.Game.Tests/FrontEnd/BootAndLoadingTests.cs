/*
 * Covers the way from program start into a level: the logo scene, the frame-rate keeper, the
 * loading screen and loading by build index. The logo and LoadMenu tests run the game's own scenes
 * through MenuRig, while the FPSManager and LoadingScreen tests build tiny scenes in code, so that
 * the load's length and target can be chosen. Loads are asked for first and take effect in a later
 * Engine.Frame, which is why the tests run frames before they read the active scene.
 */
using Zarvo.Game.FrontEnd;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

[Collection("GameStatics")]
public class BootAndLoadingTests
{
    [Fact]
    public void TheLogoOpensTheMenuAfterNineSecondsOfGameTimeAndNotBefore()
    {
        var rig = new MenuRig(scene: "ZV QM LOGO");
        Assert.Equal("ZV QM LOGO", rig.Engine.Scenes.BuildOrder[0]);
        Assert.Equal(MenuRig.MenuScene, rig.Engine.Scenes.BuildOrder[1]);
        // Frames are 1/60 s, so the last pass begins at about 8.98 s and ends at about 9.0 s with
        // the logo still up. The menu opens on the frame after, at 541 ÷ 60 = 9.016667, which is
        // the time found in the log below.
        while (rig.Engine.Time.Time < 8.99f)
        {
            rig.Engine.Frame();
            Assert.Equal("ZV QM LOGO", rig.Engine.Scenes.ActiveSceneName);
        }
        rig.Frames(3);
        Assert.Equal(MenuRig.MenuScene, rig.Engine.Scenes.ActiveSceneName);
        Assert.Equal("0.016666668", rig.Engine.Log.Lines[0]);
        Assert.Contains("9.016667", rig.Engine.Log.Lines);
        // The frame-rate keeper came along into the menu.
        Assert.NotNull(rig.Engine.FindComponent<FPSManager>());
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("key Space")]
    [InlineData("key PadA")]
    [InlineData("key PadStart")]
    [InlineData("touch 0 began 640 360")]
    public void AnyKeyClickOrPadButtonSkipsTheLogoOnlyAfterItsFirstSecond(string press)
    {
        var rig = new MenuRig(scene: "ZV QM LOGO");
        // Pressed in the first second: nothing. Pressed again (a touch lifted in between) after it: the menu.
        var release = press.StartsWith("touch", StringComparison.Ordinal) ? "\n{0} touch 0 ended 640 360" : "";
        // Frames 30 and 54 fall at about 0.5 s and 0.9 s, frame 90 at 1.5 s. For a touch the
        // script gains end lines at 31 and 55, since a finger still down could not begin again;
        // for keys the release text is empty.
        var script = $"30 {press}{string.Format(release, 31)}\n54 {press}{string.Format(release, 55)}\n90 {press}";
        var player = new InputScriptPlayer(InputScript.Parse(script, "logo skip"), rig.Engine);
        var openedAt = -1L;
        // The limit of 100 frames ends the loop if the menu never opens; openedAt then stays −1
        // and the assertion reports it.
        for (var f = 0; f < 100 && openedAt < 0; f++)
        {
            player.ApplyFrame();
            rig.Engine.Frame();
            if (rig.Engine.Scenes.ActiveSceneName == MenuRig.MenuScene) openedAt = rig.Engine.Time.FrameCount;
        }
        Assert.Equal(91, openedAt);
        // Only two log lines read as numbers after some 90 frames: the logo does not write its
        // time on every frame.
        Assert.Equal(2, rig.Engine.Log.Lines.Count(l => float.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _)));
    }

    /// <summary>
    /// 300 frames are 5 s, well past the first second but short of the nine at which the logo
    /// leaves by itself. So a key must go down anew to skip; being down is not enough.
    /// </summary>
    [Fact]
    public void AKeyHeldFromTheStartDoesNotSkipTheLogo()
    {
        var rig = new MenuRig(scene: "ZV QM LOGO");
        rig.Engine.Input.SetKey(Key.Enter, true);
        rig.Frames(300);
        Assert.Equal("ZV QM LOGO", rig.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AStoppedClockHoldsTheLogo()
    {
        var rig = new MenuRig(scene: "ZV QM LOGO");
        rig.Engine.Time.TimeScale = 0f;
        // 700 frames would be over 11 s of running clock, more than the logo's nine, so a logo
        // timed by anything but scaled game time would have left.
        rig.Frames(700);
        Assert.Equal("ZV QM LOGO", rig.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Starts an engine at the rate current, with VSync on, and loads a scene whose FPSManager asks
    /// for target. VSync begins at 1 so that a 0 afterwards must come from the component, and
    /// target is set before Activate so that it is there when the component starts.
    /// </summary>
    private static Engine FpsScene(int target, int current)
    {
        var engine = new Engine();
        engine.Time.TargetFrameRate = current;
        engine.Time.VSyncCount = 1;
        engine.Scenes.AddSource(new CodeSceneSource()
            .Add("Boot", e =>
            {
                var go = e.CreateUnborn("FPS");
                go.AddComponent<FPSManager>().target = target;
                e.Activate(go);
            })
            .Add("Next", e => e.CreateObject("Other")));
        engine.Scenes.LoadImmediately("Boot");
        engine.Frame();
        return engine;
    }

    [Theory]
    [InlineData(60, 60, 60)]
    [InlineData(30, 60, 30)]
    [InlineData(60, -1, 60)]
    public void FPSManagerSetsTheTargetRateAndSwitchesVSyncOff(int target, int current, int expected)
    {
        var engine = FpsScene(target, current);
        Assert.Equal(expected, engine.Time.TargetFrameRate);
        Assert.Equal(0, engine.Time.VSyncCount);
    }

    [Fact]
    public void FPSManagerOutlivesSceneLoadsAndLoadsScenesByName()
    {
        var engine = FpsScene(60, 60);
        engine.FindComponent<FPSManager>()!.LoadScene("Next");
        engine.Frame();
        Assert.Equal("Next", engine.Scenes.ActiveSceneName);
        // The scene "Next" creates no FPSManager of its own, so one found here has come over from
        // "Boot".
        Assert.NotNull(engine.FindComponent<FPSManager>());
    }

    /// <summary>A scene with a loading screen: its screen, backdrop and text, and the objects it hides.</summary>
    private sealed class LoadingRig
    {
        /// <summary>
        /// The starting states are the reverse of what the loading screen should leave: its own
        /// objects are up and the hud is down, so starting has to change both. Rain is up and Light
        /// is down, to let a failed load prove that it restores each one's earlier state.
        /// asyncFrames sets how many frames a load takes.
        /// </summary>
        public LoadingRig(int asyncFrames, string level = "Target")
        {
            Engine = new Engine();
            Engine.Scenes.AsyncLoadFrames = asyncFrames;
            Engine.Scenes.AddSource(new CodeSceneSource()
                .Add("Menu", e =>
                {
                    var ls = e.CreateObject("LS");
                    var background = e.CreateObject("Background");
                    var ptext = e.CreateObject("PText");
                    ptext.AddComponent<Text>();
                    var hud = e.CreateObject("Hud");
                    hud.SetActive(false);
                    var rain = e.CreateObject("Rain");
                    var light = e.CreateObject("Light");
                    light.SetActive(false);
                    var go = e.CreateUnborn("Loader");
                    var screen = go.AddComponent<LoadingScreen>();
                    screen.levelToLoad = level;
                    screen.ls = ls;
                    screen.background = background;
                    screen.ptext = ptext;
                    screen.hud = hud;
                    screen.Rain = rain;
                    screen.light = light;
                    e.Activate(go);
                })
                .Add("Target", e => e.CreateObject("Arrived")));
            Engine.Scenes.LoadImmediately("Menu");
            Engine.Frame();
            Screen = Engine.FindComponent<LoadingScreen>()!;
            // PText is hidden by the first frame, so an ordinary Find would return null here.
            Text = Engine.FindIncludingInactive("PText")!.GetComponent<Text>()!;
        }

        public Engine Engine { get; }
        public LoadingScreen Screen { get; }
        public Text Text { get; }
    }

    [Fact]
    public void TheLoadingScreenStartsHiddenWithTheHudShown()
    {
        var rig = new LoadingRig(4);
        Assert.Null(rig.Engine.Find("LS"));
        Assert.Null(rig.Engine.Find("PText"));
        Assert.NotNull(rig.Engine.Find("Hud"));
    }

    [Fact]
    public void TheLoadingPercentageCountsUpTruncated()
    {
        var rig = new LoadingRig(4);
        rig.Screen.loadLevel();
        Assert.Null(rig.Engine.Find("Hud"));
        Assert.Null(rig.Engine.Find("Rain"));
        Assert.NotNull(rig.Engine.Find("LS"));
        Assert.Equal("LOADING... 0%", rig.Text.text);
        var shown = new List<string>();
        // The count of 20 stops the loop if the load never ends. The text trails the load by a
        // frame: the first frame still shows 0%, and the fourth shows 67% as the scene changes, so
        // 90% is never seen.
        while (rig.Engine.Scenes.ActiveSceneName == "Menu" && shown.Count < 20)
        {
            rig.Engine.Frame();
            shown.Add(rig.Text.text);
        }
        Assert.Equal("Target", rig.Engine.Scenes.ActiveSceneName);
        // The load reports 0.225, 0.45 and 0.675: 67.5 shows as 67, never rounded up.
        Assert.Equal(["LOADING... 0%", "LOADING... 22%", "LOADING... 45%", "LOADING... 67%"], shown);
    }

    /// <summary>
    /// With a load of one frame the scene changes in the very frame that would have updated the
    /// text, so it keeps the 0% that loadLevel wrote.
    /// </summary>
    [Fact]
    public void ALoadThatIsDoneAtOnceShowsOnlyTheFirstPercentage()
    {
        var rig = new LoadingRig(1);
        rig.Screen.loadLevel();
        Assert.Equal("LOADING... 0%", rig.Text.text);
        rig.Engine.Frame();
        Assert.Equal("Target", rig.Engine.Scenes.ActiveSceneName);
        Assert.Equal("LOADING... 0%", rig.Text.text);
    }

    /// <summary>
    /// loadLevel hides the hud and the rain before the load is known to fail. The next frame has to
    /// undo that, or the player would be left on a loading screen with nothing loading.
    /// </summary>
    [Fact]
    public void ALoadOfAMissingSceneTakesTheScreenAwayAgain()
    {
        var rig = new LoadingRig(4, level: "Nowhere");
        rig.Screen.loadLevel();
        rig.Engine.Frame();
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveSceneName);
        Assert.Null(rig.Engine.Find("LS"));
        Assert.NotNull(rig.Engine.Find("Hud"));
        // The scenery comes back as it was: the rain was up, the light was already down.
        Assert.NotNull(rig.Engine.Find("Rain"));
        Assert.Null(rig.Engine.Find("Light"));
        Assert.Contains(rig.Engine.Log.Lines, l => l.StartsWith("Scene 'Nowhere' couldn't be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadMenuLoadsByBuildIndexAndReportsAMissingOne()
    {
        var rig = new MenuRig(p => p.SetString("UserName", "Nova"));
        var loader = rig.Engine.FindComponent<LoadMenu>()!;
        loader.LoadMenuScene(99);
        rig.Frames(1);
        Assert.Equal(MenuRig.MenuScene, rig.Engine.Scenes.ActiveSceneName);
        Assert.Contains("Scene with build index 99 couldn't be loaded because it is not in the build order.", rig.Engine.Log.Lines);
        // The logo is index 0 and the menu 1, so 2 is the first level. That it loads also shows
        // the refused 99 left nothing pending.
        loader.LoadMenuScene(2);
        rig.Frames(1);
        Assert.Equal("M1 L1", rig.Engine.Scenes.ActiveSceneName);
    }
}
