/*
 * Follows the "UserProfilePanel" popup through menu loads within one engine and through fresh
 * engines. Building a MenuRig counts as a new run, since it resets the game's statics and boots
 * another engine, while LoadScene stays within the run. Tests that want the popup store no
 * "UserName".
 */
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The name popup the menu puts up by itself while no name is stored: once a run.</summary>
[Collection("GameStatics")]
public class PlayerNamePromptTests
{
    [Fact]
    public void ThePopupOpensOnTheFirstMenuOfARunAndAfterThatOnlyFromThePlayerButton()
    {
        var rig = new MenuRig();
        Assert.True(rig.Shown("UserProfilePanel"));
        rig.Menu.CloseUserPanel();
        Assert.False(rig.Shown("UserProfilePanel"));

        // Back from a level, and from a second menu load, still without a name: not asked again.
        rig.LoadScene("M1 L1");
        rig.LoadScene(MenuRig.MenuScene);
        Assert.False(rig.Shown("UserProfilePanel"));
        // This load comes straight from the menu, where the one before it came from a level.
        rig.LoadScene(MenuRig.MenuScene);
        Assert.False(rig.Shown("UserProfilePanel"));

        rig.Click("ProfileButton");
        Assert.True(rig.Shown("UserProfilePanel"));
    }

    [Fact]
    public void ANewRunWithoutANameAsksAgainAndAStoredNameIsNeverAskedFor()
    {
        var prefs = PrefsStore.InMemory();
        var first = new MenuRig(prefs: prefs);
        Assert.True(first.Shown("UserProfilePanel"));

        // The same store goes into a new engine, so a popup already shown in the first run must
        // leave nothing there that silences it in the second.
        var second = new MenuRig(prefs: prefs);
        Assert.True(second.Shown("UserProfilePanel"));

        var named = new MenuRig(p => p.SetString("UserName", "Nova"));
        Assert.False(named.Shown("UserProfilePanel"));
    }

    [Fact]
    public void WhileThePopupIsUpTheMenuBeneathItTakesNoScriptedClick()
    {
        var rig = new MenuRig();
        var player = new InputScriptPlayer(InputScript.Parse("2 click PlayButton\n4 click ShopButton", "beneath the prompt"), rig.Engine, rig.Engine.Time.FrameCount);
        // Scripted input is applied before the frame that handles it. Eight frames are enough for
        // both clicks to come due, as the two log lines below prove.
        for (var i = 0; i < 8; i++)
        {
            player.ApplyFrame();
            rig.Engine.Frame();
        }
        Assert.True(rig.Shown("UserProfilePanel"));
        Assert.False(rig.Shown("MissionMenuPanel"));
        Assert.False(rig.Shown("ShopPanel"));
        Assert.Contains("Press \"PlayButton\" skipped: the control is covered by \"UserProfilePanel\"", rig.Engine.Log.Lines);
        Assert.Contains("Press \"ShopButton\" skipped: the control is covered by \"UserProfilePanel\"", rig.Engine.Log.Lines);

        // Closed, the same click reaches the menu.
        rig.Menu.CloseUserPanel();
        // Shows that the popup alone blocked the button, not a fault in the button itself.
        rig.Click("PlayButton");
        Assert.True(rig.Shown("MissionMenuPanel"));
    }
}
