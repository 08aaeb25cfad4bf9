/*
 * Drives the ad component against a simulated ad network and checks what it logs, shows and pays.
 * A test builds a ServicesFixture, adds the component with AddAds, then runs frames: one frame
 * lets it start and request its ads, and Settle lets the answers arrive. Log counts add up over
 * the whole test, so a later assertion includes the earlier events. Coins go through the static
 * Utils, which is why fixture creation comes before any coin call and the class shares the
 * GameStatics collection.
 */
using Zarvo.Game.Progress;
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

[Collection("GameStatics")]
public class AdsDemoScriptTests
{
    /// <summary>
    /// The window is assigned before any frame runs, because the component hides it when it starts.
    /// The name keeps the objects of two components apart when a test adds a second one.
    /// </summary>
    private static AdsDemoScript AddAds(ServicesFixture f, string name = "Ads")
    {
        var window = f.Engine.CreateObject(name + " Error Window");
        var ads = f.Engine.CreateObject(name).AddComponent<AdsDemoScript>();
        ads.errorMsgWindow = window;
        return ads;
    }

    /// <summary>Plays a shown video through to its end.</summary>
    private static void WatchVideo(ServicesFixture f)
    {
        // Fails here if no video is on screen, so a caller must have shown one that was loaded.
        Assert.Equal(FullScreenAdKind.RewardedVideo, f.Network.Showing?.Kind);
        // Running a tenth of a second past the video's length keeps the end from depending on
        // frame rounding.
        f.Seconds(f.Network.Options.VideoSeconds + 0.1f);
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void StartHidesTheErrorWindowAndLoadsBothAds()
    {
        var f = new ServicesFixture();
        var ads = AddAds(f);
        // One frame is enough for the window to be hidden and the app id to reach the network; the
        // load events are checked only after Settle.
        f.Frames(1);
        Assert.False(ads.errorMsgWindow!.ActiveSelf);
        Assert.Equal(f.Settings.Ads.AppId, f.Network.AppId);
        f.Settle();
        Assert.Equal(1, f.Log.Count("HandleInterstitialLoaded event received"));
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoLoaded event received"));
        Assert.True(ads.interstitial!.IsLoaded());
        Assert.True(ads.rewardBasedVideo!.IsLoaded());
    }

    [Fact]
    public void InterstitialAskedForBeforeItLoadedOnlyLogs()
    {
        var f = new ServicesFixture();
        var ads = AddAds(f);
        f.Frames(1);
        ads.ShowInterstitial();
        Assert.Equal(1, f.Log.Count("Interstitial is not ready yet"));
        Assert.Null(f.Network.Showing);
        // A refused show must leave the game running at normal speed, not paused behind an ad that
        // never appeared.
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void InterstitialShowsOnceAndClosesAfterItsWait()
    {
        var f = new ServicesFixture();
        var ads = AddAds(f);
        f.Settle();
        ads.ShowInterstitial();
        Assert.Equal(1, f.Log.Count("HandleInterstitialOpened event received"));
        Assert.False(f.Network.CloseShowing()); // not before its short moment
        f.Seconds(f.Network.Options.InterstitialCloseSeconds + 0.1f);
        Assert.True(f.Network.CloseShowing());
        Assert.Equal(1, f.Log.Count("HandleInterstitialClosed event received"));
        // Single use: nothing new is requested by closing it.
        ads.ShowInterstitial();
        Assert.Equal(1, f.Log.Count("Interstitial is not ready yet"));
        // An interstitial is used up by one showing, so a second needs a new request and time to
        // load. The opened count then reaches 2 because the log still holds the first showing.
        ads.ReloadAds();
        f.Settle();
        ads.ShowInterstitial();
        Assert.Equal(2, f.Log.Count("HandleInterstitialOpened event received"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(1000)]
    [InlineData(0.5)]
    public void WatchedVideoAddsExactlyFiftyCoinsWhateverTheNetworkSays(double amount)
    {
        // The network offers a varying amount of "gems", yet the payout stays at 50 coins.
        // Starting from 7, the balance must be 57 for an amount of 0, 0.5 or 1000 alike; the
        // network's own figure shows up only in the log.
        var f = new ServicesFixture(ads: new SimulatedAdsOptions { RewardAmount = amount, RewardType = "gems" });
        Utils.AddCoins(7);
        var ads = AddAds(f);
        f.Settle();
        ads.ShowRewardBasedVideo();
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoOpened event received"));
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoStarted event received"));
        Assert.Equal(7, Utils.GetCoins()); // nothing before the end
        WatchVideo(f);
        Assert.Equal(57, Utils.GetCoins());
        // Invariant formatting makes 0.5 appear as "0.5" even on a machine whose culture writes a
        // decimal comma.
        Assert.Contains("HandleRewardBasedVideoRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " gems", f.Log.Lines);
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoClosed event received"));
    }

    [Fact]
    public void VideoHandlersAreAttachedOncePerComponent()
    {
        var f = new ServicesFixture();
        var ads = AddAds(f);
        f.Frames(1);
        // The video is asked for again in three ways on top of the request made at start. A
        // handler attached per request would log the load several times and pay more than 50
        // coins, so the counts of 1 and 50 catch it.
        ads.RequestRewardBasedVideo();
        ads.ReloadAds();
        ads.CloseErrorMsgWindow();
        f.Settle();
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoLoaded event received"));
        ads.ShowRewardBasedVideo();
        WatchVideo(f);
        Assert.Equal(50, Utils.GetCoins());
    }

    [Fact]
    public void AVideoWatchedInALaterSceneRewardsOnceThroughThatScenesComponent()
    {
        var f = new ServicesFixture();
        var first = AddAds(f, "Menu Ads");
        f.Settle();
        // Destroying the first component and running a frame stands for leaving its scene, before
        // the next scene's component is added.
        f.Engine.Destroy(first.GameObject);
        f.Frames(1);
        var second = AddAds(f, "Level Ads");
        f.Settle();
        // Both components use the same video object, which outlives the first. Handlers left
        // behind by the destroyed component would therefore fire as well and pay 100 instead of
        // 50.
        Assert.Same(first.rewardBasedVideo, second.rewardBasedVideo);
        second.ShowRewardBasedVideo();
        WatchVideo(f);
        Assert.Equal(50, Utils.GetCoins());
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoClosed event received"));
    }

    [Fact]
    public void VideoNotReadyShowsTheErrorWindowWhoseButtonRetriesBothLoads()
    {
        // A fill of 0 makes the loads fail with "No fill", which is how the video is kept from
        // becoming ready.
        var f = new ServicesFixture(ads: new SimulatedAdsOptions { Fill = 0 });
        var ads = AddAds(f);
        f.Settle();
        Assert.Equal(1, f.Log.Count("HandleRewardBasedVideoFailedToLoad event received with message: No fill"));
        Assert.Equal(1, f.Log.Count("HandleInterstitialFailedToLoad event received with message: No fill"));
        ads.ShowRewardBasedVideo();
        Assert.Equal(1, f.Log.Count("Reward based video ad is not ready yet"));
        Assert.True(ads.errorMsgWindow!.ActiveSelf);
        ads.CloseErrorMsgWindow();
        Assert.False(ads.errorMsgWindow.ActiveSelf);
        // Closing the window asked for both ads again, so one more failure of each kind brings
        // both counts from 1 to 2.
        f.Settle();
        Assert.Equal(2, f.Log.Count("HandleRewardBasedVideoFailedToLoad event received with message: No fill"));
        Assert.Equal(2, f.Log.Count("HandleInterstitialFailedToLoad event received with message: No fill"));
    }

    [Fact]
    public void AdsTurnedOffReportNothingLoaded()
    {
        // With ads disabled both ad objects still exist but never report loaded, so the two show
        // calls take their "not ready" paths.
        var f = new ServicesFixture(ads: new SimulatedAdsOptions { Enabled = false });
        var ads = AddAds(f);
        f.Settle();
        Assert.False(ads.interstitial!.IsLoaded());
        Assert.False(ads.rewardBasedVideo!.IsLoaded());
        ads.ShowInterstitial();
        ads.ShowRewardBasedVideo();
        Assert.Null(f.Network.Showing);
        Assert.Equal(1, f.Log.Count("Interstitial is not ready yet"));
        Assert.Equal(1, f.Log.Count("Reward based video ad is not ready yet"));
    }

    [Fact]
    public void RequestingAnotherInterstitialDestroysTheOldOne()
    {
        var f = new ServicesFixture();
        var ads = AddAds(f);
        f.Settle();
        // The old reference is kept because the request replaces the field; without it there would
        // be nothing left to check for destruction.
        var old = ads.interstitial!;
        ads.RequestInterstitial();
        Assert.False(old.IsLoaded());
        Assert.NotSame(old, ads.interstitial);
    }

    [Fact]
    public void TheRequestCarriesTheGamesTargeting()
    {
        // No window is assigned and no frame runs: building a request depends on neither.
        var ads = new ServicesFixture().Engine.CreateObject("a").AddComponent<AdsDemoScript>();
        var r = ads.CreateAdRequest();
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, r.TestDevices);
        Assert.Equal(new[] { "game" }, r.Keywords);
        Assert.Equal(Gender.Male, r.Gender);
        Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
        Assert.False(r.TagForChildDirectedTreatment);
        Assert.Equal("9B30FF", r.Extras["color_bg"]);
    }
}
