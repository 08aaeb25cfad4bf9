using System.Globalization;
using Zarvo.Game.Progress;
using Zarvo.Platform;

namespace Zarvo.Game.Services;

/// <summary>
/// The full-screen ads of a scene: the interstitial shown between plays and the rewarded video
/// that the player can watch for 50 coins. The hero and the main menu reach it through their
/// <c>gmads</c> field.
/// </summary>
public class AdsDemoScript : Component
{
    public const int VideoRewardCoins = 50;

    /// <summary>The current interstitial; replaced on every request.</summary>
    public IInterstitialAd? interstitial;

    /// <summary>The network's single rewarded-video service.</summary>
    public IRewardBasedVideoAd? rewardBasedVideo;

    /// <summary>The message shown when no video is ready; its button calls <see cref="CloseErrorMsgWindow"/>.</summary>
    public GameObject? errorMsgWindow;

    public bool rewardBasedEventHandlersSet;

    /// <summary>The main menu of the scene, if it has one: its coin counter shows a video's reward at once.</summary>
    public FrontEnd.MenuManger? menuManager;

    private IAdvertising Ads => Engine.Services.Require<IAdvertising>();
    private AdIds Ids => Engine.Services.Require<BuildSettings>().Ads;

    protected override void Start()
    {
        errorMsgWindow?.SetActive(false);
        Ads.Initialize(Ids.AppId);
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    // The video service and an interstitial still on the screen outlive the scene; let go of them
    // so they do not keep this scene alive. The ads themselves go on as they are.
    protected override void OnDestroy()
    {
        if (interstitial is not null) DetachInterstitialHandlers(interstitial);
        if (rewardBasedVideo is not null && rewardBasedEventHandlersSet)
        {
            rewardBasedVideo.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted -= HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    private void DetachInterstitialHandlers(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= HandleInterstitialLoaded;
        ad.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        ad.OnAdOpening -= HandleInterstitialOpened;
        ad.OnAdClosed -= HandleInterstitialClosed;
        ad.OnAdLeavingApplication -= HandleInterstitialLeftApplication;
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else Log("Interstitial is not ready yet");
    }

    public void ReloadAds()
    {
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is not null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
        }
        else
        {
            Log("Reward based video ad is not ready yet");
            errorMsgWindow?.SetActive(true);
        }
    }

    public void CloseErrorMsgWindow()
    {
        errorMsgWindow?.SetActive(false);
        RequestInterstitial();
        RequestRewardBasedVideo();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        interstitial = Ads.CreateInterstitial(Ids.InterstitialUnitId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo = Ads.RewardBasedVideo;
        if (!rewardBasedEventHandlersSet)
        {
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
            rewardBasedEventHandlersSet = true;
        }
        rewardBasedVideo.LoadAd(CreateAdRequest(), Ids.RewardedVideoUnitId);
    }

    /// <summary>The game's one ad request, shared by every ad it asks for.</summary>
    public AdRequest CreateAdRequest() => BuildGameAdRequest();

    internal static AdRequest BuildGameAdRequest() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator)
        .AddTestDevice("0123456789ABCDEF0123456789ABCDEF")
        .AddKeyword("game")
        .SetGender(Gender.Male)
        .SetBirthday(new DateTime(1985, 1, 1))
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- interstitial events ---------------------------------------------------------------------

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log("HandleInterstitialLeftApplication event received");

    // ---- rewarded video events -------------------------------------------------------------------

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Log("HandleRewardBasedVideoRewarded event received for " +
            args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // The network's amount is only logged: a watched video is worth a fixed 50 coins.
        Utils.AddCoins(VideoRewardCoins);
        menuManager?.UpdateCoinCounterText();
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Log("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log("HandleRewardBasedVideoLeftApplication event received");
}
