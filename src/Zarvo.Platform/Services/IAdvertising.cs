namespace Zarvo.Platform;

/// <summary>
/// An advertising network: banners, interstitials and the rewarded-video service. Loads answer
/// later, on the main thread, through the ad objects' events; showing returns at once.
/// </summary>
public interface IAdvertising
{
    /// <summary>Starts the network for the game's application id.</summary>
    void Initialize(string appId);

    /// <summary>Makes a banner view for an ad unit; nothing shows until it has loaded.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Makes an interstitial for an ad unit; it is shown once, then a new one is needed.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's single rewarded-video service, the same object for the whole run.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

public interface IBannerView
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardBasedVideoAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>Why an ad did not load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched video earns, as the network reports it.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>Banner sizes; the smart banner spans the screen's width.</summary>
public sealed class AdSize
{
    private AdSize(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    /// <summary>Width in logical pixels; 0 means the full width of the screen.</summary>
    public int Width { get; }
    public int Height { get; }

    public static readonly AdSize Banner = new("Banner", 320, 50);
    public static readonly AdSize SmartBanner = new("SmartBanner", 0, 64);

    public override string ToString() => Name;
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum Gender { Unknown, Male, Female }

/// <summary>What a load asks of the network: targeting and test settings. Made with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    private AdRequest(Builder b)
    {
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        Birthday = b.BirthdayValue;
        TagForChildDirectedTreatment = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.ExtrasValue, StringComparer.Ordinal);
    }

    public const string TestDeviceSimulator = "SIMULATOR";

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public Gender? Gender { get; }
    public DateTime? Birthday { get; }
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>Whether the request asks for test ads on this device.</summary>
    public bool IsTestRequest
    {
        get
        {
            foreach (var d in TestDevices) if (d == TestDeviceSimulator) return true;
            return false;
        }
    }

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal Gender? GenderValue;
        internal DateTime? BirthdayValue;
        internal bool? ChildDirected;
        internal readonly Dictionary<string, string> ExtrasValue = new(StringComparer.Ordinal);

        public Builder AddTestDevice(string deviceId)
        {
            TestDevices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            Keywords.Add(keyword);
            return this;
        }

        public Builder SetGender(Gender gender)
        {
            GenderValue = gender;
            return this;
        }

        public Builder SetBirthday(DateTime birthday)
        {
            BirthdayValue = birthday;
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tag)
        {
            ChildDirected = tag;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            ExtrasValue[key] = value;
            return this;
        }

        public AdRequest Build() => new(this);
    }
}
