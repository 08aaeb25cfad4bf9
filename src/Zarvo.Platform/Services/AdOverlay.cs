/*
 * Draws one FullScreenAd that the simulated ad network is running. Build makes the object tree
 * under a single root, keeps references to the parts that change, and ends with one Update so the
 * first picture is already filled in. From then on Update copies the ad's Elapsed, Progress and
 * CanClose into those parts; the overlay keeps no clock of its own. Clicks come back through the
 * root to ClickAd and CloseAd, which hand them to the network. Parts that belong to the other kind
 * of ad stay null, which is why Update tests each before use.
 */
using System.Globalization;
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A full-screen ad over the game: the interstitial, a house ad for the game's other modes with a
/// close button that wakes after a short moment, or the rewarded video, a few seconds with a
/// progress bar. Play goes on underneath; the ad runs in real time.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string RootName = "Ad Overlay";
    public const string CloseButtonName = "Ad Close";
    public const string ClickButtonName = "Ad Learn More";
    public const int SortingOrder = 2000;

    /// <summary>
    /// Build picks an entry by index modulo the array's length, so entries can be added or removed
    /// without touching other code as long as one remains.
    /// </summary>
    private static readonly (string Title, string Tagline, Color Sky)[] HouseAds =
    [
        ("Capsule Launch", "Aim the launcher, set the power, launch, and fly as far as your fuel lasts!", new Color(0.2f, 0.45f, 0.85f, 1f)),
        ("Sky Patrol", "Take to the air, fire at the drones and glide home.", new Color(0.55f, 0.3f, 0.75f, 1f)),
        ("Missions 2 and 3", "New cities, new enemies, new costumes. Unlock them with your coins!", new Color(0.85f, 0.4f, 0.25f, 1f)),
    ];

    /// <summary>
    /// The captions share the video's length equally: with four of them each is shown for a quarter
    /// of the progress.
    /// </summary>
    private static readonly string[] VideoCaptions =
    [
        "Run, jump and double jump through the city",
        "Throw your weapon, burst the boxes",
        "Free the civilians, reach the goal",
        "Spend your coins on new costumes",
    ];

    private SimulatedAdNetwork? _network;
    private FullScreenAd? _ad;
    private Image? _progress;
    private Text? _countdown;
    private Text? _caption;
    private Button? _close;
    private Transform? _coin;
    private RectTransform? _coinRect;
    /// <summary>
    /// Indexed by whole seconds left and filled once in Build, so Update swaps ready strings
    /// instead of formatting new ones while the ad runs.
    /// </summary>
    private string[] _countdownTexts = [];
    /// <summary>
    /// -1 is a count and a caption index that Update never computes, so its first pass sees a
    /// change and writes the text.
    /// </summary>
    private int _shownCount = -1;
    private int _shownCaption = -1;

    public FullScreenAd? Ad => _ad;

    /// <summary>
    /// Asks the network to close the ad and removes nothing here; without a network, before Build
    /// has set it, the call does nothing.
    /// </summary>
    public void CloseAd() => _network?.CloseShowing();

    public void ClickAd() => _network?.ClickShowing();

    protected internal override void Update()
    {
        if (_ad is null) return;
        // Rounds up, so a 5 second ad starts at 5 and reaches 0 only at its end. The small
        // subtraction absorbs float error: 3.00005 seconds left shows 3, not a brief 4. Past the
        // end the result is held at 0.
        var left = Math.Max(0, (int)MathF.Ceiling(_ad.Length - _ad.Elapsed - 1e-4f));
        // Writes the text only when the whole second changes. The upper bound guards the array: a
        // count with no prepared string leaves the old text standing.
        if (left != _shownCount && left < _countdownTexts.Length)
        {
            _shownCount = left;
            if (_countdown is not null) _countdown.text = _countdownTexts[left];
        }
        if (_ad.Kind == FullScreenAdKind.Interstitial)
        {
            // The ad's CanClose decides when the button wakes, not the countdown text. An
            // interstitial has no video parts, so the method ends here.
            if (_close is not null) _close.interactable = _ad.CanClose;
            return;
        }
        if (_progress is not null) _progress.fillAmount = _ad.Progress;
        // Progress 0.5 gives 0.5 * 4 = 2, the third caption. At progress 1 the product is 4, one
        // past the end, so Min holds it at 3.
        var caption = Math.Min(VideoCaptions.Length - 1, (int)(_ad.Progress * VideoCaptions.Length));
        if (caption != _shownCaption && _caption is not null)
        {
            _shownCaption = caption;
            _caption.text = VideoCaptions[caption];
        }
        if (_coin is not null)
        {
            // The coin spins and bobs: a flattening scale and a small rise and fall.
            var t = _ad.Elapsed;
            // The absolute cosine narrows the coin and widens it again about once a second, like a
            // disc seen turning. The floor of 0.08 keeps a thin edge visible where the cosine
            // crosses zero.
            _coin.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(MathF.Cos(t * 3f))), 1f, 1f);
            // Swings between 24 and 56 around 40, the height BuildVideo gives the coin; change
            // both together.
            if (_coinRect is not null) _coinRect.anchoredPosition = new Vector2(0, 40 + 16 * MathF.Sin(t * 2.2f));
        }
    }

    /// <summary>
    /// Expects a houseAdIndex of zero or more, since % keeps the sign of a negative number. The
    /// index is ignored for a rewarded video.
    /// </summary>
    internal static GameObject Build(Engine engine, SimulatedAdNetwork network, FullScreenAd ad, int houseAdIndex)
    {
        var root = ServiceUi.Root(engine, RootName, SortingOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay._ad = ad;
        // One second more than the ad's length rounded up: a length of 5 gives 6, so the array has
        // entries 0 to 6 and the starting count of 5 fits with one to spare.
        var seconds = (int)MathF.Ceiling(ad.Length) + 1;
        overlay._countdownTexts = new string[seconds + 1];
        for (var i = 0; i <= seconds; i++)
        {
            // Entry 0 is the finished state, worded without a number: the close button's label for
            // an interstitial, the reward notice for a video.
            overlay._countdownTexts[i] = ad.Kind == FullScreenAdKind.Interstitial
                ? (i == 0 ? "Close" : "Close in " + i.ToString(CultureInfo.InvariantCulture))
                : (i == 0 ? "Reward earned!" : "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s");
        }
        if (ad.Kind == FullScreenAdKind.Interstitial) BuildHouseAd(overlay, root, HouseAds[houseAdIndex % HouseAds.Length]);
        else BuildVideo(overlay, root);
        if (ad.IsTest)
        {
            var badge = ServiceUi.Node(root, "Test Ad Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(140, 40), new Vector2(0, 1));
            ServiceUi.Plate<Image>(badge, new Color(0, 0, 0, 0.55f), ServiceUi.Pill).raycastTarget = false;
            ServiceUi.Label(badge, "Text", "Test ad", 22, ServiceUi.Cream, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(140, 40), bold: true);
        }
        // Must come after the parts are built and the texts prepared: it fills the labels created
        // empty and sets the close button to match CanClose before the first frame.
        overlay.Update();
        return root;
    }

    private static void BuildHouseAd(AdOverlay overlay, GameObject root, (string Title, string Tagline, Color Sky) ad)
    {
        var sky = ServiceUi.Fill(root, "Backdrop");
        ServiceUi.Plate<Panel>(sky, ad.Sky);
        var glow = ServiceUi.Centered(root, "Glow", new Vector2(0, 60), new Vector2(900, 900));
        ServiceUi.Plate<Image>(glow, new Color(1f, 1f, 1f, 0.12f), ServiceUi.Disc).raycastTarget = false;
        ServiceUi.Label(root, "Game", "ZARVO", 40, ServiceUi.Gold, TextAnchor.MiddleCenter, new Vector2(0, 220), new Vector2(600, 60), bold: true).outline = true;
        var title = ServiceUi.Label(root, "Title", ad.Title, 86, ServiceUi.Cream, TextAnchor.MiddleCenter, new Vector2(0, 110), new Vector2(1100, 120), bold: true);
        title.outline = true;
        ServiceUi.Label(root, "Tagline", ad.Tagline, 32, ServiceUi.Cream, TextAnchor.MiddleCenter, new Vector2(0, 0), new Vector2(1100, 90));
        // The click is bound by method name on the root, where the AdOverlay component sits;
        // nameof makes a rename of ClickAd carry over.
        ServiceUi.Button(root, ClickButtonName, "Learn more", new Vector2(0, -150), new Vector2(360, 90), ServiceUi.Gold,
            root, nameof(ClickAd), Key.Enter, Key.PadA).interactable = true;
        var close = ServiceUi.Node(root, CloseButtonName, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(200, 64), new Vector2(1, 1));
        ServiceUi.Plate<Image>(close, new Color(0.1f, 0.1f, 0.14f, 0.85f), ServiceUi.Pill);
        overlay._close = close.AddComponent<Button>();
        overlay._close.keys = [Key.Escape, Key.PadB];
        overlay._close.onClick.Add(new UiAction { target = root, operation = nameof(CloseAd) });
        // The countdown is the close button's own label, so the same text runs from "Close in 3"
        // down to "Close" as the button wakes.
        overlay._countdown = ServiceUi.Style(ServiceUi.Fill(close, "Label").AddComponent<Text>(), "", 26, ServiceUi.Cream, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>
    /// Makes no close button, so _close stays null and Escape is not bound to anything by this
    /// overlay.
    /// </summary>
    private static void BuildVideo(AdOverlay overlay, GameObject root)
    {
        ServiceUi.Plate<Panel>(ServiceUi.Fill(root, "Backdrop"), new Color(0.03f, 0.03f, 0.06f, 1f));
        var screen = ServiceUi.Centered(root, "Video", new Vector2(0, 30), new Vector2(1040, 520));
        ServiceUi.Plate<Image>(screen, new Color(0.16f, 0.42f, 0.78f, 1f), ServiceUi.Rounded).raycastTarget = false;
        var ground = ServiceUi.Node(screen, "Ground", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 60), new Vector2(-40, 110));
        ServiceUi.Plate<Image>(ground, new Color(0.3f, 0.62f, 0.3f, 1f), ServiceUi.Rounded).raycastTarget = false;
        var coin = ServiceUi.Centered(screen, "Coin", new Vector2(0, 40), new Vector2(170, 170));
        ServiceUi.Plate<Image>(coin, ServiceUi.Gold, ServiceUi.Disc).raycastTarget = false;
        ServiceUi.Label(coin, "Value", "50", 64, new Color(0.55f, 0.35f, 0.05f, 1f), TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(170, 170), bold: true);
        // Both references are kept because Update scales the coin through its Transform but moves
        // it through the RectTransform's anchored position.
        overlay._coin = coin.Transform;
        overlay._coinRect = coin.GetComponent<RectTransform>();
        ServiceUi.Label(screen, "Heading", "Watch to earn coins", 46, ServiceUi.Cream, TextAnchor.MiddleCenter, new Vector2(0, 200), new Vector2(960, 70), bold: true).outline = true;
        overlay._caption = ServiceUi.Label(screen, "Caption", "", 30, ServiceUi.Cream, TextAnchor.MiddleCenter, new Vector2(0, -110), new Vector2(960, 50));
        overlay._caption.outline = true;

        var bar = ServiceUi.Centered(root, "Progress", new Vector2(0, -280), new Vector2(1040, 26));
        ServiceUi.Plate<Image>(bar, new Color(1f, 1f, 1f, 0.18f), ServiceUi.Pill).raycastTarget = false;
        var fill = ServiceUi.Fill(bar, "Fill");
        overlay._progress = ServiceUi.Plate<Image>(fill, ServiceUi.Gold);
        overlay._progress.raycastTarget = false;
        overlay._progress.fillAmount = 0;
        overlay._countdown = ServiceUi.Label(root, "Countdown", "", 28, ServiceUi.Cream, TextAnchor.MiddleRight, new Vector2(380, -320), new Vector2(280, 40), bold: true);
    }
}
