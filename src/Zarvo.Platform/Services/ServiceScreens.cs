namespace Zarvo.Platform;

/// <summary>
/// Puts what the local services have on the screen: the account's achievements and leaderboard
/// screens, the banners and the full-screen ads, each as UI objects over the game that survive
/// scene loads. One per engine.
/// </summary>
public sealed class ServiceScreens
{
    private readonly Engine _engine;
    private readonly List<(SimulatedBanner Banner, GameObject Root)> _banners = new();
    private SimulatedAdNetwork? _network;
    private LocalGameServices? _account;
    private FullScreenAd? _shownAd;
    private int _interstitials;

    private ServiceScreens(Engine engine) => _engine = engine;

    public static ServiceScreens Of(Engine engine)
    {
        var s = engine.Services.Get<ServiceScreens>();
        if (s is null)
        {
            s = new ServiceScreens(engine);
            engine.Services.Set(s);
        }
        return s;
    }

    /// <summary>The open achievements or leaderboard screen.</summary>
    public GameObject? AccountScreen { get; private set; }

    /// <summary>The full-screen ad on the screen.</summary>
    public GameObject? AdScreen { get; private set; }

    public int BannerCount => _banners.Count;

    public void Watch(LocalGameServices account)
    {
        if (_account == account) return;
        if (_account is not null) _account.ScreenChanged -= OnAccountScreen;
        _account = account;
        account.ScreenChanged += OnAccountScreen;
    }

    public void Watch(SimulatedAdNetwork network)
    {
        if (_network == network) return;
        if (_network is not null) _network.Changed -= OnAds;
        _network = network;
        network.Changed += OnAds;
    }

    private void OnAccountScreen(GameServicesScreen screen)
    {
        if (AccountScreen is not null) _engine.Destroy(AccountScreen);
        AccountScreen = null;
        if (screen == GameServicesScreen.None || _account is null) return;
        AccountScreen = GameServicesScreenView.Build(_engine, _account, screen);
        ServiceUi.Show(_engine, AccountScreen);
    }

    private void OnAds()
    {
        var network = _network!;
        if (network.Showing != _shownAd)
        {
            if (AdScreen is not null) _engine.Destroy(AdScreen);
            AdScreen = null;
            _shownAd = network.Showing;
            if (_shownAd is not null)
            {
                var houseAd = _shownAd.Kind == FullScreenAdKind.Interstitial ? _interstitials++ : 0;
                AdScreen = AdOverlay.Build(_engine, network, _shownAd, houseAd);
                ServiceUi.Show(_engine, AdScreen);
            }
        }

        // Strips of banners that are gone are removed; the others follow their banner's shown flag.
        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            var (banner, root) = _banners[i];
            if (banner.IsDestroyed)
            {
                _engine.Destroy(root);
                _banners.RemoveAt(i);
            }
            else
            {
                root.SetActive(banner.IsShown);
            }
        }
        foreach (var banner in network.Banners)
        {
            if (!banner.IsShown || HasStrip(banner)) continue;
            var root = BannerStrip.Build(_engine, network, banner);
            ServiceUi.Show(_engine, root);
            _banners.Add((banner, root));
        }
    }

    private bool HasStrip(SimulatedBanner banner)
    {
        foreach (var (b, _) in _banners) if (b == banner) return true;
        return false;
    }
}
