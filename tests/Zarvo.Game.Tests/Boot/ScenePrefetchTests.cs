using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.FrontEnd;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Boot;

/// <summary>A scene's assets load ahead of it, a little per frame, and the switch to it has that much less to do.</summary>
[Collection("GameStatics")]
public class ScenePrefetchTests
{
    private static Engine Boot() => HeroRig.BootGame();

    /// <summary>The game booted on a fresh engine with its prefs in memory, the menu's statics reset.</summary>
    private static Engine BootWithPrefs()
    {
        MenuRig.ResetStatics();
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.InMemory() });
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        return engine;
    }

    [Fact]
    public void TheMenusAssetsFromItsFileItsTemplatesAndTheirTemplatesLoadAheadAndTheSwitchLoadsNoneOfThemAgain()
    {
        var engine = Boot();
        var prefetcher = engine.Scenes.Prefetcher;
        prefetcher.Begin("ZV QM MENU");
        var slices = 0;
        while (!prefetcher.Work(TimeSpan.Zero)) slices++;
        Assert.True(slices > 20, $"a zero budget does one thing at a time ({slices} slices)");

        Assert.True(engine.Assets.IsLoaded(typeof(AudioClip), "music-menu"));
        Assert.True(engine.Assets.IsLoaded(typeof(SkeletonData), "hero_c0"));
        Assert.True(engine.Assets.IsLoaded(typeof(Sprite), "menu_sky"));
        var ahead = engine.Assets.LoadCount;

        engine.Scenes.LoadImmediately("ZV QM MENU");
        var during = engine.Assets.LoadCount - ahead;
        Assert.True(during < ahead / 10, $"the switch loaded {during} assets after {ahead} were loaded ahead");
    }

    [Fact]
    public void AnAsynchronousLoadLoadsItsAssetsInItsWaitingFramesAndSwitchesInTheSameFrameAsAlways()
    {
        var engine = Boot();
        engine.Scenes.LoadImmediately("M1 L1");
        // Time enough for all of it: which frame does what must not depend on how fast the machine is.
        engine.Scenes.PrefetchBudget = TimeSpan.FromSeconds(30);
        for (var i = 0; i < 3; i++) engine.Frame();
        var op = engine.Scenes.LoadSceneAsync("ZV QM MENU")!;
        var frames = 0;
        var waiting = 0;
        var switching = 0;
        while (!op.IsDone)
        {
            var n = engine.Assets.LoadCount;
            engine.Frame();
            frames++;
            if (op.IsDone) switching = engine.Assets.LoadCount - n;
            else waiting += engine.Assets.LoadCount - n;
        }
        Assert.Equal(engine.Scenes.AsyncLoadFrames, frames);
        Assert.Equal("ZV QM MENU", engine.Scenes.ActiveSceneName);
        Assert.True(waiting > 50 && switching < waiting / 10, $"{waiting} assets loaded while waiting, {switching} in the switch frame");
    }

    [Fact]
    public void WithPrefetchOnTheNextSceneInTheBuildOrderLoadsAheadWhileAScenePlays()
    {
        var engine = Boot();
        engine.Scenes.PrefetchNextScene = true;
        var order = engine.Scenes.BuildOrder;
        engine.Scenes.LoadImmediately(order[0]);
        Assert.Equal(order[1], engine.Scenes.Prefetcher.Scene);
        for (var i = 0; i < 600 && engine.Scenes.Prefetcher.Pending > 0; i++) engine.Frame();
        Assert.Equal(0, engine.Scenes.Prefetcher.Pending);
    }

    [Fact]
    public void TheLogosFramesBuildTheMenuAheadSoTheSwitchFrameMakesNoObjectAndTheMenuRunsAsAlways()
    {
        var engine = Boot();
        engine.Scenes.PrefetchNextScene = true;
        // Time enough for all of it: on a loaded machine the frames' few milliseconds build less.
        engine.Scenes.PrefetchBudget = TimeSpan.FromSeconds(30);
        engine.Scenes.LoadImmediately("ZV QM LOGO");
        var logoObjects = engine.ObjectCount;
        // The logo waits nine seconds; the menu is ready long before.
        for (var i = 0; i < 300; i++) engine.Frame();
        Assert.True(engine.ObjectCount > logoObjects + 300, $"{engine.ObjectCount - logoObjects} menu objects built ahead");
        Assert.Equal("ZV QM LOGO", engine.Scenes.ActiveSceneName);

        long made = 0;
        while (engine.Scenes.ActiveSceneName != "ZV QM MENU")
        {
            made = engine.ObjectsCreated;
            engine.Frame();
        }
        Assert.Equal(made, engine.ObjectsCreated);
        var board = engine.Find("Canvas");
        Assert.NotNull(board);
        Assert.True(board.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null, "M1 L1", "Level 1")]     // a fresh install: the first level
    [InlineData(3, "M1 L3", "Level 3")]        // the furthest level the progress opens
    public void TheLogoBuildsTheMenuAndTheLevelItLeadsToAheadSoAClickAsTheMenuOpensMakesNoObject(int? openedUpTo, string level, string card)
    {
        var engine = BootWithPrefs();
        GameBoot.ReadyScenesAhead(engine);
        engine.Prefs.SetString("UserName", "Ada");
        for (var n = 2; n <= (openedUpTo ?? 0); n++) engine.Prefs.SetInt("level" + n, 1);
        Assert.Equal(level, LevelManager.NextToPlay(engine.Prefs));
        // Time enough for all of it: what is built ahead must not depend on how busy the machine is.
        engine.Scenes.PrefetchBudget = TimeSpan.FromSeconds(30);
        engine.Scenes.LoadImmediately("ZV QM LOGO");

        // The logo is skipped as soon as it lets the player; the level is picked a few frames on,
        // far sooner than the menu's own frames could build it.
        var player = new InputScriptPlayer(InputScript.Parse($"""
            70 key Enter
            74 click PlayButton
            76 click Mission1
            78 click {card}
            """, "quick to a level"), engine);
        long made = 0;
        while (engine.Scenes.ActiveSceneName != level && engine.Time.FrameCount < 200)
        {
            made = engine.ObjectsCreated;
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.Equal(level, engine.Scenes.ActiveSceneName);
        Assert.InRange(engine.Time.FrameCount, 78, 90);
        Assert.Equal(made, engine.ObjectsCreated);
    }

    [Theory]
    [InlineData("", "Capsule Launch", "launch_L1")]                 // the cards, as the mode panel opens
    [InlineData("", "Joystick Run", "joy_L1")]
    [InlineData("30 key Right", "Joystick Run", "joy_L1")]          // the card the player moves the focus to
    public void AModeThePlayerShowsTheyWantIsBuiltInTheMenuSoTheSwitchFrameMakesNoObject(string beforeChoosing, string card, string scene)
    {
        var engine = BootWithPrefs();
        engine.Scenes.PrefetchNextScene = true;
        engine.Scenes.HomeScene = MenuRig.MenuScene;
        engine.Prefs.SetString("UserName", "Ada");
        engine.Scenes.LoadImmediately(MenuRig.MenuScene);

        var player = new InputScriptPlayer(InputScript.Parse($"""
            2 key Tab
            4 click PlayButton
            8 click KidsButton
            {beforeChoosing}
            """, "menu to a mode"), engine);
        for (var f = 0; f < 600; f++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.Equal(MenuRig.MenuScene, engine.Scenes.ActiveSceneName);

        player = new InputScriptPlayer(InputScript.Parse($"0 click {card}", "choose"), engine, engine.Time.FrameCount);
        long made = 0;
        while (engine.Scenes.ActiveSceneName == MenuRig.MenuScene && engine.Time.FrameCount < 700)
        {
            made = engine.ObjectsCreated;
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        Assert.Equal(made, engine.ObjectsCreated);
    }

    [Fact]
    public void TheJoystickCourseIsBuiltAgainAheadSoEachReloadOnAHitMakesNoObject()
    {
        const string course = "joy_L1";
        var engine = BootWithPrefs();
        engine.Scenes.PrefetchNextScene = true;
        engine.Scenes.HomeScene = MenuRig.MenuScene;
        engine.Scenes.LoadImmediately(course);

        for (var reload = 0; reload < 2; reload++)
        {
            for (var f = 0; f < 400; f++) engine.Frame();
            var running = engine.FindComponent<ZarvoQMJoystick>()!;
            // What a thorn, the water or an enemy does to the hero.
            running.Restart();
            var made = engine.ObjectsCreated;
            engine.Frame();
            Assert.Equal(course, engine.Scenes.ActiveSceneName);
            Assert.Equal(made, engine.ObjectsCreated);
            Assert.NotSame(running, engine.FindComponent<ZarvoQMJoystick>());
        }
    }
}
