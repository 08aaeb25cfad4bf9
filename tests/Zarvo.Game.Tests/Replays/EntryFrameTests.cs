using Zarvo.Game.Hero;
using Zarvo.Game.Progress;
using Zarvo.Game.Tests.Hero;
using Zarvo.Game.Tests.Levels;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>A level's recorded run wins however the level was entered: the fixed steps start afresh with each scene.</summary>
[Collection("GameStatics")]
public class EntryFrameTests
{
    [Theory]
    [InlineData("M3 L7", "m3l7.txt")]
    [InlineData("M1 L3", "m1l3.txt")]
    public void TheRunFromTheMenuEndsTheSameOnEachOfSixEntryFrames(string scene, string script)
    {
        var direct = Play(scene, script, menuFrames: null);
        Assert.True(direct.Finished, $"started directly, the run of {scene} should reach the goal: {direct}");
        for (var wait = 30; wait < 36; wait++)
            Assert.Equal(direct, Play(scene, script, wait));
    }

    private readonly record struct Result(bool Finished, long GoalFrame, int Coins, int Stars, float X, string LogTail);

    private static Result Play(string scene, string script, int? menuFrames)
    {
        HeroRig.ResetStatics();
        var engine = new Engine();
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Prefs.SetInt("Coins", MissionLevelRun.StartingBalance);
        if (menuFrames is int wait)
        {
            engine.Scenes.LoadImmediately("ZV QM MENU");
            for (var i = 0; i < wait; i++) engine.Frame();
            engine.Scenes.LoadScene(scene);
            engine.Frame();
            Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        }
        else engine.Scenes.LoadImmediately(scene);

        var logFrom = engine.Log.Lines.Count;
        var hero = engine.FindComponent<ZarvoZero>()!;
        var player = new InputScriptPlayer(InputScript.Load(Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", script)), engine,
            engine.Time.SceneStartFrame);
        do
        {
            player.ApplyFrame();
            engine.Frame();
        }
        while (!hero.GameOverScreen!.ActiveSelf && !hero.DeathScreenPanel!.ActiveSelf && engine.Time.SceneFrame < 60 * 240);
        var log = string.Join("\n", engine.Log.Lines.Skip(logFrom));
        return new Result(hero.GameOverScreen.ActiveSelf, engine.Time.SceneFrame, hero.coinsCollected, hero.mainMudrasCount,
            hero.Transform.Position.X, log);
    }
}
