/*
 * Plays the services scene from the outside, by clicking named controls and pressing keys, and
 * checks the ad and account screens, the coins and the log. The constructor boots a new engine and
 * loads the scene for each test; Click and Tap then send input and run the frames that let the
 * scene react. The waits between steps give ads time to load or sign-in time to answer, so they
 * are part of what is tested. The static account instance and Utils are shared, hence the
 * GameStatics collection.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

/// <summary>The services test scene, played through its controls as a player would.</summary>
[Collection("GameStatics")]
public class ServicesDemoSceneTests
{
    private readonly Engine _engine;
    private readonly ServiceScreens _screens;

    /// <summary>
    /// xUnit runs this before each test. The static account instance is cleared first so none is
    /// left from an earlier test, and in-memory preferences keep saved coins from carrying over.
    /// The scene is loaded last, once the engine has been configured.
    /// </summary>
    public ServicesDemoSceneTests()
    {
        GGPSDemoScript.instance = null;
        _engine = new Engine(new EngineOptions { Prefs = PrefsStore.InMemory() });
        Utils.UseEngine(_engine);
        GameBoot.Configure(_engine, GameBoot.DefaultContentRoot);
        _engine.Scenes.LoadImmediately("Services Demo");
        _screens = ServiceScreens.Of(_engine);
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _engine.Frame();
    }

    /// <summary>
    /// Press and release fall in separate frames, so a click costs two frames. The name is passed
    /// to the assertions so that a failure says which control did not respond.
    /// </summary>
    private void Click(string control)
    {
        Assert.True(UiSystem.Of(_engine).Press(control), control);
        Frames(1);
        Assert.True(UiSystem.Of(_engine).Release(control), control);
        Frames(1);
    }

    /// <summary>
    /// The key is held for one frame and up for the next, so a second tap of the same key counts as
    /// a new press.
    /// </summary>
    private void Tap(Key key)
    {
        _engine.Input.SetKey(key, true);
        Frames(1);
        _engine.Input.SetKey(key, false);
        Frames(1);
    }

    private string CoinsText => _engine.FindIncludingInactive("Coins")!.GetComponent<Text>()!.text;

    [Fact]
    public void AVideoWatchedFromTheSceneBringsFiftyCoins()
    {
        Click("Watch Video"); // too early: nothing has loaded yet
        Assert.True(_engine.FindIncludingInactive("No Video Window")!.ActiveSelf);
        Click("No Video OK");
        Assert.False(_engine.FindIncludingInactive("No Video Window")!.ActiveSelf);
        Frames(90);
        Click("Watch Video");
        Assert.NotNull(_screens.AdScreen);
        // 360 frames let the video run to its end and its screen go away without a further click.
        Frames(6 * 60);
        Assert.Null(_screens.AdScreen);
        Assert.Equal(50, Utils.GetCoins());
        // The balance is already 50 here; the extra frame gives the label time to show it.
        Frames(1);
        Assert.Equal("Coins: 50", CoinsText);
    }

    [Fact]
    public void TheScreensOpenAndCloseWithMouseKeyboardAndPad()
    {
        Frames(5);
        Click("Achievements");
        Assert.NotNull(_screens.AccountScreen);
        Tap(Key.Escape);
        Assert.Null(_screens.AccountScreen);

        Tap(Key.L); // the scene's own key for its leaderboard button
        Assert.NotNull(_screens.AccountScreen);
        Tap(Key.PadB);
        Assert.Null(_screens.AccountScreen);

        Click("Account");
        Click("Account Leaderboard");
        Assert.NotNull(_screens.AccountScreen);
        Click(GameServicesScreenView.CloseButtonName);
        Assert.Null(_screens.AccountScreen);
        // Closing the leaderboard returns to the account popup it was opened from, which has its
        // own close button.
        Assert.True(_engine.FindIncludingInactive("Account Popup")!.ActiveSelf);
        Click("Account Close");
        Assert.False(_engine.FindIncludingInactive("Account Popup")!.ActiveSelf);
    }

    [Fact]
    public void EarnedAchievementsAndTheSubmittedScoreShowOnTheirScreens()
    {
        // Sign-in must be answered before anything is earned, since a report made while signed out
        // is dropped.
        Frames(5);
        // The submitted score is the coin balance, so the coins must be added before Submit Score
        // is clicked; 120 then appears on the leaderboard.
        Utils.AddCoins(120);
        Click("Earn Tutorial");
        Click("Submit Score");
        Click("Achievements");
        var screen = _screens.AccountScreen!;
        var status = screen.Transform.Find("Window/Achievement 1/Status")!.GameObject.GetComponent<Text>()!;
        Assert.StartsWith("Unlocked ", status.text);
        Assert.Equal("Locked", screen.Transform.Find("Window/Achievement 2/Status")!.GameObject.GetComponent<Text>()!.text);
        // The achievements screen is closed before the leaderboard is opened, and AccountScreen is
        // read again below because it is now a different screen.
        Tap(Key.Escape);
        Click("Leaderboard");
        var score = _screens.AccountScreen!.Transform.Find("Window/Score 1/Score")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("120", score.text);
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterItsShortMomentAndPlayGoesOnMeanwhile()
    {
        Frames(90);
        Click("Show Interstitial");
        Assert.NotNull(_screens.AdScreen);
        // This Escape comes too early and must be ignored. After 150 more frames the same key
        // closes the ad, and the growing game time shows that play was not paused behind it.
        Tap(Key.Escape);
        Assert.NotNull(_screens.AdScreen);
        var before = _engine.Time.Time;
        Frames(150);
        Assert.True(_engine.Time.Time > before);
        Tap(Key.Escape);
        Assert.Null(_screens.AdScreen);
        Assert.Equal(1, _engine.Log.Count("HandleInterstitialClosed event received"));
    }

    [Fact]
    public void BannersStayOverSceneLoadsUntilDestroyed()
    {
        Click("Request Banner");
        Frames(70);
        Assert.Equal(1, _screens.BannerCount);
        var strip = _engine.FindIncludingInactive(BannerStrip.RootName)!;
        Assert.True(strip.ActiveInHierarchy);
        Click("Hide Banner");
        Assert.False(strip.ActiveInHierarchy);
        // Shown again through the network's banner object, which still holds the hidden banner.
        _engine.Services.Require<SimulatedAdNetwork>().Banners[0].Show();
        Assert.True(strip.ActiveInHierarchy);
        // The banner belongs to the network service and not to the scene, so one banner and its
        // strip must still be there after the load.
        _engine.Scenes.LoadScene("Services Demo");
        Frames(2);
        Assert.Single(_engine.Services.Require<SimulatedAdNetwork>().Banners);
        Assert.NotNull(_engine.FindIncludingInactive(BannerStrip.RootName));
        // The new scene's component holds no banner: its destroy does nothing to the old one.
        Click("Destroy Banner");
        Assert.Equal(1, _screens.BannerCount);
        // The new component now requests a banner of its own beside the old one. Destroying it
        // takes the count from 2 back to 1, which leaves the banner from the first scene.
        Click("Request Banner");
        Frames(70);
        Click("Destroy Banner");
        Frames(1);
        Assert.Equal(1, _screens.BannerCount);
    }
}
