/*
 * Drives the sound component against a fixture engine and its simulated ad network, covering
 * banners, the win sound and the freeze of game time. Tests call the component directly or by
 * operation name, run frames, then check the network's banners, the log, the audio source or the
 * clock. They share the GameStatics collection, which keeps them from running in parallel with
 * others that touch the same class-wide state.
 */
using Zarvo.Game.Services;
using Zarvo.Platform;

namespace Zarvo.Game.Tests.Services;

[Collection("GameStatics")]
public class SoundTests
{
    [Fact]
    public void TwoBannerRequestsLeaveTwoBannersAndDestroyRemovesTheSecond()
    {
        var f = new ServicesFixture();
        var s = f.Engine.CreateObject("Level Screen").AddComponent<sound>();
        s.RequestBanner();
        // Kept before the second request makes BannerView point elsewhere; the last asserts need
        // it to tell which banner survived.
        var first = s.BannerView;
        s.RequestBanner();
        f.Settle();
        Assert.Equal(2, f.Network.Banners.Count);
        Assert.Equal(2, f.Log.Count("HandleAdLoaded event received."));
        s.destroyAds();
        var left = Assert.Single(f.Network.Banners);
        Assert.Same(first, left);
        Assert.True(left.IsShown);
    }

    [Fact]
    public void HideAndDestroyBeforeAnyRequestDoNothing()
    {
        var f = new ServicesFixture();
        var s = f.Engine.CreateObject("Level Screen").AddComponent<sound>();
        s.hideAds();
        s.destroyAds();
        Assert.Empty(f.Network.Banners);
    }

    [Fact]
    public void BannerLoadsAtTheTopAndHides()
    {
        var f = new ServicesFixture();
        var s = f.Engine.CreateObject("Level Screen").AddComponent<sound>();
        s.RequestBanner();
        var banner = Assert.Single(f.Network.Banners);
        // The request lists the banner at once, but it shows only after its load is answered,
        // which Settle waits for.
        Assert.False(banner.IsShown);
        f.Settle();
        Assert.True(banner.IsShown);
        Assert.Equal(AdPosition.Top, banner.Position);
        Assert.Same(AdSize.SmartBanner, banner.Size);
        Assert.Equal(f.Settings.Ads.BannerUnitId, banner.AdUnitId);
        s.hideAds();
        Assert.False(banner.IsShown);
        Assert.Equal(1, f.Log.Count("HandleAdLoaded event received."));
    }

    [Fact]
    public void BannerThatFailsLogsTheMessageAndShowsNothing()
    {
        var f = new ServicesFixture(ads: new SimulatedAdsOptions { Enabled = false });
        var s = f.Engine.CreateObject("Level Screen").AddComponent<sound>();
        s.RequestBanner();
        f.Settle();
        Assert.Equal(1, f.Log.Count("HandleFailedToReceiveAd event received with message: Ads are turned off"));
        Assert.Equal(0, f.Log.Count("HandleAdLoaded event received."));
        // A failed load leaves the banner in the network's list, so it can be indexed here.
        Assert.False(f.Network.Banners[0].IsShown);
    }

    [Fact]
    public void WinSoundStartsOverEvenFromAPauseAndIsQuietWithoutASource()
    {
        var f = new ServicesFixture();
        // Built unborn so that the clip and playOnAwake are set before Activate brings the object
        // to life.
        var go = f.Engine.CreateUnborn("Win Screen");
        var source = go.AddComponent<AudioSource>();
        source.clip = new AudioClip("win", new float[SoundSynth.SampleRate]);
        source.playOnAwake = false;
        var s = go.AddComponent<sound>();
        f.Engine.Activate(go);
        f.Frames(1);
        source.Play();
        // Half a second of play puts the position past 0.4 s. A mere resume would go on from
        // there, so a time under 0.05 s proves a restart.
        f.Frames(30);
        source.Pause();
        Assert.True(source.time > 0.4f);
        Assert.True(Operations.Call(s, "playWinSound"));
        Assert.True(source.isPlaying);
        Assert.True(source.time < 0.05f);

        var silent = f.Engine.CreateObject("No Speaker").AddComponent<sound>();
        f.Frames(1);
        Assert.True(Operations.Call(silent, "playWinSound"));
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    [Fact]
    public void TimeFreezeStopsGameTimeUntilSomethingSetsItBack()
    {
        var f = new ServicesFixture();
        var s = f.Engine.CreateObject("Level Screen").AddComponent<sound>();
        var ticker = f.Engine.CreateObject("ticker").AddComponent<Ticker>();
        ticker.InvokeRepeating(nameof(Ticker.Tick), 0.1f, 0.1f);
        // Ticks fall due at 0.1, 0.2 and so on to 0.5 s, about five; asking for four leaves room
        // for frame rounding.
        f.Seconds(0.55f);
        var ticks = ticker.Ticks;
        Assert.True(ticks >= 4);
        Assert.True(Operations.Call(s, "TimeFreeze"));
        var frozenAt = f.Engine.Time.Time;
        // Frames keep running here, 120 of them, yet with a zero scale neither the clock nor the
        // repeating call advances.
        f.Seconds(2);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        Assert.Equal(frozenAt, f.Engine.Time.Time);
        Assert.Equal(ticks, ticker.Ticks);
        f.Engine.Time.TimeScale = 1f; // the hero's resume
        f.Seconds(0.5f);
        Assert.True(ticker.Ticks > ticks);
    }
}
