/*
 * Runs the account button of the main menu against the local game services, from sign-in to the
 * leaderboard window. The menu scene starts a sign-in of its own, and the answer comes some frames
 * later, so what the button does depends on when it is pressed: before the answer it signs in
 * again, after it the pop-up opens.
 */
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.FrontEnd;

/// <summary>The leaderboard filled from the main menu in normal play, through the account pop-up.</summary>
[Collection("GameStatics")]
public class MenuLeaderboardTests
{
    /// <summary>
    /// Plays a script file from the test output folder to its end. The five frames afterwards let
    /// service answers still on their way arrive before the test reads the result.
    /// </summary>
    private static void Play(MenuRig rig, string script)
    {
        var player = new InputScriptPlayer(InputScript.Load(Path.Combine(AppContext.BaseDirectory, "FrontEnd", "scripts", script)), rig.Engine);
        while (!player.Finished)
        {
            player.ApplyFrame();
            rig.Engine.Frame();
        }
        rig.Frames(5);
    }

    [Fact]
    public void AMenuScriptSignsInSubmitsTheBalanceAndTheLeaderboardShowsItWithThePlayersName()
    {
        var rig = new MenuRig(p =>
        {
            p.SetInt("Coins", 345);
            p.SetString("UserName", "Nova");
        });
        Play(rig, "menu_leaderboard.txt");

        Assert.DoesNotContain(rig.Engine.Log.Lines, l => l.Contains("skipped", StringComparison.Ordinal));
        // One sign-in only, the scene's own: the script pressed the button after the answer had
        // come.
        Assert.Equal(1, rig.Engine.Log.Count("Logged in successfully"));
        var account = rig.Engine.Services.Require<LocalGameServices>();
        var entry = Assert.Single(account.Scores(GGPSDemoScript.leaderboard));
        Assert.Equal((345L, "Nova"), (entry.Score, entry.PlayerName));

        var screen = ServiceScreens.Of(rig.Engine).AccountScreen;
        Assert.NotNull(screen);
        Assert.Equal(GameServicesScreen.Leaderboard, account.OpenScreen);
        // The window is read as well as the stored score, so a right entry on a wrongly filled row
        // still fails.
        var row = screen.Transform.Find("Window/Score 1")!;
        Assert.Equal("Nova", row.Find("Player")!.GameObject.GetComponent<Text>()!.text);
        Assert.Equal("345", row.Find("Score")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void BeforeTheSignInHasAnsweredTheAccountButtonStartsAnotherAndShowsNothing()
    {
        var rig = new MenuRig();
        // The rig's first frame started the scene's sign-in; it answers two frames later.
        rig.Menu.CloseUserPanel();
        var popup = rig.Object("Account Popup");
        rig.Click("AccountButton");
        Assert.False(popup.ActiveSelf);
        rig.Frames(5);
        // Two answers are logged, one for the scene's sign-in and one for the button's.
        Assert.Equal(2, rig.Engine.Log.Count("Logged in successfully"));
        rig.Click("AccountButton");
        Assert.True(popup.ActiveSelf);
        rig.Click("Account Close");
        Assert.False(popup.ActiveSelf);
    }
}
