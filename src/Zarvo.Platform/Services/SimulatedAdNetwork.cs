namespace Zarvo.Platform;

/// <summary>How the simulated ad network behaves.</summary>
public sealed class SimulatedAdsOptions
{
    /// <summary>Off: every load fails and nothing ever reports loaded.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Real seconds between a load and its answer.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Share of loads that get an ad, from 0 to 1.</summary>
    public double Fill { get; init; } = 1.0;

    /// <summary>Seeds the draw that decides whether a load is filled.</summary>
    public int Seed { get; init; }

    /// <summary>Real seconds an interstitial stays up before the player can close it.</summary>
    public float InterstitialCloseSeconds { get; init; } = 2f;

    /// <summary>Real seconds a rewarded video plays.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>What the network says a watched video is worth (the game decides what it grants).</summary>
    public double RewardAmount { get; init; } = 10;
    public string RewardType { get; init; } = "coins";

    /// <summary>Where an ad that is clicked sends the player (an absolute http/https address), or null for nowhere.</summary>
    public string? ClickUrl { get; init; }
}

public enum FullScreenAdKind { Interstitial, RewardedVideo }

/// <summary>The full-screen ad on the screen right now.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(FullScreenAdKind kind, float length, bool isTest)
    {
        Kind = kind;
        Length = length;
        IsTest = isTest;
    }

    public FullScreenAdKind Kind { get; }

    /// <summary>The video's length, or how long an interstitial stays before it can be closed.</summary>
    public float Length { get; }

    /// <summary>Real seconds it has been up.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>Loaded for a test device: marked as a test ad.</summary>
    public bool IsTest { get; }

    /// <summary>From 0 to 1: how much of the video has played, or of the wait before closing.</summary>
    public float Progress => Length <= 0 ? 1f : Math.Min(1f, Elapsed / Length);

    /// <summary>Only an interstitial closes by hand, once its short wait is over.</summary>
    public bool CanClose => Kind == FullScreenAdKind.Interstitial && Elapsed >= Length;

    internal Action? Finish;
    internal Action? Click;
}

/// <summary>
/// The ad network of the desktop: the game's own house ads served offline. A load answers after a
/// delay, filled or not as the fill setting draws; an interstitial is a full-screen house ad that
/// the player closes after a short moment; a rewarded video plays for a few seconds, then reports
/// its reward and closes; banners are strips at the top of the screen. Showing never waits: the
/// caller goes on at once while the ad runs in real (unscaled) time. What is on the screen is state
/// here; the ad screens draw it.
/// </summary>
public sealed class SimulatedAdNetwork : IAdvertising
{
    private readonly Engine _engine;
    private readonly GameRandom _fill;
    private readonly List<SimulatedBanner> _banners = new();
    private readonly SimulatedRewardedVideo _video;

    public SimulatedAdNetwork(Engine engine, SimulatedAdsOptions? options = null)
    {
        _engine = engine;
        Options = options ?? new SimulatedAdsOptions();
        _fill = new GameRandom(Options.Seed);
        _video = new SimulatedRewardedVideo(this);
        engine.BeforeUpdate += Advance;
    }

    public SimulatedAdsOptions Options { get; }
    internal Engine Engine => _engine;

    /// <summary>The application id given at start, or null before <see cref="Initialize"/>.</summary>
    public string? AppId { get; private set; }

    /// <summary>Banners made and not destroyed, oldest first (shown or not).</summary>
    public IReadOnlyList<SimulatedBanner> Banners => _banners;

    /// <summary>The full-screen ad being shown, if any.</summary>
    public FullScreenAd? Showing { get; private set; }

    /// <summary>Raised when what the ads put on the screen changes.</summary>
    public event Action? Changed;

    public IRewardBasedVideoAd RewardBasedVideo => _video;

    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId)) _engine.Log.Write("Ads: no application id is set; ads are served as test ads.");
        AppId = appId;
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new SimulatedBanner(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitial(this, adUnitId);

    /// <summary>Closes an interstitial whose wait is over. Returns false if nothing could be closed.</summary>
    public bool CloseShowing()
    {
        if (Showing is not { CanClose: true } ad) return false;
        ad.Finish?.Invoke();
        return true;
    }

    /// <summary>The player clicks the full-screen ad: it sends them to the ad's page.</summary>
    public void ClickShowing() => Showing?.Click?.Invoke();

    /// <summary>The player clicks a banner that is shown.</summary>
    public void ClickBanner(SimulatedBanner banner)
    {
        if (!banner.IsShown) return;
        banner.Clicked();
    }

    // ---- shared by the ad objects ----------------------------------------------------------------

    /// <summary>Asks for an ad; <paramref name="answer"/> gets null when filled or the failure message.</summary>
    internal void Load(string adUnitId, AdRequest request, Action<string?> answer)
    {
        ArgumentNullException.ThrowIfNull(request);
        string? failure;
        if (!Options.Enabled) failure = "Ads are turned off";
        else if (string.IsNullOrWhiteSpace(adUnitId)) failure = "Invalid request: the ad unit id is empty";
        else if (Options.Fill < 1.0 && !(_fill.Value < Options.Fill)) failure = "No fill";
        else failure = null;
        var dispatcher = ServiceDispatcher.Of(_engine);
        dispatcher.Post(dispatcher.FramesFor(Options.LoadSeconds), () => answer(failure));
    }

    internal bool TryShow(FullScreenAd ad)
    {
        if (Showing is not null) return false;
        Showing = ad;
        Changed?.Invoke();
        return true;
    }

    internal void EndShowing(FullScreenAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        Changed?.Invoke();
    }

    internal void OpenClickUrl()
    {
        if (Options.ClickUrl is { } url) _engine.Application.OpenURL(url);
    }

    internal void BannerChanged() => Changed?.Invoke();

    internal void Forget(SimulatedBanner banner)
    {
        _banners.Remove(banner);
        Changed?.Invoke();
    }

    private void Advance()
    {
        if (Showing is not { } ad) return;
        ad.Elapsed += _engine.Time.UnscaledDeltaTime;
        if (ad.Kind == FullScreenAdKind.RewardedVideo && ad.Elapsed >= ad.Length - 1e-4f) ad.Finish?.Invoke();
    }

    /// <summary>
    /// Raises an ad event. Handlers of components that have been removed (a scene left behind)
    /// no longer hear from the network and are let go, so an ad that outlives its scene does not
    /// keep that scene alive; everyone else hears, in the order they were attached.
    /// </summary>
    internal static void Raise<T>(ref EventHandler<T>? handlers, object sender, T args)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is Component { IsRemoved: true })
            {
                handlers = (EventHandler<T>?)Delegate.Remove(handlers, d);
                continue;
            }
            ((EventHandler<T>)d)(sender, args);
        }
    }
}

/// <summary>A banner of the simulated network: a strip at the top of the screen once loaded.</summary>
public sealed class SimulatedBanner : IBannerView
{
    private readonly SimulatedAdNetwork _network;
    private int _loadGeneration;
    private bool _hidden;

    internal SimulatedBanner(SimulatedAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsTest { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The request the shown ad was loaded with (its extras style the strip).</summary>
    public AdRequest? LoadedRequest { get; private set; }

    /// <summary>On the screen: loaded, not hidden, not destroyed.</summary>
    public bool IsShown => IsLoaded && !_hidden && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        var generation = ++_loadGeneration;
        var isTest = request.IsTestRequest;
        _network.Load(AdUnitId, request, failure =>
        {
            if (IsDestroyed || generation != _loadGeneration) return;
            if (failure is null)
            {
                IsLoaded = true;
                IsTest = isTest;
                LoadedRequest = request;
                _network.BannerChanged();
                SimulatedAdNetwork.Raise(ref OnAdLoaded, this, EventArgs.Empty);
            }
            else
            {
                SimulatedAdNetwork.Raise(ref OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure));
            }
        });
    }

    public void Show()
    {
        if (IsDestroyed || !_hidden) return;
        _hidden = false;
        _network.BannerChanged();
    }

    public void Hide()
    {
        if (IsDestroyed || _hidden) return;
        _hidden = true;
        _network.BannerChanged();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoaded = false;
        _network.Forget(this);
    }

    internal void Clicked()
    {
        SimulatedAdNetwork.Raise(ref OnAdOpening, this, EventArgs.Empty);
        _network.OpenClickUrl();
        SimulatedAdNetwork.Raise(ref OnAdLeavingApplication, this, EventArgs.Empty);
        SimulatedAdNetwork.Raise(ref OnAdClosed, this, EventArgs.Empty);
    }
}

/// <summary>An interstitial of the simulated network: loaded once, shown once.</summary>
public sealed class SimulatedInterstitial : IInterstitialAd
{
    private readonly SimulatedAdNetwork _network;
    private int _loadGeneration;
    private bool _loaded;
    private bool _isTest;
    private bool _destroyed;
    private FullScreenAd? _shown;

    internal SimulatedInterstitial(SimulatedAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId { get; }
    public bool IsDestroyed => _destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed || _shown is not null) return;
        var generation = ++_loadGeneration;
        var isTest = request.IsTestRequest;
        _network.Load(AdUnitId, request, failure =>
        {
            if (_destroyed || _shown is not null || generation != _loadGeneration) return;
            if (failure is null)
            {
                _loaded = true;
                _isTest = isTest;
                SimulatedAdNetwork.Raise(ref OnAdLoaded, this, EventArgs.Empty);
            }
            else
            {
                SimulatedAdNetwork.Raise(ref OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure));
            }
        });
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        if (!IsLoaded()) return;
        var ad = new FullScreenAd(FullScreenAdKind.Interstitial, _network.Options.InterstitialCloseSeconds, _isTest);
        if (!_network.TryShow(ad)) return;
        _loaded = false; // one showing per interstitial
        _shown = ad;
        ad.Finish = () =>
        {
            _network.EndShowing(ad);
            SimulatedAdNetwork.Raise(ref OnAdClosed, this, EventArgs.Empty);
        };
        ad.Click = () =>
        {
            _network.OpenClickUrl();
            SimulatedAdNetwork.Raise(ref OnAdLeavingApplication, this, EventArgs.Empty);
            ad.Finish();
        };
        SimulatedAdNetwork.Raise(ref OnAdOpening, this, EventArgs.Empty);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _loaded = false;
        if (_shown is not null) _network.EndShowing(_shown);
    }
}

/// <summary>The rewarded-video service of the simulated network: one for the network's life.</summary>
public sealed class SimulatedRewardedVideo : IRewardBasedVideoAd
{
    private readonly SimulatedAdNetwork _network;
    private int _loadGeneration;
    private bool _loaded;
    private bool _isTest;

    internal SimulatedRewardedVideo(SimulatedAdNetwork network) => _network = network;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        var generation = ++_loadGeneration;
        var isTest = request.IsTestRequest;
        _network.Load(adUnitId, request, failure =>
        {
            if (generation != _loadGeneration) return;
            if (failure is null)
            {
                _loaded = true;
                _isTest = isTest;
                SimulatedAdNetwork.Raise(ref OnAdLoaded, this, EventArgs.Empty);
            }
            else
            {
                _loaded = false;
                SimulatedAdNetwork.Raise(ref OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(failure));
            }
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded) return;
        var options = _network.Options;
        var ad = new FullScreenAd(FullScreenAdKind.RewardedVideo, options.VideoSeconds, _isTest);
        if (!_network.TryShow(ad)) return;
        _loaded = false;
        ad.Finish = () =>
        {
            _network.EndShowing(ad);
            SimulatedAdNetwork.Raise(ref OnAdRewarded, this, new Reward(options.RewardType, options.RewardAmount));
            SimulatedAdNetwork.Raise(ref OnAdClosed, this, EventArgs.Empty);
        };
        ad.Click = () =>
        {
            _network.OpenClickUrl();
            SimulatedAdNetwork.Raise(ref OnAdLeavingApplication, this, EventArgs.Empty);
        };
        SimulatedAdNetwork.Raise(ref OnAdOpening, this, EventArgs.Empty);
        SimulatedAdNetwork.Raise(ref OnAdStarted, this, EventArgs.Empty);
    }
}
