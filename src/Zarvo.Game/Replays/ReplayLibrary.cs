using System.Globalization;
using System.Text;
using Zarvo.Platform;

namespace Zarvo.Game.Replays;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the best run of each level or mode
/// ("best-M3 L7.zvr") and the last few runs in rotation ("recent-000042.zvr"). Every write goes
/// through the crash-safe writer; a replay that cannot be read is set aside, never deleted.
/// With a <see cref="FileWriteQueue"/> the runs are turned into text and written on its thread.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".zvr";
    public const int RecentKept = 5;

    private readonly Dictionary<string, Replay?> _best = new(StringComparer.Ordinal);
    // New best runs whose replays are still being copied out of the recording.
    private readonly Dictionary<string, ReplayCopy> _bestToCome = new(4, StringComparer.Ordinal);
    private readonly HashSet<string> _unwritten = new(4, StringComparer.Ordinal);
    private readonly FileWriteQueue? _writes;
    // The rotation as this library left it: a listing of the folder would miss the writes still queued.
    private List<RecentRun>? _recent;
    // A finished run goes to the rotation and as the best: it is turned into bytes once. Only the
    // writes use these, one at a time (on the writer's thread when there is one).
    private Replay? _lastSerialized;
    private byte[] _lastBytes = [];

    public ReplayLibrary(string folder, FileWriteQueue? writes = null)
    {
        Folder = Path.GetFullPath(folder);
        _writes = writes;
    }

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
        if (_bestToCome.TryGetValue(scene, out var coming)) return coming.Value;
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
        _bestToCome.Remove(replay.Scene);
        _best[replay.Scene] = replay;
        if (writeNow) TryWrite(BestPath(replay.Scene), replay);
        else _unwritten.Add(replay.Scene);
        return true;
    }

    /// <summary>The outcome of the kept best run of a scene, without waiting for a replay still being copied.</summary>
    public ReplayOutcome? BestOutcome(string scene) =>
        _bestToCome.TryGetValue(scene, out var coming) ? coming.Outcome : Best(scene)?.Outcome;

    /// <summary>
    /// As <see cref="OfferBest(Replay, bool)"/> for a run whose replay is still being copied: it is
    /// the best at once, and goes to the disk with <see cref="WritePending"/>.
    /// </summary>
    public bool OfferBest(ReplayCopy run)
    {
        if (!run.Outcome.Finished) return false;
        if (BestOutcome(run.Scene) is { } best && !run.Outcome.IsBetterThan(best)) return false;
        _bestToCome[run.Scene] = run;
        _unwritten.Add(run.Scene);
        return true;
    }

    /// <summary>
    /// Has the writer's thread make the replay now, out of the game's frame (without one, it is
    /// made where it is first needed): by the time the next run starts, the recording's buffers
    /// are free again.
    /// </summary>
    public void CopyAhead(ReplayCopy run) => _writes?.Enqueue(() => _ = run.Value);

    /// <summary>Writes the best runs kept but not written yet.</summary>
    public void WritePending()
    {
        TellFailures();
        foreach (var scene in _unwritten)
        {
            if (_bestToCome.TryGetValue(scene, out var coming)) TryWrite(BestPath(scene), () => coming.Value, null);
            else if (_best.TryGetValue(scene, out var best) && best is not null) TryWrite(BestPath(scene), best);
        }
        _unwritten.Clear();
    }

    /// <summary>Adds a run to the rotation of recent runs; the oldest beyond <see cref="RecentKept"/> go.</summary>
    public string? AddRecent(Replay replay) => AddRecent(() => replay);

    /// <summary>
    /// Adds a run to the rotation, made by <paramref name="makeReplay"/> where the file is written:
    /// on the writer's thread when there is one (the run is copied out of the recording there).
    /// </summary>
    public string? AddRecent(Func<Replay> makeReplay)
    {
        TellFailures();
        var existing = _writes is null ? RecentFiles() : _recent ??= Volatile.Read(ref _listedAhead) ?? RecentFiles();
        var next = existing.Count == 0 ? 1 : existing[^1].Number + 1;
        var path = Path.Combine(Folder, "recent-" + next.ToString("D6", CultureInfo.InvariantCulture) + Extension);
        var gone = new string[Math.Max(0, existing.Count + 1 - RecentKept)];
        for (var i = 0; i < gone.Length; i++) gone[i] = existing[i].Path;
        // The oldest go only once the new run is on the disk.
        if (!TryWrite(path, makeReplay, gone)) return null;
        existing.RemoveRange(0, gone.Length);
        existing.Add(new RecentRun(next, path));
        return path;
    }

    /// <summary>
    /// With a writer thread, lists the recent runs on it now (starting the thread too), so the end
    /// of the first attempt need not wait for the folder. The listing comes before any write.
    /// </summary>
    public void ListRecentAhead()
    {
        if (_writes is null || _recent is not null) return;
        _writes.Enqueue(() => Volatile.Write(ref _listedAhead, RecentFiles()));
    }

    // The rotation as the writer listed it, taken over by the game thread at the first new run.
    private List<RecentRun>? _listedAhead;

    /// <summary>Waits for the queued writes, and tells what failed.</summary>
    public void Flush()
    {
        _writes?.Flush();
        TellFailures();
    }

    private void TellFailures()
    {
        while (_writes is not null && _writes.TryTakeFailure(out var failure)) Log?.Invoke(failure);
    }

    /// <summary>The recent runs on disk, oldest first.</summary>
    public List<RecentRun> RecentFiles()
    {
        var list = new List<RecentRun>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var file in Directory.EnumerateFiles(Folder, "recent-*" + Extension))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (long.TryParse(name.AsSpan("recent-".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) list.Add(new RecentRun(n, file));
        }
        list.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        return list;
    }

    /// <summary>
    /// Writes the run, then removes the files of <paramref name="removeAfter"/>. Queued, it counts as
    /// written: a failure is told later.
    /// </summary>
    private bool TryWrite(string path, Replay replay, string[]? removeAfter = null) => TryWrite(path, () => replay, removeAfter);

    private bool TryWrite(string path, Func<Replay> makeReplay, string[]? removeAfter)
    {
        if (_writes is null) return Write(path, Bytes(makeReplay()), removeAfter, Log);
        // The run is turned into text on the writer's thread too (some 15 ms for a finished level's
        // first): a replay is a copy that nothing changes once made.
        var writes = _writes;
        writes.Enqueue(() => Write(path, Bytes(makeReplay()), removeAfter, writes.ReportFailure));
        return true;
    }

    private byte[] Bytes(Replay replay)
    {
        if (!ReferenceEquals(replay, _lastSerialized))
        {
            _lastBytes = Utf8.GetBytes(replay.Serialize());
            _lastSerialized = replay;
        }
        return _lastBytes;
    }

    /// <summary>
    /// A run in the rotation. A class, not a tuple: the lists of it then share the compiled-ahead
    /// code of every list of objects, and the end of an attempt compiles nothing in its frame.
    /// </summary>
    public sealed record RecentRun(long Number, string Path);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static bool Write(string path, byte[] bytes, string[]? removeAfter, Action<string>? report)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"Replays: could not write {path}: {e.Message}");
            return false;
        }
        if (removeAfter is null) return true;
        foreach (var old in removeAfter)
        {
            try
            {
                File.Delete(old);
                File.Delete(AtomicFile.PreviousCopyPath(old));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report?.Invoke($"Replays: could not remove the old run {old}: {e.Message}");
            }
        }
        return true;
    }
}
