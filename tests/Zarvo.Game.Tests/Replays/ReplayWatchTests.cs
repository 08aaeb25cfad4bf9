/*
 * Checks watching a best run: arming it from the board, steering it with the host's keys and
 * clicks, and leaving with the progress untouched. The tests first play a run so that a best one
 * exists, arm the watching and load the level. From then on FrameDriver.Step stands for one tick
 * of the host, and the watch's speed and pause decide how many engine frames that tick runs. The
 * last test needs no run and only measures where the bar's pieces lie on the screen.
 */
using Zarvo.Desktop.Hosting;
using Zarvo.Game.Hero;
using Zarvo.Game.Replays;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

[Collection("GameStatics")]
public class ReplayWatchTests
{
    [Fact]
    public void TheBestRunIsWatchedFromTheBoardAtAnySpeedAndTheProgressIsLeftAsItWas()
    {
        using var rig = new ReplayRig();
        rig.PlayFromMenu(ReplayRig.Script());
        var best = rig.Keeper.Library!.Best(ReplayRig.Level)!;
        rig.Engine.Scenes.LoadScene("ZV QM MENU");
        rig.Engine.Frame();
        rig.Engine.Frame();
        // The progress, the rotation and the save count are taken in the menu, after the played
        // run has been put away, so that a later difference can only come from the watching.
        var progress = rig.Engine.Prefs.ToJson();
        var recent = rig.Keeper.Library.RecentFiles().Count;
        var saves = rig.Engine.Prefs.SaveCount;

        // The board's button arms the watching; the next level picked shows its best run.
        var controls = rig.Engine.FindComponent<ReplayBoardControls>() ?? FindInactive(rig.Engine);
        controls.ToggleWatch();
        Assert.Equal("PICK A LEVEL TO WATCH", controls.watchLabel!.text);
        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        // Calling Engine.Frame directly would run one frame whatever the watch says; pause, step
        // and speed take effect through the driver.
        var driver = new FrameDriver(rig.Engine);
        driver.Step();
        var watch = rig.Keeper.Watch;
        Assert.True(watch.Active);
        Assert.NotNull(rig.Engine.Find("ReplayWatchPanel"));
        Assert.Null(rig.Engine.Find("ReplayGhost"));

        // Paused, nothing runs; a step runs one frame and stays paused.
        var frame = rig.Engine.Time.SceneFrame;
        watch.HostKeyDown(Key.Space);
        for (var i = 0; i < 5; i++) driver.Step();
        Assert.Equal(frame, rig.Engine.Time.SceneFrame);
        watch.HostKeyDown(Key.Right);
        driver.Step();
        // The second tick shows that a step is used up by one frame: the first tick runs it and
        // this one runs none.
        driver.Step();
        Assert.Equal(frame + 1, rig.Engine.Time.SceneFrame);
        Assert.True(watch.Paused);

        // A click on the bar's 2× button is the watching's, not the level's; then at 4x each tick
        // runs four frames, and the run plays to its goal as it did.
        UiSystem.Of(rig.Engine).Refresh();
        var twice = UiSystem.Of(rig.Engine).Elements.First(e => e.Object.Name == "Watch2x").Rect;
        // The click goes to the middle of the button as it is laid out now, which is why the UI is
        // refreshed before its rectangle is read.
        watch.HostClick(new System.Numerics.Vector2(twice.x + twice.width / 2, twice.y + twice.height / 2));
        // The click sets the speed and also ends the pause left by the single step.
        Assert.Equal((2, false), (watch.Speed, watch.Paused));
        watch.HostKeyDown(Key.D4);
        frame = rig.Engine.Time.SceneFrame;
        driver.Step();
        Assert.Equal(frame + 4, rig.Engine.Time.SceneFrame);
        var ticks = 0;
        while (!watch.AtEnd && ticks++ < 5000) driver.Step();
        // The count must be exact even at four frames a tick: with two frames left, the last tick
        // may run only those two.
        Assert.Equal(best.Frames, rig.Engine.Time.SceneFrame);
        var hero = rig.Engine.FindComponent<ZarvoZero>()!;
        Assert.True(hero.GameOverScreen!.ActiveSelf, "the watched run reaches the goal");
        Assert.Equal(best.Outcome.Coins, hero.coinsCollected);
        // One more tick at the end must run nothing, as the recording has no input beyond its last
        // frame.
        driver.Step();
        Assert.Equal(best.Frames, rig.Engine.Time.SceneFrame);

        // Nothing of the watched run reached the disk or the rotation; leaving gives the progress back.
        Assert.Equal(saves, rig.Engine.Prefs.SaveCount);
        watch.HostKeyDown(Key.Escape);
        driver.Step();
        // Escape only asks to leave; the driver has to step for the menu to be loaded and the
        // progress put back.
        driver.Step();
        Assert.False(watch.Active);
        Assert.Equal("ZV QM MENU", rig.Engine.Scenes.ActiveSceneName);
        Assert.Equal(progress, rig.Engine.Prefs.ToJson());
        // A hold on writing that outlasted the watching would keep the player's next real progress
        // from being saved.
        Assert.False(rig.Engine.Prefs.WritesHeld);
        Assert.Equal(recent, rig.Keeper.Library.RecentFiles().Count);
    }

    [Fact]
    public void AModesBestRunIsWatchedFromItsCardOnTheBoardAsAPlayerPicksIt()
    {
        using var rig = new ReplayRig();
        rig.Engine.Scenes.LoadScene("joy_L1");
        rig.Engine.Frame();
        var run = new InputScriptPlayer(InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Launch", "scripts", "joy_l1.txt")), rig.Engine, rig.Engine.Time.SceneStartFrame);
        // The limit is 7200 frames, two minutes at 60 a second, so a run that does not finish
        // fails the assertion below instead of looping for ever.
        for (var i = 0; i < 60 * 120 && !rig.Keeper.Outcome.Finished; i++)
        {
            run.ApplyFrame();
            rig.Engine.Frame();
        }
        Assert.True(rig.Keeper.Outcome.Finished);
        // The loop stops at the finish, perhaps in the middle of a press, and a button still held
        // would carry over into the menu.
        rig.Engine.Input.ReleaseAll();
        rig.LeaveLevel();

        // Through the menu as a player goes: play, the kids' modes, arm the watching, the mode's card.
        var menu = InputScript.Parse("""
            30 click PlayButton
            90 click KidsButton
            150 click WatchButton
            210 click Joystick Run
            """, "menu.txt");
        var player = new InputScriptPlayer(menu, rig.Engine, rig.Engine.Time.SceneStartFrame);
        var driver = new FrameDriver(rig.Engine);
        // The last click comes at frame 210, so 240 ticks leave 30 for the level to load and the
        // watching to begin.
        for (var i = 0; i < 240 && !rig.Keeper.Watch.Active; i++)
        {
            player.ApplyFrame();
            driver.Step();
        }
        Assert.True(rig.Keeper.Watch.Active, "picking the mode's card with the watching armed shows its best run");
        Assert.Equal("joy_L1", rig.Engine.Scenes.ActiveSceneName);
        Assert.Contains("Watching the best run of joy_L1", rig.Engine.Log.Lines);
        Assert.Null(rig.Engine.Find("ReplayGhost"));
    }

    [Fact]
    public void ALevelWithoutABestRunIsPlayedAsUsualWhenWatchingIsArmed()
    {
        using var rig = new ReplayRig();
        rig.Keeper.Watch.Armed = true;
        rig.Engine.Scenes.LoadScene(ReplayRig.Level);
        rig.Engine.Frame();
        Assert.False(rig.Keeper.Watch.Active);
        // Arming counts for one level pick, even when there is nothing to watch; otherwise a later
        // level would be watched unexpectedly.
        Assert.False(rig.Keeper.Watch.Armed);
        Assert.Contains($"There is no best run of {ReplayRig.Level} to watch", rig.Engine.Log.Lines);
        // The recording journal shows that the level is being played and recorded as a normal run.
        Assert.IsType<ReplayRecording>(rig.Engine.Input.Journal);
    }

    /// <summary>
    /// The bar leaves the level's own messages, its HUD, its on-screen controls and its end cards
    /// in sight: a watched run shows TAP TO RUN, the pop-ups and the level-complete card as played.
    /// </summary>
    [Theory]
    [InlineData("M1 L1")]
    [InlineData("M3 L8")]
    public void TheWatchBarCoversNothingOfTheLevelsScreen(string level)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(level);
        // The bar is made straight from its template, so its layout can be measured without
        // recording a run on each level.
        var bar = engine.Instantiate(engine.Assets.Get<GameObject>(ReplayWatch.PanelTemplate)!);
        string[] levelParts =
        [
            "TapToMoveButton", "TapToContinueButton", "Awesome", "Saved", "Hero", "HurryUp", "CoinPill", "ClockPill",
            "Life1", "Life2", "Life3", "Star1", "Star2", "Star3", "PauseButton",
            "LeftButton", "RightButton", "CrouchButton", "FireButton", "JumpButton", "GameOverScreen/Card", "DeathScreenPanel/Card",
        ];
        var canvas = engine.FindComponent<ZarvoZero>()!.TapToMoveButton!.Transform.Parent!;
        foreach (var piece in bar.Transform.Children)
        {
            var pieceRect = RectTransform.RectOf(piece.GameObject);
            foreach (var part in levelParts)
            {
                // A name with a slash leads to a child of a panel. A part that is missing from the
                // level breaks the test here and is not silently passed over.
                var other = RectTransform.RectOf(canvas.Find(part)!.GameObject);
                // The comparisons are strict, so edges that only touch do not overlap: a piece
                // ending at x = 100 and a part starting at 100 give 100 < 100, which is false.
                var overlaps = pieceRect.x < other.xMax && other.x < pieceRect.xMax && pieceRect.y < other.yMax && other.y < pieceRect.yMax;
                Assert.False(overlaps, $"{piece.GameObject.Name} {pieceRect} covers {part} {other}");
            }
            Assert.True(pieceRect.x >= 0 && pieceRect.xMax <= Canvas.ReferenceWidth && pieceRect.y >= 0 && pieceRect.yMax <= Canvas.ReferenceHeight,
                $"{piece.GameObject.Name} {pieceRect} is off the screen");
        }
    }

    /// <summary>
    /// Serves when FindComponent returns null, by looking the controls up by object name with
    /// inactive objects included.
    /// </summary>
    private static ReplayBoardControls FindInactive(Engine engine)
    {
        var go = engine.FindIncludingInactive("ReplayControls")!;
        return go.GetComponent<ReplayBoardControls>()!;
    }
}
