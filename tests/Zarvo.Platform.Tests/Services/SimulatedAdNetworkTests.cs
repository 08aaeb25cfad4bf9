/*
 * Tests a simulated ad network for interstitials, reward videos and banners. A load is started,
 * frames are run until its delay has passed, and the ad then reports success or failure through
 * its events; full-screen ads can be shown after that, one at a time, through the network's
 * Showing. The options set delays, fill and rewards, so each test picks short times and counts
 * frames at 60 a second.
 */
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Services;

public class SimulatedAdNetworkTests
{
    /// <summary>
    /// With test set, the simulator is added as a test device, which the video test later finds as
    /// IsTest on the ad being shown.
    /// </summary>
    private static AdRequest Request(bool test = false)
    {
        var b = new AdRequest.Builder().AddKeyword("game");
        if (test) b.AddTestDevice(AdRequest.TestDeviceSimulator);
        return b.Build();
    }

    private static void Frames(Engine engine, int n)
    {
        for (var i = 0; i < n; i++) engine.Frame();
    }

    [Fact]
    public void ALoadAnswersAfterItsDelay()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.5f });
        var ad = net.CreateInterstitial("unit");
        var loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(Request());
        // Half a second is 30 frames. The check after 29 and the next after 31 leave one frame of
        // tolerance around the due time.
        Frames(engine, 29);
        Assert.False(ad.IsLoaded());
        Frames(engine, 2);
        Assert.True(ad.IsLoaded());
        Assert.Equal(1, loaded);
    }

    [Theory]
    [InlineData(true, 0.0, "unit", "No fill")]
    [InlineData(false, 1.0, "unit", "Ads are turned off")]
    [InlineData(true, 1.0, "", "Invalid request: the ad unit id is empty")]
    public void FailedLoadsSayWhyAndLeaveNothingLoaded(bool enabled, double fill, string unit, string message)
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { Enabled = enabled, Fill = fill, LoadSeconds = 0.1f });
        var messages = new List<string>();
        var video = net.RewardBasedVideo;
        video.OnAdFailedToLoad += (_, e) => messages.Add(e.Message);
        var banner = net.CreateBannerView(unit, AdSize.SmartBanner, AdPosition.Top);
        banner.OnAdFailedToLoad += (_, e) => messages.Add(e.Message);
        // The video gets its unit id with the load, the banner at its creation, and an empty id
        // must give the same message either way. Failures come through the event, so ten frames
        // are run to cover the 6-frame delay.
        video.LoadAd(Request(), unit);
        banner.LoadAd(Request());
        Frames(engine, 10);
        Assert.Equal(new[] { message, message }, messages);
        Assert.False(video.IsLoaded());
        Assert.False(net.Banners[0].IsShown);
    }

    [Fact]
    public void PartialFillIsTheSameForTheSameSeed()
    {
        // Makes 20 loads on a fresh network and writes + or - for each answer. Engine and network
        // are new each time, so the seed is what the two runs have in common.
        static string Run()
        {
            var engine = new Engine();
            var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { Fill = 0.5, Seed = 42, LoadSeconds = 0.1f });
            var outcome = "";
            for (var i = 0; i < 20; i++)
            {
                var ad = net.CreateInterstitial("unit");
                ad.OnAdLoaded += (_, _) => outcome += "+";
                ad.OnAdFailedToLoad += (_, _) => outcome += "-";
                ad.LoadAd(Request());
            }
            Frames(engine, 10);
            return outcome;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Both signs must occur; otherwise a network that always fills, or never does, would pass
        // the comparison too.
        Assert.Contains("+", a);
        Assert.Contains("-", a);
    }

    [Fact]
    public void OnlyTheLatestOfOverlappingLoadsAnswers()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.2f });
        var loaded = 0;
        net.RewardBasedVideo.OnAdLoaded += (_, _) => loaded++;
        net.RewardBasedVideo.LoadAd(Request(), "unit");
        // The delay is 12 frames, so the second request goes out while the first is pending.
        // Running 30 more frames goes past both due times, and a first load that had not been
        // dropped would bring the count to 2.
        Frames(engine, 5);
        net.RewardBasedVideo.LoadAd(Request(), "unit");
        Frames(engine, 30);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void VideoPlaysInRealTimeEvenWhileTheGameIsFrozenThenRewardsAndCloses()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.1f, VideoSeconds = 1f, RewardAmount = 10, RewardType = "coins" });
        var events = new List<string>();
        var video = net.RewardBasedVideo;
        video.OnAdOpening += (_, _) => events.Add("opening");
        video.OnAdStarted += (_, _) => events.Add("started");
        video.OnAdRewarded += (_, r) => events.Add($"rewarded {r.Amount} {r.Type}");
        video.OnAdClosed += (_, _) => events.Add("closed");
        video.LoadAd(Request(test: true), "unit");
        Frames(engine, 10);
        // Time scale 0 freezes game time before the video starts, so the progress seen below can
        // come just from unscaled time.
        engine.Time.TimeScale = 0;
        video.Show();
        // Showing uses up the loaded ad; another load is needed before the next one.
        Assert.False(video.IsLoaded());
        Assert.True(net.Showing!.IsTest);
        Assert.False(net.CloseShowing()); // a video cannot be closed by hand
        // One second of video is 60 frames, so 30 frames bring it to about half. The range allows
        // for a frame of difference, and 31 more take it past the end, where the reward comes
        // before the close.
        Frames(engine, 30);
        Assert.InRange(net.Showing!.Progress, 0.45f, 0.55f);
        Frames(engine, 31);
        Assert.Null(net.Showing);
        Assert.Equal(new[] { "opening", "started", "rewarded 10 coins", "closed" }, events);
    }

    [Fact]
    public void OneFullScreenAdAtATimeAndAClickLeavesForTheAdsPage()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.1f, ClickUrl = "https://zarvo.example.com/store" });
        var first = net.CreateInterstitial("unit");
        var second = net.CreateInterstitial("unit");
        var events = new List<string>();
        first.OnAdLeavingApplication += (_, _) => events.Add("left");
        first.OnAdClosed += (_, _) => events.Add("closed");
        first.LoadAd(Request());
        second.LoadAd(Request());
        Frames(engine, 10);
        first.Show();
        // The second Show is turned down while the first ad is up, and the ad stays loaded, so it
        // can be shown later.
        second.Show();
        Assert.True(second.IsLoaded()); // still waiting for its turn
        // No frame runs between the click and the checks: leaving, closing and clearing Showing
        // all happen within this call, and the ad closes after it has reported leaving.
        net.ClickShowing();
        Assert.Equal(new[] { "left", "closed" }, events);
        Assert.Contains("Open URL https://zarvo.example.com/store", engine.Log.Lines);
        Assert.Null(net.Showing);
    }

    [Fact]
    public void DestroyingAShownInterstitialTakesItOffTheScreen()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.1f });
        var ad = net.CreateInterstitial("unit");
        ad.LoadAd(Request());
        Frames(engine, 10);
        ad.Show();
        Assert.NotNull(net.Showing);
        // Destroying must also clear Showing, which would otherwise block the next full-screen ad.
        ad.Destroy();
        Assert.Null(net.Showing);
    }

    /// <summary>
    /// The handler is an instance method, so the delegate's Target is the component itself, which
    /// ties the subscription to an object that can be removed.
    /// </summary>
    private sealed class Listener : Component
    {
        public int Heard;
        public void OnLoaded(object? sender, EventArgs e) => Heard++;
    }

    [Fact]
    public void HandlersOfRemovedComponentsHearNothingMore()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.1f });
        var gone = engine.CreateObject("old scene").AddComponent<Listener>();
        var kept = engine.CreateObject("new scene").AddComponent<Listener>();
        net.RewardBasedVideo.OnAdLoaded += gone.OnLoaded;
        net.RewardBasedVideo.OnAdLoaded += kept.OnLoaded;
        // The handler is deliberately left subscribed when its object is destroyed, as happens
        // when a scene goes away while the network lives on. The second listener shows that the
        // event itself is still raised.
        engine.Destroy(gone.GameObject);
        net.RewardBasedVideo.LoadAd(Request(), "unit");
        Frames(engine, 10);
        Assert.Equal(0, gone.Heard);
        Assert.Equal(1, kept.Heard);
    }

    [Fact]
    public void BannersShowWhenLoadedHideShowAndGoAwayWhenDestroyed()
    {
        var engine = new Engine();
        var net = new SimulatedAdNetwork(engine, new SimulatedAdsOptions { LoadSeconds = 0.1f });
        var changes = 0;
        net.Changed += () => changes++;
        var view = net.CreateBannerView("unit", AdSize.SmartBanner, AdPosition.Top);
        // The banner is listed from its creation, before any load. This reference is kept so that
        // its state can still be read after it has left the list.
        var banner = net.Banners[0];
        // Hiding before the load must be remembered: the ad loads, but is not put on the screen
        // until Show.
        view.Hide();
        view.LoadAd(Request());
        Frames(engine, 10);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsShown);
        view.Show();
        Assert.True(banner.IsShown);
        view.Destroy();
        // A load on a destroyed view must neither bring the banner back nor throw.
        view.LoadAd(Request());
        Frames(engine, 10);
        Assert.Empty(net.Banners);
        Assert.False(banner.IsShown);
        // A lower bound is enough here, since loading, showing and destroying each alter what a
        // screen would have to draw, and further notices do no harm.
        Assert.True(changes >= 3);
    }
}
