/*
 * Tests the account component against a simulated game service: signing in, opening its popup,
 * reporting achievements and sending the coin balance as a score. AddAccount creates the
 * component, the first frame makes it ask to sign in, and the answer comes some frames later, so
 * the frame counts between calls matter. Achievement reports are static calls that go through the
 * component's static instance, while scores are sent through a component. That instance and the
 * coins in Utils are shared static state, hence the GameStatics collection.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

[Collection("GameStatics")]
public class GGPSDemoScriptTests
{
    /// <summary>
    /// The popup starts inactive and is assigned before any frame runs, so a test that finds it
    /// active knows the component opened it.
    /// </summary>
    private static (GGPSDemoScript Account, GameObject Popup) AddAccount(ServicesFixture f)
    {
        var popup = f.Engine.CreateObject("GGPS Popup");
        popup.SetActive(false);
        var account = f.Engine.CreateObject("GGPS").AddComponent<GGPSDemoScript>();
        account.ggpsPopup = popup;
        return (account, popup);
    }

    [Fact]
    public void SignInThatSucceedsLogsOnceAndLetsThePopupOpen()
    {
        var f = new ServicesFixture();
        var (account, popup) = AddAccount(f);
        // The instance is set as soon as the component is added, before a frame has run.
        Assert.Same(account, GGPSDemoScript.instance);
        f.Frames(1);
        Assert.False(f.Account.IsAuthenticated); // the answer comes a frame or two later
        f.Frames(3);
        Assert.Equal(1, f.Log.Count("Logged in successfully"));
        account.ShowGGPSPopup();
        Assert.True(popup.ActiveSelf);
        account.closePopup();
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void FailedSignInKeepsThePopupClosedAndItsButtonTriesAgain()
    {
        var f = new ServicesFixture(signInFails: true);
        var (account, popup) = AddAccount(f);
        f.Frames(4);
        Assert.Equal(1, f.Log.Count("Login failed for some reason"));
        // While signed out, this call does not open the popup but starts another sign-in. That is
        // where the second failure in the log comes from.
        account.ShowGGPSPopup();
        Assert.False(popup.ActiveSelf);
        f.Frames(4);
        Assert.Equal(2, f.Log.Count("Login failed for some reason"));
        Assert.False(account.LoginSucceeded);
    }

    [Fact]
    public void PopupAskedForBeforeTheFirstAnswerStartsASecondSignInAndShowsNothing()
    {
        var f = new ServicesFixture();
        var (account, popup) = AddAccount(f);
        f.Frames(1); // Start has asked to sign in; no answer yet
        account.ShowGGPSPopup();
        Assert.False(popup.ActiveSelf);
        f.Frames(4);
        // One success answers the request made at start, the other the one made by the popup call.
        // Neither opens the popup afterwards: the player has to ask again.
        Assert.Equal(2, f.Log.Count("Logged in successfully"));
        Assert.False(popup.ActiveSelf);
        account.ShowGGPSPopup();
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void AchievementWhileSignedOutIsDroppedAndSentWhenEarnedAgainSignedIn()
    {
        var f = new ServicesFixture(signInFails: true);
        AddAccount(f);
        f.Frames(4);
        // Reported while signed out, this is dropped and not queued, so the later sign-in in the
        // second fixture has nothing to resend and the achievement must be earned again.
        GGPSDemoScript.UnlockAchievment1();
        f.Frames(3);
        Assert.False(f.Account.Achievements[0].IsUnlocked);
        Assert.Equal(0, f.Log.Count("You've successfully logged in"));

        // A later scene whose sign-in works: the next completion is reported.
        var g = new ServicesFixture();
        AddAccount(g);
        g.Frames(4);
        GGPSDemoScript.UnlockAchievment1();
        g.Frames(2);
        Assert.True(g.Account.Achievements[0].IsUnlocked);
        Assert.Equal(1, g.Log.Count("You've successfully logged in"));
    }

    [Fact]
    public void AchievementEarnedTwiceIsReportedTwiceAndKeepsItsFirstUnlockDate()
    {
        var f = new ServicesFixture();
        AddAccount(f);
        f.Frames(4);
        GGPSDemoScript.UnlockAchievment2();
        f.Frames(2);
        // Kept before the second report, which is sent and logged again but must not move the
        // unlock date.
        var first = f.Account.Achievements[1].UnlockedAt;
        GGPSDemoScript.UnlockAchievment2();
        f.Frames(2);
        Assert.Equal(2, f.Log.Count("You've successfully logged in"));
        Assert.Equal(first, f.Account.Achievements[1].UnlockedAt);
    }

    /// <summary>
    /// Order matters: the entry at index i must report the achievement at index i of the account's
    /// list, because the test below uses one index for both.
    /// </summary>
    private static readonly Action[] Reports =
    [
        GGPSDemoScript.UnlockAchievment1, GGPSDemoScript.UnlockAchievment2, GGPSDemoScript.UnlockAchievment3,
        GGPSDemoScript.UnlockAchievment4, GGPSDemoScript.UnlockAchievment5,
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EachReportUnlocksItsOwnAchievementOnly(int index)
    {
        var f = new ServicesFixture();
        AddAccount(f);
        f.Frames(4);
        Reports[index]();
        f.Frames(2);
        // Checks all five, so a report wired to the wrong achievement fails twice: its own stays
        // locked and another is unlocked.
        for (var i = 0; i < 5; i++) Assert.Equal(i == index, f.Account.Achievements[i].IsUnlocked);
    }

    [Fact]
    public void AchievementReportsWithoutAnyAccountComponentAreDropped()
    {
        // No account component is added, so the static call has no one to report through and must
        // return without throwing.
        var f = new ServicesFixture();
        GGPSDemoScript.UnlockAchievment3();
        f.Frames(3);
        Assert.DoesNotContain(f.Account.Achievements, a => a.IsUnlocked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    [InlineData(int.MaxValue)]
    public void ScoreReportSendsTheStoredBalance(int coins)
    {
        var f = new ServicesFixture();
        // With 0 no coins are added, and the test shows that an empty balance is still sent as a
        // score of 0.
        if (coins != 0) Utils.AddCoins(coins);
        var (account, _) = AddAccount(f);
        f.Frames(4);
        account.SubmitScoreToLeaderboard();
        f.Frames(2);
        var entry = Assert.Single(f.Account.Scores(GGPSDemoScript.leaderboard));
        Assert.Equal((long)coins, entry.Score);
    }

    [Fact]
    public void ScoreReportAsksTheServiceNotTheComponentWhetherTheyAreSignedIn()
    {
        var f = new ServicesFixture();
        var (first, _) = AddAccount(f);
        f.Frames(4); // signed in by the first component
        // No frame runs between adding this component and the call below, so its own
        // LoginSucceeded is still false. The score is accepted because the service is already
        // signed in through the first component.
        var second = f.Engine.CreateObject("GGPS 2").AddComponent<GGPSDemoScript>();
        Assert.False(second.LoginSucceeded);
        second.SubmitScoreToLeaderboard();
        f.Frames(1);
        Assert.Single(f.Account.Scores(GGPSDemoScript.leaderboard));

        // The opposite case: the service itself is signed out, so no score arrives.
        var signedOut = new ServicesFixture(signInFails: true);
        var (account, _) = AddAccount(signedOut);
        signedOut.Frames(4);
        account.SubmitScoreToLeaderboard();
        signedOut.Frames(2);
        Assert.Empty(signedOut.Account.Scores(GGPSDemoScript.leaderboard));
        Assert.NotNull(first);
    }

    [Fact]
    public void ScreensOpenWithoutASignInCheck()
    {
        var f = new ServicesFixture(signInFails: true);
        var (account, _) = AddAccount(f);
        // Called before any frame has run, so not even a sign-in request has been answered, and
        // the screen opens all the same.
        account.ShowAchivements();
        Assert.Equal(GameServicesScreen.Achievements, f.Account.OpenScreen);
        account.ShowLeaderboard();
        Assert.Equal(GameServicesScreen.Leaderboard, f.Account.OpenScreen);
    }

    [Fact]
    public void IdsComeFromTheBuildSettingsAndTheConsoleNamesMatchThem()
    {
        var s = BuildSettings.ForBuild;
        // Both lists run achievement 1 to 5 and then the leaderboard, so two swapped ids fail even
        // though the set of ids is the same.
        Assert.Equal(
            new[] { s.Achievements[0].Id, s.Achievements[1].Id, s.Achievements[2].Id, s.Achievements[3].Id, s.Achievements[4].Id, s.Leaderboard.Id },
            new[] { GGPSDemoScript.achievement1, GGPSDemoScript.achievement2, GGPSDemoScript.achievement3, GGPSDemoScript.achievement4, GGPSDemoScript.achievement5, GGPSDemoScript.leaderboard });
        // The GPGSIds names must hold the same ids as the build settings, so an id changed in one
        // place has to match in the other.
        Assert.Equal(GGPSDemoScript.achievement1, GPGSIds.achievement_tutorial_complete);
        Assert.Equal(GGPSDemoScript.achievement2, GPGSIds.achievement_defender);
        Assert.Equal(GGPSDemoScript.achievement3, GPGSIds.achievement_protector);
        Assert.Equal(GGPSDemoScript.achievement4, GPGSIds.achievement_super_hero);
        Assert.Equal(GGPSDemoScript.achievement5, GPGSIds.achievement_shadow);
        Assert.Equal(GGPSDemoScript.leaderboard, GPGSIds.leaderboard_zarvo_pw_leaserboard);
    }
}
