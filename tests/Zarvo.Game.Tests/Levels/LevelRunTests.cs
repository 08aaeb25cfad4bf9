using Zarvo.Game.Hero;
using Zarvo.Game.Tests.Hero;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Levels;

/// <summary>
/// The shipped levels played from their first frame to the goal by recorded input scripts that
/// press the on-screen controls, as a player's fingers or keys would.
/// </summary>
[Collection("GameStatics")]
public class LevelRunTests
{
    private const int StartingBalance = 100;

    private static Engine Boot(string scene)
    {
        var engine = HeroRig.BootGame();
        // The build order the game ships with once the logo and menu are in: levels from index 2.
        engine.Scenes.SetBuildOrder(["ZV QM LOGO", "ZV QM MENU", "M1 L1", "M1 L2", "M1 L3"]);
        engine.Prefs.SetInt("Coins", StartingBalance);
        engine.Scenes.LoadImmediately(scene);
        return engine;
    }

    private static string ScriptPath(string file) => Path.Combine(AppContext.BaseDirectory, "Levels", "scripts", file);

    /// <summary>
    /// The same run played on the keyboard: every press and release of a control becomes the key
    /// the level screen binds to that control.
    /// </summary>
    [Fact]
    public void TheKeyboardPlaysTheFirstLevelToTheLevelCompleteScreen()
    {
        var engine = Boot("M1 L1");
        var hero = engine.FindComponent<ZarvoZero>()!;
        var lines = new List<string>();
        foreach (var line in File.ReadAllLines(ScriptPath("m1l1.txt")))
        {
            var parts = line.Split(' ');
            if (parts.Length != 3 || parts[0].StartsWith('#')) continue;
            var key = engine.FindIncludingInactive(parts[2])!.GetComponent<Button>()!.BoundKeys[0];
            Assert.NotEqual(Key.Space, key);
            lines.Add($"{parts[0]} {(parts[1] == "press" ? "keydown" : "keyup")} {key}");
        }
        var player = new InputScriptPlayer(InputScript.Parse(string.Join("\n", lines), "keyboard run"), engine);
        for (var frames = 0; frames < 60 * 60 && !(frames > 0 && hero.GameOverScreen!.ActiveSelf); frames++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        Assert.True(hero.GameOverScreen!.ActiveSelf);
        Assert.Equal(3, engine.Prefs.GetInt("levelStars1"));
    }

    [Theory]
    [InlineData("M1 L1", "m1l1.txt", 1, 3, "M1 L2")]
    [InlineData("M1 L2", "m1l2.txt", 2, 3, "M1 L3")]
    public void TheRecordedRunFinishesTheLevelAndRecordsItsOutcome(string scene, string script, int level, int stars, string? next)
    {
        var engine = Boot(scene);
        var hero = engine.FindComponent<ZarvoZero>()!;
        Assert.Equal(level, hero.currentLevel);
        var player = new InputScriptPlayer(InputScript.Load(ScriptPath(script)), engine);
        // The end screens are shown when the scene loads; the hero hides them before its first frame.
        var frames = 0;
        do
        {
            player.ApplyFrame();
            engine.Frame();
            frames++;
            Assert.False(hero.DeathScreenPanel!.ActiveSelf, $"the run ended on the death panel at frame {frames}");
        }
        while (!hero.GameOverScreen!.ActiveSelf && frames < 60 * 240);
        Assert.True(hero.GameOverScreen.ActiveSelf, "the run should reach the goal");
        Assert.True(hero.actualTime > 0, "the goal comes before the clock runs out");

        Assert.Equal(1, engine.Prefs.GetInt("level" + (level + 1)));
        Assert.Equal(stars, engine.Prefs.GetInt("levelStars" + level));
        Assert.Equal(stars, hero.mainMudrasCount);
        Assert.True(hero.coinsCollected > 30, "the run collects the coins on its way");
        Assert.Equal(StartingBalance + hero.coinsCollected, engine.Prefs.GetInt("Coins"));
        Assert.Equal(hero.coinsCollected.ToString(System.Globalization.CultureInfo.InvariantCulture), hero.gameOverScoreTxt!.text);

        // The level-complete screen's next control opens the following level by its build index.
        var ui = UiSystem.Of(engine);
        Assert.True(ui.Press("NextButton"));
        engine.Frame();
        Assert.True(ui.Release("NextButton"));
        engine.Frame();
        if (next is not null) Assert.Equal(next, engine.Scenes.ActiveSceneName);
        else Assert.Contains(engine.Log.Lines, l => l.Contains("couldn't be loaded", StringComparison.Ordinal));
    }
}
