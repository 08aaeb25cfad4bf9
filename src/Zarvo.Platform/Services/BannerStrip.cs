/*
 * Builds the strip for one SimulatedBanner and places it from the banner's Position and Size.
 * Nothing is refreshed after Build, so a banner whose size, position or request changes needs a
 * new strip. A click on the strip returns by method name to ClickBanner, which passes the banner
 * on to the network.
 */
using System.Globalization;
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>A banner of the ad network drawn as a strip at the top of the screen; a click opens the ad.</summary>
public sealed class BannerStrip : Component
{
    public const string RootName = "Ad Banner";
    /// <summary>
    /// Lower than the full-screen ad's 2000 and the game services screen's 3000, which places the
    /// banner beneath both.
    /// </summary>
    public const int SortingOrder = 1500;

    private SimulatedAdNetwork? _network;

    public SimulatedBanner? Banner { get; private set; }

    public void ClickBanner()
    {
        // Both are set by Build; until then a click does nothing.
        if (_network is not null && Banner is not null) _network.ClickBanner(Banner);
    }

    internal static GameObject Build(Engine engine, SimulatedAdNetwork network, SimulatedBanner banner)
    {
        var root = ServiceUi.Root(engine, RootName, SortingOrder);
        var strip = root.AddComponent<BannerStrip>();
        strip._network = network;
        strip.Banner = banner;

        var height = banner.Size.Height;
        var width = banner.Size.Width;
        var top = banner.Position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
        var ax = banner.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => 1f,
            _ => 0.5f,
        };
        // Center is tested first; of the rest, the three top positions give 1 and the others 0,
        // the bottom edge.
        var ay = banner.Position == AdPosition.Center ? 0.5f : top ? 1f : 0f;
        // Width 0 means the full screen width: the anchors run from 0 to 1 and only the height is
        // fixed. Otherwise anchor and pivot are the same point, so a 320 wide TopRight banner sits
        // with its corner in the screen's corner.
        var body = width == 0
            ? ServiceUi.Node(root, "Strip", new Vector2(0, ay), new Vector2(1, ay), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, ay))
            : ServiceUi.Node(root, "Strip", new Vector2(ax, ay), new Vector2(ax, ay), Vector2.Zero, new Vector2(width, height), new Vector2(ax, ay));
        ServiceUi.Plate<Image>(body, BackgroundOf(banner));
        var button = body.AddComponent<Button>();
        button.onClick.Add(new UiAction { target = root, operation = nameof(ClickBanner) });
        // A thin line along the side facing the game: the lower side of a top banner, the upper
        // side of the others, Center included.
        var edge = ServiceUi.Node(body, "Edge", new Vector2(0, top ? 0 : 1), new Vector2(1, top ? 0 : 1), Vector2.Zero, new Vector2(0, 4));
        ServiceUi.Plate<Image>(edge, new Color(0, 0, 0, 0.35f)).raycastTarget = false;
        var text = ServiceUi.Fill(body, "Text", 8).AddComponent<Text>();
        ServiceUi.Style(text, "ZARVO  ·  New costumes are waiting in the shop!", 26, ServiceUi.Cream, TextAnchor.MiddleCenter, bold: true);
        if (banner.IsTest)
        {
            var badge = ServiceUi.Node(body, "Test Ad Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(110, 34), new Vector2(0, 0.5f));
            ServiceUi.Plate<Image>(badge, new Color(0, 0, 0, 0.45f), ServiceUi.Pill).raycastTarget = false;
            ServiceUi.Label(badge, "Text", "Test ad", 20, ServiceUi.Cream, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(110, 34), bold: true);
        }
        return root;
    }

    /// <summary>The strip's colour: the request's "color_bg" extra (RRGGBB) when it has a good one.</summary>
    internal static Color BackgroundOf(SimulatedBanner banner)
    {
        // The length test matters because the parse alone would also take "FFF" or eight digits.
        // "#3366CC" has seven characters and falls to the default colour, as does a missing
        // request or extra.
        if (banner.LoadedRequest?.Extras.TryGetValue("color_bg", out var hex) == true && hex.Length == 6 &&
            uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
        {
            // Each cast keeps the lowest eight bits: for "3366CC" the shifts give 33, then 3366
            // cut to 66, then CC.
            return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        return new Color(0.2f, 0.22f, 0.32f, 1f);
    }
}
