using System.Globalization;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the best run of each level or mode
/// ("best-M3 L7.zvr") and the last few runs in rotation ("recent-000042.zvr"). Every write goes
/// through the crash-safe writer; a replay that cannot be read is set aside, never deleted.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".zvr";
    public const int RecentKept = 5;

    private readonly Dictionary<string, Replay?> _best = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);

    public ReplayLibrary(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>Where failures and set-aside files are reported.</summary>
    public Action<string>? Log { get; set; }

    public string BestPath(string scene) => Path.Combine(Folder, "best-" + SafeName(scene) + Extension);

    /// <summary>A scene name as a file name: letters, digits, spaces, '-' and '_' stay, anything else becomes '_'.</summary>
    public static string SafeName(string scene)
    {
        var chars = scene.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is ' ' or '-' or '_')) chars[i] = '_';
        return new string(chars);
    }

    /// <summary>The kept best run of a scene, or null. Read once, then remembered.</summary>
    public Replay? Best(string scene)
    {
        if (_best.TryGetValue(scene, out var known)) return known;
        var path = BestPath(scene);
        var read = AtomicFile.Read(path, bytes => Replay.Parse(bytes, path));
        if (read.Notice is { } notice) Log?.Invoke("Replays: " + notice);
        var best = read.Value is { } r && r.Scene == scene && r.Outcome.Finished ? r : null;
        _best[scene] = best;
        return best;
    }

    /// <summary>
    /// Keeps a finished run if it beats the kept best (more stars, then the shorter time). True if it
    /// became the best. With <paramref name="writeNow"/> false it is the best at once but goes to the
    /// disk with <see cref="WritePending"/> (the game writes as the scene ends, not in the frame of the goal).
    /// </summary>
    public bool OfferBest(Replay replay, bool writeNow = true)
    {
        if (!replay.Outcome.Finished) return false;
        var best = Best(replay.Scene);
        if (best is not null && !replay.Outcome.IsBetterThan(best.Outcome)) return false;
        _best[replay.Scene] = replay;
        if (writeNow) TryWrite(BestPath(replay.Scene), replay);
        else _unwritten.Add(replay.Scene);
        return true;
    }

    /// <summary>Writes the best runs kept but not written yet.</summary>
    public void WritePending()
    {
        foreach (var scene in _unwritten)
            if (_best.TryGetValue(scene, out var best) && best is not null) TryWrite(BestPath(scene), best);
        _unwritten.Clear();
    }

    /// <summary>Adds a run to the rotation of recent runs; the oldest beyond <see cref="RecentKept"/> go.</summary>
    public string? AddRecent(Replay replay)
    {
        var existing = RecentFiles();
        var next = existing.Count == 0 ? 1 : existing[^1].Number + 1;
        var path = Path.Combine(Folder, "recent-" + next.ToString("D6", CultureInfo.InvariantCulture) + Extension);
        if (!TryWrite(path, replay)) return null;
        existing.Add((next, path));
        for (var i = 0; i < existing.Count - RecentKept; i++)
        {
            try
            {
                File.Delete(existing[i].Path);
                File.Delete(AtomicFile.PreviousCopyPath(existing[i].Path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log?.Invoke($"Replays: could not remove the old run {existing[i].Path}: {e.Message}");
            }
        }
        return path;
    }

    /// <summary>The recent runs on disk, oldest first.</summary>
    public List<(long Number, string Path)> RecentFiles()
    {
        var list = new List<(long, string)>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var file in Directory.EnumerateFiles(Folder, "recent-*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (long.TryParse(name.AsSpan("recent-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) list.Add((n, file));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    private bool TryWrite(string path, Replay replay)
    {
        try
        {
            replay.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Invoke($"Replays: could not write {path}: {e.Message}");
            return false;
        }
    }
}
