/*
 * Turns the JSON build file into one settings object and refuses the whole file at the first value
 * that breaks a rule. ForBuild loads the packaged file on first use and keeps the result; Load
 * adds the disk read, and Parse does the work on plain bytes. Parse takes the sections in a fixed
 * order through the private Reader, which checks shape, names and values and words each error with
 * its file, line and place. The offline section may be left out in whole or in part, and its gaps
 * are filled from the option classes' defaults; the other settings are required.
 */
using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.Services;

/// <summary>The ids the ad network issued for this build.</summary>
public sealed record AdIds(string AppId, string BannerUnitId, string InterstitialUnitId, string RewardedVideoUnitId);

/// <summary>The outside web addresses the game opens in the browser; all absolute http or https.</summary>
public sealed record WebLinks(string GameStorePage, string TessarineStorePage, string SocialPage, string XTLink);

/// <summary>
/// Per-build settings, read from content/settings/build.json: the advertising ids, the five
/// achievements and the leaderboard of the game-services account, the outside web addresses, and
/// how the offline services behave. Nothing here can run anything: ids are texts handed to the
/// services, addresses are checked to be web addresses and only ever opened through
/// <see cref="ApplicationServices.OpenURL"/>.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>
    /// Relative to the content folder, which ForBuild puts in front of it; Load takes a full path
    /// instead.
    /// </summary>
    public const string RelativePath = "settings/build.json";

    /// <summary>The five achievements, in the order the game numbers them (1 to 5).</summary>
    public static readonly string[] AchievementKeys = ["tutorialComplete", "defender", "protector", "superHero", "shadow"];

    /// <summary>
    /// Guards _forBuild, so that threads asking at the same time share one load and one instance.
    /// </summary>
    private static readonly object Gate = new();
    private static BuildSettings? _forBuild;

    /// <summary>
    /// Private, so an instance can only come out of Parse, after its checks have passed.
    /// </summary>
    private BuildSettings(AdIds ads, AchievementInfo[] achievements, LeaderboardInfo leaderboard, WebLinks links,
        LocalGameServicesOptions gameServicesOptions, SimulatedAdsOptions adsOptions)
    {
        Ads = ads;
        Achievements = achievements;
        Leaderboard = leaderboard;
        Links = links;
        GameServicesOptions = gameServicesOptions;
        AdsOptions = adsOptions;
    }

    public AdIds Ads { get; }

    /// <summary>Tutorial complete, defender, protector, super hero, shadow.</summary>
    public IReadOnlyList<AchievementInfo> Achievements { get; }
    public LeaderboardInfo Leaderboard { get; }
    public WebLinks Links { get; }
    public LocalGameServicesOptions GameServicesOptions { get; }
    public SimulatedAdsOptions AdsOptions { get; }

    /// <summary>
    /// Builds a new catalog on each read, so two reads give separate objects with the same
    /// contents.
    /// </summary>
    public GameServicesCatalog Catalog => new(Achievements, [Leaderboard]);

    /// <summary>
    /// The settings of this build, read once from the content folder next to the program. Class-wide
    /// ids of the game (the achievement and leaderboard ids) come from here.
    /// </summary>
    public static BuildSettings ForBuild
    {
        get
        {
            lock (Gate)
            {
                // The path starts at the program's folder, not the working directory, so it
                // doesn't matter where the game is launched from. If Load throws, nothing is
                // stored and the next read tries the file again.
                return _forBuild ??= Load(Path.Combine(AppContext.BaseDirectory, "content", RelativePath));
            }
        }
    }

    /// <summary>Reads a settings file; a bad one throws <see cref="ContentException"/> naming the file, the place and what was expected.</summary>
    public static BuildSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only read failures are wrapped here, with the cause kept as the inner exception.
            // Errors in the contents come from Parse below, outside the try.
            throw new ContentException($"{path}: cannot be read ({e.Message})", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// Touches no disk: fileName is used only to word the errors. Nothing is returned until the
    /// last check has passed, so a caller never sees half-read settings.
    /// </summary>
    public static BuildSettings Parse(byte[] bytes, string fileName)
    {
        var root = ContentNode.Parse(bytes, fileName);
        var r = new Reader(fileName);
        r.Object(root, "", "ads", "gameServices", "links", "offline");

        var ads = r.Object(r.Required(root, "ads", ""), "ads", "appId", "bannerUnitId", "interstitialUnitId", "rewardedVideoUnitId");
        var adIds = new AdIds(r.Id(ads, "appId", "ads"), r.Id(ads, "bannerUnitId", "ads"),
            r.Id(ads, "interstitialUnitId", "ads"), r.Id(ads, "rewardedVideoUnitId", "ads"));

        var gs = r.Object(r.Required(root, "gameServices", ""), "gameServices", "achievements", "leaderboard");
        // AchievementKeys serves as the list of allowed names, and the loop requires each of them,
        // so the file must hold exactly these keys. The result follows the array's order, whatever
        // order the file uses; adding a key there makes it compulsory in the file.
        var achList = r.Object(r.Required(gs, "achievements", "gameServices"), "gameServices.achievements", AchievementKeys);
        var achievements = new AchievementInfo[AchievementKeys.Length];
        for (var i = 0; i < AchievementKeys.Length; i++)
        {
            var place = "gameServices.achievements." + AchievementKeys[i];
            var a = r.Object(r.Required(achList, AchievementKeys[i], "gameServices.achievements"), place, "id", "name", "description");
            achievements[i] = new AchievementInfo(r.Id(a, "id", place), r.Text(a, "name", place), r.Text(a, "description", place));
        }
        var lb = r.Object(r.Required(gs, "leaderboard", "gameServices"), "gameServices.leaderboard", "id", "name");
        var leaderboard = new LeaderboardInfo(r.Id(lb, "id", "gameServices.leaderboard"), r.Text(lb, "name", "gameServices.leaderboard"));
        // Starts with the leaderboard's id, so an achievement can't share it either. Comparison is
        // by exact case: "ab" and "AB" may stand together, but if the leaderboard and defender
        // both use "ab", the error is placed at gameServices.achievements.defender.id.
        var seen = new HashSet<string>(StringComparer.Ordinal) { leaderboard.Id };
        for (var i = 0; i < achievements.Length; i++)
        {
            if (!seen.Add(achievements[i].Id))
                throw r.Error(achList[AchievementKeys[i]]!["id"]!, $"gameServices.achievements.{AchievementKeys[i]}.id",
                    "an id used nowhere else in gameServices", $"a second \"{achievements[i].Id}\"");
        }

        var l = r.Object(r.Required(root, "links", ""), "links", "gameStorePage", "tessarineStorePage", "socialPage", "xtLink");
        var links = new WebLinks(r.Url(l, "gameStorePage", "links"), r.Url(l, "tessarineStorePage", "links"),
            r.Url(l, "socialPage", "links"), r.Url(l, "xtLink", "links"));

        var gsOptions = new LocalGameServicesOptions();
        // Needs the links read above: the click address is the game's store page and can't be set
        // in the offline section.
        var adsOptions = new SimulatedAdsOptions { ClickUrl = links.GameStorePage };
        if (root["offline"] is { } offlineNode)
        {
            var offline = r.Object(offlineNode, "offline", "gameServices", "ads");
            if (offline["gameServices"] is { } og)
            {
                // Called for its check of the names only; the node it returns is og itself.
                r.Object(og, "offline.gameServices", "signInFrames", "signInFails");
                gsOptions = new LocalGameServicesOptions
                {
                    SignInFrames = r.Int(og, "signInFrames", "offline.gameServices", 1, 600, gsOptions.SignInFrames),
                    SignInFails = r.Bool(og, "signInFails", "offline.gameServices", gsOptions.SignInFails),
                };
            }
            if (offline["ads"] is { } oa)
            {
                const string place = "offline.ads";
                r.Object(oa, place, "enabled", "loadSeconds", "fill", "seed", "interstitialCloseSeconds", "videoSeconds", "rewardAmount", "rewardType");
                // Holds the defaults while adsOptions is replaced. The new object takes over each
                // value from d that the file leaves out, and ClickUrl, which would otherwise be
                // lost.
                var d = adsOptions;
                adsOptions = new SimulatedAdsOptions
                {
                    Enabled = r.Bool(oa, "enabled", place, d.Enabled),
                    LoadSeconds = (float)r.Number(oa, "loadSeconds", place, 0, 60, d.LoadSeconds),
                    Fill = r.Number(oa, "fill", place, 0, 1, d.Fill),
                    Seed = r.Int(oa, "seed", place, int.MinValue, int.MaxValue, d.Seed),
                    InterstitialCloseSeconds = (float)r.Number(oa, "interstitialCloseSeconds", place, 0, 60, d.InterstitialCloseSeconds),
                    VideoSeconds = (float)r.Number(oa, "videoSeconds", place, 0.1, 120, d.VideoSeconds),
                    RewardAmount = r.Number(oa, "rewardAmount", place, 0, 1e9, d.RewardAmount),
                    RewardType = oa["rewardType"] is null ? d.RewardType : r.Text(oa, "rewardType", place),
                    ClickUrl = d.ClickUrl,
                };
            }
        }
        return new BuildSettings(adIds, achievements, leaderboard, links, gsOptions, adsOptions);
    }

    /// <summary>Reads values with one clear message per problem: the file, the line, the place, what was expected.</summary>
    private sealed class Reader(string fileName)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside an
        /// expression. Pass found when describing the node itself would not show the problem, as
        /// with a duplicate id or a missing value.
        /// </summary>
        public ContentException Error(ContentNode at, string place, string expected, string? found = null) =>
            new($"{fileName} line {at.Line}: {(place.Length == 0 ? "the top level" : place)}: expected {expected}, found {found ?? at.Describe()}");

        /// <summary>
        /// Refuses unknown names, so a misspelt optional setting is reported instead of quietly
        /// falling back to its default. Names must match in case: "Seed" under offline.ads fails at
        /// offline.ads.Seed. Absent names pass here; Required catches those.
        /// </summary>
        public ContentNode Object(ContentNode node, string place, params string[] allowed)
        {
            if (!node.IsObject) throw Error(node, place, "an object");
            foreach (var p in node.Properties)
            {
                if (Array.IndexOf(allowed, p.Key) < 0)
                    throw Error(p.Value, place.Length == 0 ? p.Key : $"{place}.{p.Key}", "one of " + string.Join(", ", allowed), $"the unknown setting \"{p.Key}\"");
            }
            return node;
        }

        /// <summary>
        /// A missing value has no line of its own, so the error gives the line of the object that
        /// should hold it.
        /// </summary>
        public ContentNode Required(ContentNode obj, string name, string place) =>
            obj[name] ?? throw Error(obj, place.Length == 0 ? name : $"{place}.{name}", "a value", "nothing (it is missing)");

        public string Text(ContentNode obj, string name, string place)
        {
            var v = Required(obj, name, place);
            if (!v.IsString || string.IsNullOrWhiteSpace(v.Text)) throw Error(v, $"{place}.{name}", "a text that is not empty");
            return v.Text!;
        }

        /// <summary>An id: a plain token of letters, digits and - _ . : / ~ (no spaces or control characters).</summary>
        public string Id(ContentNode obj, string name, string place)
        {
            // Text has already thrown if the value is missing or blank, which is why obj[name]
            // can't be null in the error below.
            var s = Text(obj, name, place);
            foreach (var ch in s)
            {
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':' or '/' or '~'))
                    throw Error(obj[name]!, $"{place}.{name}", "an id of letters, digits and - _ . : / ~");
            }
            return s;
        }

        public string Url(ContentNode obj, string name, string place)
        {
            var s = Text(obj, name, place);
            if (!ApplicationServices.IsSafeWebAddress(s, out _)) throw Error(obj[name]!, $"{place}.{name}", "an absolute http or https address");
            return s;
        }

        public bool Bool(ContentNode obj, string name, string place, bool fallback)
        {
            // The fallback covers only an absent setting; one of the wrong kind, such as the text
            // "true", is an error.
            if (obj[name] is not { } v) return fallback;
            return v.Kind switch
            {
                JsonKind.True => true,
                JsonKind.False => false,
                _ => throw Error(v, $"{place}.{name}", "true or false"),
            };
        }

        public double Number(ContentNode obj, string name, string place, double min, double max, double fallback)
        {
            if (obj[name] is not { } v) return fallback;
            // Both limits are allowed values: a fill of 0 or 1 passes and 1.5 throws. The check is
            // made on the double, before Parse narrows some values to float.
            if (!v.TryGetDouble(out var d) || d < min || d > max)
                throw Error(v, $"{place}.{name}", $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return d;
        }

        public int Int(ContentNode obj, string name, string place, int min, int max, int fallback)
        {
            if (obj[name] is not { } v) return fallback;
            // Accepts digits with an optional leading sign, so 1e2 and 3.0 are refused, as is a
            // number too large for an int. With signInFrames, limited to 1 to 600, 600 passes and
            // 0 throws.
            if (!v.IsNumber || !int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i < min || i > max)
                throw Error(v, $"{place}.{name}", $"a whole number from {min} to {max}");
            return i;
        }
    }
}
