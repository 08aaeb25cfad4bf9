using System.Numerics;
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>The death panel's line says what its restart will do: back to the flag, or the level from the start.</summary>
[Collection("GameStatics")]
public class DeathPanelTextTests
{
    [Theory]
    [InlineData("fall", "Try again from the last flag", false)]
    [InlineData("last life", "Out of lives: the level starts again", true)]
    [InlineData("clock", "Out of time: the level starts again", true)]
    public void TheLineMatchesWhatRestartDoes(string end, string line, bool reloads)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately("M1 L2");
        engine.Frame();
        var hero = engine.FindComponent<ZarvoZero>()!;
        switch (end)
        {
            case "fall":
                hero.Transform.Position = new Vector3(26, 3, 0); // over the first pool
                break;
            case "last life":
                hero.playerLifeCount = 1;
                hero.Transform.Position = engine.FindWithTag("Enemy")!.Transform.Position;
                break;
            default:
                hero.actualTime = 1;
                break;
        }
        for (var i = 0; i < 60 * 5 && !hero.DeathScreenPanel!.ActiveSelf; i++) engine.Frame();

        Assert.True(hero.DeathScreenPanel!.ActiveSelf, $"the {end} shows the death panel");
        Assert.Equal(line, engine.Find("Canvas/DeathScreenPanel/Card/Text")!.GetComponent<Text>()!.text);

        // What the line promised: the restart reloads the level, or puts the hero back at the flag.
        var loads = engine.Scenes.LoadCount;
        var ui = UiSystem.Of(engine);
        Assert.True(ui.Press("RestartButton"));
        engine.Frame();
        Assert.True(ui.Release("RestartButton"));
        engine.Frame();
        engine.Frame();
        Assert.Equal(reloads, engine.Scenes.LoadCount > loads);
    }
}
