using System.Globalization;
using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// Plays a level of the later missions from its first frame to the goal with a recorded input
/// script that presses the on-screen controls, then checks what the goal wrote to the prefs store.
/// </summary>
internal static class MissionLevelRun
{
    public const int StartingBalance = 100;

    /// <summary>The build order the game ships with: logo, menu, then the 24 running levels.</summary>
    public static string[] BuildOrder()
    {
        var order = new List<string> { "ZV QM LOGO", "ZV QM MENU" };
        for (var m = 1; m <= 3; m++)
            for (var l = 1; l <= 8; l++) order.Add($"M{m} L{l}");
        return order.ToArray();
    }

    public static void FinishAndCheck(string scene, string script, int boardNumber, string? next)
    {
        var engine = HeroRig.BootGame();
        engine.Scenes.SetBuildOrder(BuildOrder());
        engine.Prefs.SetInt("Coins", StartingBalance);
        engine.Scenes.LoadImmediately(scene);

        var hero = engine.FindComponent<ZarvoZero>()!;
        Assert.Equal(boardNumber, hero.currentLevel);
        var path = Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", script);
        var player = new InputScriptPlayer(InputScript.Load(path), engine);
        var frames = 0;
        do
        {
            player.ApplyFrame();
            engine.Frame();
            frames++;
            Assert.False(hero.DeathScreenPanel!.ActiveSelf, $"the run ended on the death panel at frame {frames}, x = {hero.Transform.Position.X}");
        }
        while (!hero.GameOverScreen!.ActiveSelf && frames < 60 * 240);
        Assert.True(hero.GameOverScreen.ActiveSelf, $"the run should reach the goal; it stopped at x = {hero.Transform.Position.X}");
        Assert.True(hero.actualTime > 0, "the goal comes before the clock runs out");
        // Every press and release of the run reached its control: none was a finger on a dead or lifted button.
        Assert.DoesNotContain(engine.Log.Lines, l => l.Contains("\" skipped: ", StringComparison.Ordinal));

        Assert.Equal(1, engine.Prefs.GetInt("level" + (boardNumber + 1)));
        Assert.Equal(3, engine.Prefs.GetInt("levelStars" + boardNumber));
        Assert.Equal(3, hero.mainMudrasCount);
        Assert.True(hero.coinsCollected > 50, $"the run collects the coins on its way ({hero.coinsCollected})");
        Assert.Equal(StartingBalance + hero.coinsCollected, engine.Prefs.GetInt("Coins"));
        Assert.Equal(hero.coinsCollected.ToString(CultureInfo.InvariantCulture), hero.gameOverScoreTxt!.text);

        // The level-complete screen's next control asks for the following level by its build index.
        var ui = UiSystem.Of(engine);
        Assert.True(ui.Press("NextButton"));
        engine.Frame();
        Assert.True(ui.Release("NextButton"));
        engine.Frame();
        if (next is null) return;
        if (engine.Scenes.ActiveSceneName != next)
            Assert.Contains(engine.Log.Lines, l => l.Contains($"Scene '{next}' couldn't be loaded", StringComparison.Ordinal));
    }
}
