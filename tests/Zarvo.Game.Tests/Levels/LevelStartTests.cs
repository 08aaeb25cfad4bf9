using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>What a player sees in the first second of every running level, before touching anything.</summary>
[Collection("GameStatics")]
public class LevelStartTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (var m = 1; m <= 3; m++)
            for (var l = 1; l <= 8; l++) data.Add($"M{m} L{l}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheClockShowsTheLevelsOwnTimeAndNoCoinIsTakenBeforeTheRun(string scene)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately(scene);
        var hero = engine.FindComponent<ZarvoZero>()!;
        var clock = engine.FindIncludingInactive("TimerText")!.GetComponent<Text>()!;
        var time = hero.actualTime;
        var expected = $"{time / 60:00}:{time % 60:00}";

        // The countdown first rewrites the clock a second in; until then the label is all there is.
        for (var f = 0; f < 30; f++)
        {
            engine.Frame();
            Assert.Equal(expected, clock.text);
        }
        Assert.Equal(0, hero.coinsCollected);
    }
}
