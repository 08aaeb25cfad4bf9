/*
 * Plays shipped levels to their goal and checks what the level-complete screen does: stars,
 * fanfare, banner and the stopped clock. Each test boots a level, sets the hero's star count
 * directly, and lets ReachGoal put the hero on the goal until the screen opens. Shown then turns
 * the star images into ones and zeros to compare. The later tests go on through the screen's own
 * buttons to see that restarting or leaving removes the banner and sets time running again.
 */
using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Hero;

/// <summary>
/// The level-complete screen of a shipped level: the stars the run collected, big, the win
/// fanfare, the ad network's banner across the top, and the level frozen behind it.
/// </summary>
[Collection("GameStatics")]
public class LevelCompleteScreenTests
{
    /// <summary>
    /// The one frame after loading lets the level start up before a test touches the hero.
    /// </summary>
    private static Engine Boot(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.LoadImmediately(scene);
        engine.Frame();
        return engine;
    }

    private static int[] Shown(Engine engine)
    {
        // The canvas is looked up in a way that also finds inactive objects, and the stars by
        // their path beneath it.
        var stars = engine.FindIncludingInactive("Canvas")!.Transform.Find("GameOverScreen/Card/Stars")!;
        var filled = engine.Assets.Get<Sprite>("level_ui_star_big");
        var empty = engine.Assets.Get<Sprite>("level_ui_star_big_empty");
        // Sized by the number of star objects, so a missing or extra star fails the comparison
        // through its length.
        var marks = new int[stars.ChildCount];
        for (var i = 0; i < marks.Length; i++)
        {
            var sprite = stars.GetChild(i).GameObject.GetComponent<Image>()!.sprite;
            // A sprite that is neither of the two fails here by name, instead of being counted as
            // an empty star.
            Assert.True(sprite == filled || sprite == empty, $"star {i + 1} shows {sprite?.Name}");
            marks[i] = sprite == filled ? 1 : 0;
        }
        return marks;
    }

    /// <summary>
    /// Moves the hero to half a unit above the goal and runs at most 10 frames, stopping as soon as
    /// the screen is active. Set the star count before calling, as the screen may be filled while
    /// it opens.
    /// </summary>
    private static void ReachGoal(Engine engine, ZarvoZero hero)
    {
        var goal = engine.FindWithTag("GameOver")!;
        hero.Transform.Position = goal.Transform.Position + new Vector3(0, 0.5f, 0);
        for (var i = 0; i < 10 && !hero.GameOverScreen!.ActiveSelf; i++) engine.Frame();
        Assert.True(hero.GameOverScreen!.ActiveSelf);
    }

    /// <summary>
    /// Stars fill from the left, so 2 gives 1, 1, 0. The case with 4 checks that a count above the
    /// number of images does no harm.
    /// </summary>
    [Theory]
    [InlineData("M1 L4", 0, new[] { 0, 0, 0 })]
    [InlineData("M1 L3", 1, new[] { 1, 0, 0 })]
    [InlineData("M2 L4", 2, new[] { 1, 1, 0 })]
    [InlineData("M3 L8", 3, new[] { 1, 1, 1 })]
    [InlineData("M2 L1", 4, new[] { 1, 1, 1 })] // a fourth star fills nothing more
    public void TheScreenFillsOneBigStarForEachStarCollected(string scene, int collected, int[] expected)
    {
        var engine = Boot(scene);
        var hero = engine.FindComponent<ZarvoZero>()!;
        hero.mainMudrasCount = collected;
        ReachGoal(engine, hero);
        Assert.Equal(expected, Shown(engine));
    }

    [Fact]
    public void AStarCollectedAfterARestartShowsWhenTheGoalIsReachedAgain()
    {
        var engine = Boot("M1 L2");
        var hero = engine.FindComponent<ZarvoZero>()!;
        hero.mainMudrasCount = 1;
        ReachGoal(engine, hero);
        Assert.Equal(new[] { 1, 0, 0 }, Shown(engine));

        // The same hero reference is used before and after, so the test relies on this restart
        // keeping the hero object alive.
        hero.Restart();
        engine.Frame();
        Assert.False(hero.GameOverScreen!.ActiveSelf);
        hero.mainMudrasCount = 2;
        ReachGoal(engine, hero);
        Assert.Equal(new[] { 1, 1, 0 }, Shown(engine));
    }

    /// <summary>
    /// Press and release fall in separate frames, as with a real tap, and each must find its
    /// control or the test fails with the control's name.
    /// </summary>
    private static void Click(Engine engine, string control)
    {
        var ui = UiSystem.Of(engine);
        Assert.True(ui.Press(control), control);
        engine.Frame();
        Assert.True(ui.Release(control), control);
        engine.Frame();
    }

    [Fact]
    public void TheScreenPlaysTheFanfareShowsTheBannerAndFreezesTheLevelUntilRestart()
    {
        var engine = Boot("M1 L3");
        var hero = engine.FindComponent<ZarvoZero>()!;
        var network = engine.Services.Require<SimulatedAdNetwork>();
        var fanfare = hero.GameOverScreen!.GetComponent<AudioSource>()!;
        Assert.Empty(network.Banners);
        hero.mainMudrasCount = 3;
        ReachGoal(engine, hero);
        engine.Frame();
        Assert.True(fanfare.isPlaying);
        // Time still runs right after the goal; it must not stop before the stars have come in.
        Assert.Equal(1f, engine.Time.TimeScale);

        // The network answers a second later; the level stops once the stars are in.
        for (var i = 0; i < 90; i++) engine.Frame();
        var banner = Assert.Single(network.Banners);
        Assert.True(banner.IsShown);
        Assert.Equal(AdPosition.Top, banner.Position);
        // One log line per load, so a second banner request in the same run would show here.
        Assert.Equal(1, engine.Log.Count("HandleAdLoaded event received."));
        Assert.NotNull(engine.Find(BannerStrip.RootName));
        Assert.Equal(0f, engine.Time.TimeScale);
        // The level clock must stay exactly equal over 120 more frames, which proves the freeze
        // beyond the time scale alone.
        var clock = hero.actualTime;
        for (var i = 0; i < 120; i++) engine.Frame();
        Assert.Equal(clock, hero.actualTime);

        // Restart takes the banner away and plays on; the next goal brings one banner again.
        Click(engine, "RestartButton");
        Assert.True(banner.IsDestroyed);
        Assert.Null(engine.Find(BannerStrip.RootName));
        Assert.Equal(1f, engine.Time.TimeScale);
        for (var i = 0; i < 5; i++) engine.Frame(); // off the goal, as a player would run back to it
        ReachGoal(engine, hero);
        for (var i = 0; i < 90; i++) engine.Frame();
        // Filtered by IsShown, so only the banner on display counts and the destroyed one cannot
        // upset the result.
        Assert.Single(network.Banners, b => b.IsShown);
        Assert.Equal(2, engine.Log.Count("HandleAdLoaded event received."));
        // The star count is not set again after the restart, so three filled stars also show that
        // it was kept.
        Assert.Equal(new[] { 1, 1, 1 }, Shown(engine));
        Assert.Equal(Vector3.One, engine.Find("Canvas/GameOverScreen/Card/Stars/Star 3")!.Transform.LocalScale);
    }

    [Theory]
    [InlineData("HomeButton", "ZV QM MENU")]
    [InlineData("NextButton", "M1 L4")]
    public void LeavingTheLevelFromTheScreenTakesItsBannerAlong(string control, string scene)
    {
        var engine = Boot("M1 L3");
        // The screen's next control names a level by its index, so the order must be the shipped
        // one for that index to lead to "M1 L4".
        engine.Scenes.SetBuildOrder(Levels.MissionLevelRun.BuildOrder());
        var hero = engine.FindComponent<ZarvoZero>()!;
        var network = engine.Services.Require<SimulatedAdNetwork>();
        ReachGoal(engine, hero);
        // Waits until the banner is up and time has stopped, so leaving has both to undo.
        for (var i = 0; i < 90; i++) engine.Frame();
        var banner = Assert.Single(network.Banners);
        Click(engine, control);
        Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        Assert.True(banner.IsDestroyed);
        Assert.Null(engine.Find(BannerStrip.RootName));
        // The time scale belongs to the engine and not to a scene, so a level left while frozen
        // would otherwise freeze the next one.
        Assert.Equal(1f, engine.Time.TimeScale);
    }
}
