using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// The death panel and the level-complete screen own the keys while they are up: the focus moves
/// among their own buttons and Escape does not reach the pause button left uncovered above them.
/// </summary>
[Collection("GameStatics")]
public class EndPanelKeyTests
{
    [Theory]
    [InlineData("DeathScreenPanel")]
    [InlineData("GameOverScreen")]
    public void TabAndEscapeStayOnTheShownEndPanel(string panelName)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(MissionLevelRun.BuildOrder());
        engine.Scenes.LoadImmediately("M1 L2");
        var hero = engine.FindComponent<ZarvoZero>()!;
        var panel = panelName == "DeathScreenPanel" ? hero.DeathScreenPanel! : hero.GameOverScreen!;
        var script = InputScript.Parse("10 key Tab\n20 key Escape", "end panel keys");
        var player = new InputScriptPlayer(script, engine);
        for (var f = 0; f < 30; f++)
        {
            if (f == 5) panel.SetActive(true);
            player.ApplyFrame();
            engine.Frame();
            if (f == 10)
            {
                var focused = UiSystem.Of(engine).Focused;
                Assert.NotNull(focused);
                var inside = false;
                for (var t = focused!.GameObject.Transform; t is not null; t = t.Parent) inside |= t == panel.Transform;
                Assert.True(inside, $"Tab focused {focused.GameObject.Name}, outside the {panelName}");
            }
        }
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(hero.ResumeButton!.ActiveSelf);
    }
}
