/*
 * Builds the window once from what the account holds at that moment: there is no Update, so an
 * unlock or score that arrives later shows only when the screen is built again. Build lays out the
 * frame and the close button and lets FillAchievements or FillLeaderboard add the rows. Positions
 * are set by hand, measured from the centre of the 940 by 640 window with y upwards, so row
 * counts, row heights and the button's place depend on each other.
 */
using System.Globalization;
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The achievements or the leaderboard screen of the local game services, over the game. Closed by
/// its close button: a click, Escape, or the pad's B.
/// </summary>
public sealed class GameServicesScreenView : Component
{
    public const string RootName = "Game Services Screen";
    public const string CloseButtonName = "Game Services Close";
    /// <summary>
    /// Above the full-screen ad's 2000 and the banner's 1500, so this screen is ordered over both.
    /// </summary>
    public const int SortingOrder = 3000;

    internal LocalGameServices? Account;

    /// <summary>Which screen this is.</summary>
    public GameServicesScreen Screen { get; private set; }

    /// <summary>
    /// Leaves closing to the account and removes nothing itself; it does nothing while Account is
    /// unset.
    /// </summary>
    public void Close() => Account?.CloseScreen();

    internal static GameObject Build(Engine engine, LocalGameServices account, GameServicesScreen screen)
    {
        var root = ServiceUi.Root(engine, RootName, SortingOrder);
        var view = root.AddComponent<GameServicesScreenView>();
        view.Account = account;
        view.Screen = screen;

        // The dimmed game behind takes the touches that miss the window.
        ServiceUi.Plate<Panel>(ServiceUi.Fill(root, "Backdrop"), new Color(0.02f, 0.02f, 0.05f, 0.72f));
        var window = ServiceUi.Centered(root, "Window", Vector2.Zero, new Vector2(940, 640));
        var plate = ServiceUi.Plate<Panel>(window, new Color(0.13f, 0.15f, 0.24f, 1f), ServiceUi.Rounded);
        // Centred 50 below the window's top edge, which is at 320, hence the 270 used as the
        // height of the titles and the texts beside them.
        var header = ServiceUi.Node(window, "Header", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-24, 76));
        ServiceUi.Plate<Image>(header, new Color(0.22f, 0.26f, 0.42f, 1f), ServiceUi.Rounded).raycastTarget = false;

        // Any value other than Achievements gets the leaderboard.
        if (screen == GameServicesScreen.Achievements) FillAchievements(window, account);
        else FillLeaderboard(window, account);

        // Enter closes the screen too: it is the window's only button.
        plate.defaultButton = ServiceUi.Button(window, CloseButtonName, "Close", new Vector2(0, -262), new Vector2(260, 70), ServiceUi.Accent,
            root, nameof(Close), Key.Escape, Key.PadB);
        return root;
    }

    private static void FillAchievements(GameObject window, LocalGameServices account)
    {
        var list = account.Achievements;
        // Counts over the whole list, not just the rows drawn below: with six of eight unlocked
        // the header says "6 of 8" above five rows.
        var unlocked = 0;
        foreach (var a in list) if (a.IsUnlocked) unlocked++;
        ServiceUi.Label(window, "Title", "Achievements", 44, ServiceUi.Cream, TextAnchor.MiddleLeft, new Vector2(-150, 270), new Vector2(560, 60), bold: true).outline = true;
        ServiceUi.Label(window, "Count", $"{unlocked} of {list.Count} unlocked", 26, ServiceUi.Gold, TextAnchor.MiddleRight,
            new Vector2(260, 270), new Vector2(340, 50));

        const float rowHeight = 84, gap = 6;
        var top = 180f;
        // Five rows are what fits: their centres run 180, 90, 0, -90, -180, so the last ends at
        // -222, and the close button's top is at -227. A sixth row would cover the button.
        for (var i = 0; i < list.Count && i < 5; i++)
        {
            var a = list[i];
            var row = ServiceUi.Centered(window, "Achievement " + (i + 1), new Vector2(0, top - i * (rowHeight + gap)), new Vector2(880, rowHeight));
            ServiceUi.Plate<Image>(row, a.IsUnlocked ? new Color(0.2f, 0.3f, 0.25f, 1f) : new Color(0.18f, 0.19f, 0.27f, 1f), ServiceUi.Rounded).raycastTarget = false;
            var badge = ServiceUi.Centered(row, "Badge", new Vector2(-392, 0), new Vector2(60, 60));
            ServiceUi.Plate<Image>(badge, a.IsUnlocked ? ServiceUi.Gold : new Color(0.35f, 0.36f, 0.45f, 1f), ServiceUi.Disc).raycastTarget = false;
            // A locked achievement shows its place in the list, counted from 1, where an unlocked
            // one has the star.
            ServiceUi.Label(badge, "Mark", a.IsUnlocked ? "★" : (i + 1).ToString(CultureInfo.InvariantCulture), 28,
                a.IsUnlocked ? ServiceUi.Ink : ServiceUi.Muted, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(60, 60), bold: true);
            ServiceUi.Label(row, "Name", a.Info.Name, 30, a.IsUnlocked ? ServiceUi.Cream : ServiceUi.Muted, TextAnchor.MiddleLeft,
                new Vector2(-90, 16), new Vector2(520, 40), bold: true);
            ServiceUi.Label(row, "Description", a.Info.Description, 22, ServiceUi.Muted, TextAnchor.MiddleLeft,
                new Vector2(-90, -18), new Vector2(520, 32));
            // The words follow UnlockedAt while the colours follow IsUnlocked, so a change to how
            // the account sets one must keep the other in step.
            ServiceUi.Label(row, "Status", a.UnlockedAt is { } at ? "Unlocked " + FormatDate(at) : "Locked", 22,
                a.IsUnlocked ? ServiceUi.Gold : ServiceUi.Muted, TextAnchor.MiddleRight, new Vector2(320, 0), new Vector2(220, 40));
        }
    }

    private static void FillLeaderboard(GameObject window, LocalGameServices account)
    {
        // Shows the catalogue's first leaderboard. With none, board is null, its name becomes an
        // empty text and the score list is empty, so the message below appears instead of rows.
        var board = account.Catalog.Leaderboards.Count > 0 ? account.Catalog.Leaderboards[0] : null;
        ServiceUi.Label(window, "Title", "Leaderboard", 44, ServiceUi.Cream, TextAnchor.MiddleLeft, new Vector2(-150, 270), new Vector2(560, 60), bold: true).outline = true;
        ServiceUi.Label(window, "Board", board?.Name ?? "", 26, ServiceUi.Gold, TextAnchor.MiddleRight, new Vector2(260, 270), new Vector2(340, 50));
        var scores = board is null ? Array.Empty<LeaderboardEntry>() : account.Scores(board.Id);
        // Returns before the column headings are made, so an empty board shows just the message,
        // worded by whether the player is signed in.
        if (scores.Count == 0)
        {
            ServiceUi.Label(window, "Empty", account.IsAuthenticated ? "No scores yet: submit your coins to post one." : "No scores yet: sign in and submit your coins to post one.",
                26, ServiceUi.Muted, TextAnchor.MiddleCenter, new Vector2(0, 40), new Vector2(860, 60));
            return;
        }
        const float rowHeight = 36;
        ServiceUi.Label(window, "Heading", "Rank        Player", 20, ServiceUi.Muted, TextAnchor.MiddleLeft, new Vector2(-200, 212), new Vector2(420, 30));
        ServiceUi.Label(window, "Heading Score", "Score         Date", 20, ServiceUi.Muted, TextAnchor.MiddleRight, new Vector2(240, 212), new Vector2(360, 30));
        // Ten rows, 40 apart, start at 176 and end at -184, the last reaching down to -202. An
        // eleventh would reach -242 and run into the close button, whose top is at -227.
        for (var i = 0; i < scores.Count && i < 10; i++)
        {
            var e = scores[i];
            var row = ServiceUi.Centered(window, "Score " + (i + 1), new Vector2(0, 176 - i * (rowHeight + 4)), new Vector2(880, rowHeight));
            // The first entry gets the gold look.
            ServiceUi.Plate<Image>(row, i == 0 ? new Color(0.32f, 0.27f, 0.14f, 1f) : new Color(0.18f, 0.19f, 0.27f, 1f), ServiceUi.Rounded).raycastTarget = false;
            var color = i == 0 ? ServiceUi.Gold : ServiceUi.Cream;
            // The rank is the entry's position, so the order in which Scores returns the entries
            // is the ranking, and equal scores still get different ranks.
            ServiceUi.Label(row, "Rank", (i + 1).ToString(CultureInfo.InvariantCulture), 24, color, TextAnchor.MiddleCenter, new Vector2(-400, 0), new Vector2(60, 36), bold: true);
            ServiceUi.Label(row, "Player", e.PlayerName, 24, color, TextAnchor.MiddleLeft, new Vector2(-170, 0), new Vector2(380, 36));
            // Groups thousands with commas whatever the machine's language: 12345 is shown as
            // 12,345.
            ServiceUi.Label(row, "Score", e.Score.ToString("N0", CultureInfo.InvariantCulture), 24, color, TextAnchor.MiddleRight, new Vector2(140, 0), new Vector2(220, 36), bold: true);
            ServiceUi.Label(row, "Date", FormatDate(e.At), 20, ServiceUi.Muted, TextAnchor.MiddleRight, new Vector2(345, 0), new Vector2(170, 36));
        }
    }

    /// <summary>
    /// Uses English month names on every machine, and the day as it stands in the value's own
    /// offset, without converting to local time.
    /// </summary>
    internal static string FormatDate(DateTimeOffset at) => at.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
}
