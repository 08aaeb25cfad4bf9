using Zarvo.Platform;

namespace Zarvo.Game.Services;

#pragma warning disable CS8981 // the component keeps the game's own lower-case name

/// <summary>
/// The banner at the top of the screen, plus two small actions of the level screens that carry it:
/// the win sound and freezing game time. The scene calls everything here by name.
/// </summary>
public class sound : Component
{
    private AudioSource? gameSound;
    private IBannerView? bannerView;

    /// <summary>The banner made by the last <see cref="RequestBanner"/>, or null before the first.</summary>
    internal IBannerView? BannerView => bannerView;

    protected override void Start() => gameSound = GetComponent<AudioSource>();

    /// <summary>Plays the win sound from its start, when the object has an audio source.</summary>
    private void playWinSound()
    {
        if (gameSound is null) return;
        // Play alone would resume a paused source; the win sound always starts over.
        gameSound.Stop();
        gameSound.Play();
    }

    public void RequestBanner()
    {
        var ads = Engine.Services.Require<IAdvertising>();
        var adUnitId = Engine.Services.Require<BuildSettings>().Ads.BannerUnitId;
        bannerView = ads.CreateBannerView(adUnitId, AdSize.SmartBanner, AdPosition.Top);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(createAdRequest());
    }

    // Leaving the scene leaves the banner up; only its handlers, which would keep this scene alive, go.
    protected override void OnDestroy()
    {
        if (bannerView is null) return;
        bannerView.OnAdLoaded -= HandleAdLoaded;
        bannerView.OnAdFailedToLoad -= HandleAdFailedToLoad;
        bannerView.OnAdOpening -= HandleAdOpened;
        bannerView.OnAdClosed -= HandleAdClosed;
        bannerView.OnAdLeavingApplication -= HandleAdLeftApplication;
    }

    public void hideAds() => bannerView?.Hide();

    public void destroyAds() => bannerView?.Destroy();

    /// <summary>Stops game time; the hero's resume, restart, home and next level set it back to 1.</summary>
    private void TimeFreeze() => Time.TimeScale = 0f;

    private AdRequest createAdRequest() => AdsDemoScript.BuildGameAdRequest();

    public void HandleAdLoaded(object? sender, EventArgs args) => Log("HandleAdLoaded event received.");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => Log("HandleAdOpened event received");

    public void HandleAdClosed(object? sender, EventArgs args) => Log("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log("HandleAdLeftApplication event received");
}
