using Zarvo.Game.Progress;
using Zarvo.Game.Replays;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The menu as a keyboard player walks it: where the focus lands as each screen opens.</summary>
[Collection("GameStatics")]
public class MenuKeyboardTests
{
    [Theory]
    [InlineData("Mission1", "Level 1")]
    [InlineData("Mission2", "Level 9")]
    [InlineData("Mission3", "Level 17")]
    [InlineData("KidsButton", "Capsule Launch")]
    [InlineData("EasyButton", "Raiba Flight")]
    public void TheLevelScreenOpensWithTheFocusOnItsFirstLevel(string missionButton, string firstLevel)
    {
        MenuRig.ResetStatics();
        var engine = new Engine(new EngineOptions { Prefs = PrefsStore.InMemory() });
        Utils.UseEngine(engine);
        GameBoot.Configure(engine, GameBoot.DefaultContentRoot);
        // As the program runs it: with a replay keeper, so the board's watch and ghost buttons show.
        ReplayKeeper.Install(engine, folder: null, seed: 0);
        engine.Prefs.SetString("UserName", "Ada");
        engine.Prefs.SetString("Mission2Unlocked", "true");
        engine.Prefs.SetString("Mission3Unlocked", "true");
        engine.Scenes.LoadImmediately(MenuRig.MenuScene);

        var player = new InputScriptPlayer(InputScript.Parse($"""
            2 key Tab
            4 click PlayButton
            8 click {missionButton}
            """, "keyboard menu"), engine);
        for (var f = 0; f < 14; f++)
        {
            player.ApplyFrame();
            engine.Frame();
        }
        var ui = UiSystem.Of(engine);
        Assert.True(engine.FindIncludingInactive("WatchButton")!.ActiveInHierarchy, "the board's replay buttons are up");
        Assert.Equal(firstLevel, ui.Focused?.GameObject.Name);
    }
}
