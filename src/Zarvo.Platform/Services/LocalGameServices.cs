/*
 * Keeps one player's achievements and scores in memory, mirrors them to a JSON file, and reports
 * to subscribers which of its two screens is open. The constructor fills the achievement list and
 * the score lists from the catalog, then overlays what the file holds. After that a report needs a
 * completed sign-in, changes the state at once, writes the whole file if anything changed, and
 * sends only its answer through the frame dispatcher. Reading happens in two stages: the file is
 * first parsed into a detached record, and only a complete record is copied into the live state.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>Which screen of the game services is open over the game.</summary>
public enum GameServicesScreen { None, Achievements, Leaderboard }

/// <summary>An achievement as the local account holds it.</summary>
public sealed class AchievementState
{
    internal AchievementState(AchievementInfo info) => Info = info;

    public AchievementInfo Info { get; }

    /// <summary>Best progress reported, in percent (0 to 100).</summary>
    public double Progress { get; internal set; }

    /// <summary>When it was first completed; a report sent again keeps this date.</summary>
    public DateTimeOffset? UnlockedAt { get; internal set; }

    /// <summary>
    /// Rests on the date, not on Progress, so the unlock date is the single mark of completion.
    /// </summary>
    public bool IsUnlocked => UnlockedAt is not null;
}

/// <summary>One kept score of a leaderboard.</summary>
public sealed record LeaderboardEntry(long Score, string PlayerName, DateTimeOffset At);

/// <summary>
/// The game services of the desktop, served by the game itself: sign-in answers a frame or two
/// later (a setting makes it fail), achievements and the leaderboards live in a file in the data
/// folder, written crash-safe, and the two screens open over the game.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private const string FormatName = "zarvo-game-services";
    /// <summary>
    /// Parse accepts this number only, so raising it makes files already written unreadable unless
    /// Parse learns to take the older ones too.
    /// </summary>
    private const int FormatVersion = 1;

    private readonly Engine _engine;
    private readonly LocalGameServicesOptions _options;
    private readonly string? _storePath;
    private readonly List<AchievementState> _achievements = new();
    /// <summary>
    /// Keys come from the catalog in the constructor and none are added later, so a missing key
    /// means an unknown leaderboard. Each list changes only through Insert, which keeps it in
    /// descending order with no score twice. Scores hands out the live list, not a snapshot.
    /// </summary>
    private readonly Dictionary<string, List<LeaderboardEntry>> _scores = new(StringComparer.Ordinal);

    /// <param name="storePath">The file the account is kept in, or null to keep it in memory only.</param>
    public LocalGameServices(Engine engine, GameServicesCatalog catalog, LocalGameServicesOptions? options = null, string? storePath = null)
    {
        _engine = engine;
        Catalog = catalog;
        _options = options ?? new LocalGameServicesOptions();
        _storePath = storePath;
        foreach (var a in catalog.Achievements) _achievements.Add(new AchievementState(a));
        foreach (var l in catalog.Leaderboards) _scores[l.Id] = new List<LeaderboardEntry>();
        // Must stay last: loading matches stored ids against the two collections filled above, and
        // uses the size limit from the options and the engine's log.
        if (storePath is not null) Load(storePath);
    }

    public GameServicesCatalog Catalog { get; }
    /// <summary>
    /// Set only when a sign-in answer is delivered, and not written to the file, so each new
    /// instance starts signed out.
    /// </summary>
    public bool IsAuthenticated { get; private set; }
    public string? StorePath => _storePath;

    /// <summary>The achievements in catalog order, with what has been earned.</summary>
    public IReadOnlyList<AchievementState> Achievements => _achievements;

    /// <summary>The kept scores of a leaderboard, best first (empty for an unknown id).</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string leaderboardId) =>
        _scores.TryGetValue(leaderboardId, out var list) ? list : Array.Empty<LeaderboardEntry>();

    public GameServicesScreen OpenScreen { get; private set; }

    /// <summary>Raised when a screen opens or closes, for whatever draws it.</summary>
    public event Action<GameServicesScreen>? ScreenChanged;

    private DateTimeOffset Now => _options.Clock?.Invoke() ?? DateTimeOffset.UtcNow;
    /// <summary>
    /// The first use creates the engine's dispatcher and hooks it into the frame; later uses find
    /// the same one.
    /// </summary>
    private ServiceDispatcher Dispatcher => ServiceDispatcher.Of(_engine);

    public void Authenticate(Action<bool> onOutcome)
    {
        ArgumentNullException.ThrowIfNull(onOutcome);
        var succeeds = !_options.SignInFails;
        Dispatcher.Post(_options.SignInFrames, () =>
        {
            // Set before the callback runs, so a caller can report progress or scores from inside
            // its own sign-in callback.
            IsAuthenticated = succeeds;
            onOutcome(succeeds);
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? onOutcome)
    {
        // Being signed out, NaN, a negative value or an unknown id all lead to a false answer
        // rather than an exception. Values above 100 pass here and are clamped below.
        var ok = IsAuthenticated && !double.IsNaN(progress) && progress >= 0 && Find(achievementId) is not null;
        if (ok)
        {
            var state = Find(achievementId)!;
            var changed = false;
            var clamped = Math.Min(100.0, progress);
            // Progress only rises. After 40, a report of 30 changes nothing and skips the write,
            // yet still answers true; a report of 150 is stored as 100 and also sets the unlock
            // date.
            if (clamped > state.Progress) { state.Progress = clamped; changed = true; }
            if (clamped >= 100.0 && state.UnlockedAt is null) { state.UnlockedAt = Now; changed = true; }
            // A failed write turns the answer to false, while the new progress stays in memory.
            if (changed) ok = Save();
        }
        Answer(onOutcome, ok);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? onOutcome)
    {
        // ContainsKey throws on a null key, so a null id is replaced before the lookup.
        var ok = IsAuthenticated && _scores.ContainsKey(leaderboardId ?? "");
        // A score that Insert turns down, being too low or already kept, skips the write and still
        // answers true. The player name and time are taken now, so a later change of name leaves
        // kept entries as they are.
        if (ok && Insert(_scores[leaderboardId!], new LeaderboardEntry(score, PlayerName(), Now))) ok = Save();
        Answer(onOutcome, ok);
    }

    public void ShowAchievementsUI() => SetScreen(GameServicesScreen.Achievements);

    public void ShowLeaderboardUI() => SetScreen(GameServicesScreen.Leaderboard);

    /// <summary>Closes whichever screen is open.</summary>
    public void CloseScreen() => SetScreen(GameServicesScreen.None);

    private void SetScreen(GameServicesScreen screen)
    {
        // Asking for the screen that is already open raises no event. Going straight from
        // achievements to the leaderboard raises one, with no None in between.
        if (OpenScreen == screen) return;
        // Updated before the event, so handlers that read OpenScreen see the new value.
        OpenScreen = screen;
        ScreenChanged?.Invoke(screen);
    }

    private void Answer(Action<bool>? onOutcome, bool ok)
    {
        // With no callback nothing is posted; the report itself has already taken effect.
        if (onOutcome is null) return;
        Dispatcher.Post(_options.ReportFrames, () => onOutcome(ok));
    }

    private AchievementState? Find(string? id)
    {
        foreach (var a in _achievements) if (a.Info.Id == id) return a;
        return null;
    }

    private string PlayerName()
    {
        // Asked for anew at each score, so a name changed during play applies from the next score
        // on.
        var name = _options.PlayerName?.Invoke();
        return string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }

    /// <summary>Keeps the best scores, best first; an equal score already kept keeps its earlier date.</summary>
    private bool Insert(List<LeaderboardEntry> list, LeaderboardEntry entry)
    {
        var at = 0;
        // Walks past every better score to find the slot. With 300, 200, 100 kept, 250 stops at
        // index 1 and goes between 300 and 200, while 200 meets its equal there and is refused,
        // whoever the player is.
        while (at < list.Count && list[at].Score >= entry.Score)
        {
            if (list[at].Score == entry.Score) return false;
            at++;
        }
        // The slot lies beyond the limit: with a size of 3 and 300, 200, 100 kept, a 50 would land
        // at index 3 and is refused.
        if (at >= _options.LeaderboardSize) return false;
        list.Insert(at, entry);
        // One entry goes in at a time, so dropping the last one is enough to get back to the
        // limit.
        if (list.Count > _options.LeaderboardSize) list.RemoveAt(list.Count - 1);
        return true;
    }

    // ---- the file -------------------------------------------------------------------------------

    private bool Save()
    {
        // An account kept in memory only has nothing to write, which counts as success so that
        // reports still answer true.
        if (_storePath is null) return true;
        try
        {
            AtomicFile.WriteAllText(_storePath, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Write($"Could not save the game services to {_storePath}: {e.Message}");
            return false;
        }
    }

    internal string Serialize()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read below.
        // The relaxed encoder leaves letters such as é readable in player names instead of
        // escaping them.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("achievements");
            foreach (var a in _achievements)
            {
                // Untouched achievements are left out; on loading, an absent one simply keeps its
                // initial zero progress.
                if (a.Progress <= 0 && a.UnlockedAt is null) continue;
                w.WriteStartObject(a.Info.Id);
                w.WriteNumber("progress", a.Progress);
                // The property is written only when there is a date, because Parse reads its
                // absence as "not unlocked" and rejects a JSON null.
                if (a.UnlockedAt is { } at) w.WriteString("unlockedAt", FormatDate(at));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("leaderboards");
            foreach (var (id, list) in _scores)
            {
                w.WriteStartArray(id);
                foreach (var e in list)
                {
                    w.WriteStartObject();
                    w.WriteNumber("score", e.Score);
                    w.WriteString("player", e.PlayerName);
                    w.WriteString("at", FormatDate(e.At));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Dates are kept in UTC, to the second's fraction, in the round-trip form.</summary>
    private static string FormatDate(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private void Load(string path)
    {
        var read = AtomicFile.Read(path, bytes => Parse(bytes, path));
        if (read.Notice is not null) _engine.Log.Write("Game services: " + read.Notice);
        // Without a value the account keeps the empty state built from the catalog.
        if (read.Value is not { } stored) return;
        foreach (var (id, progress, unlockedAt) in stored.Achievements)
        {
            // An achievement the catalog no longer lists is left out (and dropped at the next save).
            var state = Find(id);
            if (state is null) continue;
            state.Progress = progress;
            state.UnlockedAt = unlockedAt;
        }
        foreach (var (id, entries) in stored.Scores)
        {
            if (!_scores.TryGetValue(id, out var list)) continue;
            // Going through Insert restores the order, the uniqueness and the size limit whatever
            // the file holds: twelve different scores under a limit of 10 leave the best ten.
            foreach (var e in entries) Insert(list, e);
        }
    }

    /// <summary>
    /// Holds parsed contents apart from the live state, so a file that fails halfway through
    /// changes nothing.
    /// </summary>
    private sealed record StoredAccount(
        List<(string Id, double Progress, DateTimeOffset? UnlockedAt)> Achievements,
        List<(string Id, List<LeaderboardEntry> Entries)> Scores);

    /// <summary>Reads the file's contents; anything unexpected is an <see cref="InvalidDataException"/> naming the place.</summary>
    private static StoredAccount Parse(byte[] bytes, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Rethrown as the same exception type the checks below use, so syntax errors and wrong
            // contents reach the caller alike.
            throw new InvalidDataException(JsonFault.Describe(Path.GetFileName(path), e));
        }
        // Elements can't be read once the document is disposed, so everything kept is copied out
        // as strings, numbers and dates inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            Expect(root, JsonValueKind.Object, "the file", "an object");
            // The kind is tested before the value is read, since GetString throws
            // InvalidOperationException on a number or an object. The other checks follow the same
            // order.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException($"\"format\": expected \"{FormatName}\"");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
                throw new InvalidDataException($"\"version\": expected {FormatVersion}");

            var achievements = new List<(string, double, DateTimeOffset?)>();
            // A missing section is accepted and gives an empty list; one of the wrong kind is an
            // error. The leaderboards below are treated the same way.
            if (root.TryGetProperty("achievements", out var ach))
            {
                Expect(ach, JsonValueKind.Object, "\"achievements\"", "an object");
                foreach (var p in ach.EnumerateObject())
                {
                    var place = $"achievements.{p.Name}";
                    Expect(p.Value, JsonValueKind.Object, place, "an object");
                    if (!p.Value.TryGetProperty("progress", out var prog) || prog.ValueKind != JsonValueKind.Number)
                        throw new InvalidDataException($"{place}.progress: expected a number");
                    var progress = prog.GetDouble();
                    if (double.IsNaN(progress) || progress < 0 || progress > 100)
                        throw new InvalidDataException($"{place}.progress: expected a percentage from 0 to 100");
                    DateTimeOffset? unlocked = null;
                    if (p.Value.TryGetProperty("unlockedAt", out var at)) unlocked = ParseDate(at, place + ".unlockedAt");
                    achievements.Add((p.Name, progress, unlocked));
                }
            }

            var scores = new List<(string, List<LeaderboardEntry>)>();
            if (root.TryGetProperty("leaderboards", out var boards))
            {
                Expect(boards, JsonValueKind.Object, "\"leaderboards\"", "an object");
                foreach (var p in boards.EnumerateObject())
                {
                    var place = $"leaderboards.{p.Name}";
                    Expect(p.Value, JsonValueKind.Array, place, "an array");
                    var entries = new List<LeaderboardEntry>();
                    var i = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        // The index makes the error exact: a fault in the second entry of board
                        // "x" is reported at leaderboards.x[1].
                        var at = $"{place}[{i++}]";
                        Expect(e, JsonValueKind.Object, at, "an object");
                        // TryGetInt64 returns false for a fraction such as 12.5 or a number beyond
                        // the range of long, so both are rejected rather than rounded.
                        if (!e.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score))
                            throw new InvalidDataException($"{at}.score: expected a whole number");
                        // Unlike the score and the date, a missing or non-text name is tolerated
                        // and gets the same fallback PlayerName uses.
                        var player = e.TryGetProperty("player", out var pl) && pl.ValueKind == JsonValueKind.String ? pl.GetString()! : "Player";
                        if (!e.TryGetProperty("at", out var when)) throw new InvalidDataException($"{at}.at: expected a date");
                        entries.Add(new LeaderboardEntry(score, player, ParseDate(when, at + ".at")));
                    }
                    scores.Add((p.Name, entries));
                }
            }
            return new StoredAccount(achievements, scores);
        }
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string place, string what)
    {
        if (e.ValueKind != kind) throw new InvalidDataException($"{place}: expected {what}");
    }

    private static DateTimeOffset ParseDate(JsonElement e, string place)
    {
        // The invariant culture keeps the result independent of the machine's regional settings.
        // Text carrying no offset is taken as local time, which is why FormatDate writes UTC with
        // a Z.
        if (e.ValueKind == JsonValueKind.String &&
            DateTimeOffset.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)) return d;
        throw new InvalidDataException($"{place}: expected a date such as \"2026-12-23T10:00:00+00:00\"");
    }
}
