/*
 * Replays recorded input scripts and checks that a level ends the same whether it is loaded
 * directly or entered from the menu after some frames. Play runs one level both ways and sums the
 * run up in a Result, and the tests compare the direct run with the menu runs. The direct run must
 * also reach the goal, since two equal failures would prove nothing.
 */
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Game.Tests.Levels;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Replays;

/// <summary>A level's recorded run wins however the level was entered: the fixed steps start afresh with each scene.</summary>
[Collection("GameStatics")]
public class EntryFrameTests
{
    [Theory]
    [InlineData("M3 L7", "m3l7.txt")] // entered a frame late, it used to end in the water
    public void TheRunFromTheMenuEndsTheSameOnEachOfSixEntryFrames(string scene, string script)
    {
        var direct = Play(scene, script, menuFrames: null);
        Assert.True(direct.Finished, $"started directly, the run of {scene} should reach the goal: {direct}");
        // Six waits in a row, 30 to 35 frames, shift the moment of entry one frame at a time.
        for (var wait = 30; wait < 36; wait++)
            Assert.Equal(direct, Play(scene, script, wait));
    }

    public static TheoryData<string, string, int> EveryLevel()
    {
        var data = new TheoryData<string, string, int>();
        for (var m = 1; m <= 3; m++)
            for (var l = 1; l <= 8; l++)
                data.Add($"M{m} L{l}", $"m{m}l{l}.txt", 31 + (m * 8 + l) % 5); // never a whole number of step cycles
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void EveryLevelsRunWinsTheSameFromTheMenuAsWhenStartedDirectly(string scene, string script, int menuFrames)
    {
        var direct = Play(scene, script, menuFrames: null);
        Assert.True(direct.Finished, $"started directly, the run of {scene} should reach the goal: {direct}");
        Assert.Equal(direct, Play(scene, script, menuFrames));
    }

    /// <summary>
    /// Record equality compares all the fields, with X exact and not within a tolerance, so the
    /// smallest drift fails a test.
    /// </summary>
    private readonly record struct Result(bool Finished, long GoalFrame, int Coins, int Stars, float X, string LogTail);

    private static Result Play(string scene, string script, int? menuFrames)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Prefs.SetInt("Coins", MissionLevelRun.StartingBalance);
        if (menuFrames is int wait)
        {
            engine.Scenes.LoadImmediately("ZV QM MENU");
            for (var i = 0; i < wait; i++) engine.Frame();
            // LoadScene takes effect during the next frame, so one frame is run and the active
            // scene checked before the hero is looked up.
            engine.Scenes.LoadScene(scene);
            engine.Frame();
            Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        }
        else engine.Scenes.LoadImmediately(scene);

        // Taken after loading, so that lines logged by the menu do not enter the comparison.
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
