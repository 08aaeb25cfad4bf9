using System.Diagnostics;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Loads a scene's assets (sprites, sounds, skeletons, animators, materials) ahead of the scene,
/// a few milliseconds of work per frame, so the frame that switches to it does not do it all at
/// once. The assets are found by reading the scene file, the templates and level legends it names
/// and the templates those name: every text in them that names an asset file counts. Loading an
/// asset early changes nothing in the game: it is the same asset, only loaded sooner. An asset
/// that does not load is left for the scene's own load to report.
/// </summary>
public sealed class ScenePrefetcher
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly AssetLibrary _assets;
    private readonly Queue<(Type Kind, string Name)> _queue = new();
    private readonly Queue<string> _filesToScan = new();
    private readonly HashSet<string> _filesSeen = new(StringComparer.Ordinal);
    private readonly HashSet<(Type, string)> _found = new();
    // The content folder's files (relative, '/'-separated), listed once, off the game thread: far
    // cheaper than asking for each name.
    private Task<HashSet<string>>? _listing;
    private HashSet<string>? _contentFiles;
    // The file being read, off the game thread: the names it holds come back to be loaded here.
    private Task<FileScan>? _scanning;

    /// <summary>What one file names: assets of the kinds with folders, and templates and legends to read next.</summary>
    private sealed record FileScan(List<(Type Kind, string Name)> Assets, List<string> Files);

    public ScenePrefetcher(AssetLibrary assets) => _assets = assets;

    /// <summary>Starts parsing a scene or template file off the game thread (set by the scene files' source).</summary>
    public Action<string>? ParseAhead { get; set; }

    /// <summary>The scene whose assets are being loaded, or null.</summary>
    public string? Scene { get; private set; }

    /// <summary>Files read and assets loaded so far (a frame that does any is not a steady frame).</summary>
    public int WorkDone { get; private set; }

    /// <summary>Files still to read and assets still to load.</summary>
    public int Pending => _filesToScan.Count + _queue.Count + (_scanning is null ? 0 : 1);

    /// <summary>Starts on <paramref name="scene"/>'s assets (dropping what was left of another scene's). The work itself is done by <see cref="Work"/>.</summary>
    public void Begin(string scene)
    {
        if (scene == Scene) return;
        _queue.Clear();
        _filesToScan.Clear();
        // A scan under way only reads files; what it finds is not wanted now.
        _scanning = null;
        _filesSeen.Clear();
        _found.Clear();
        Scene = scene;
        if (_assets.ContentRoot is not { } root) return;
        _listing ??= Task.Run(() => ListContent(root));
        Enqueue("scenes/" + scene + ".json");
    }

    /// <summary>Reads the files and loads the assets found, one at a time, until about <paramref name="budget"/> has passed; true once nothing is left.</summary>
    public bool Work(TimeSpan budget)
    {
        if (_assets.ContentRoot is not { } root) return true;
        if (Pending == 0) return true;
        // Until the folder is listed there is nothing to look names up in.
        if (_contentFiles is null && _listing is { } listing)
        {
            if (!listing.Wait(budget)) return false;
            _contentFiles = listing.Result;
        }
        var start = Stopwatch.GetTimestamp();
        while (Pending > 0)
        {
            if (_scanning is { } scan)
            {
                if (scan.IsCompleted || (_queue.Count == 0 && scan.Wait(Remaining(start, budget))))
                {
                    _scanning = null;
                    WorkDone++;
                    Take(scan.Result);
                    continue;
                }
                // Nothing to load meanwhile: the rest of the slice is not spent waiting.
                if (_queue.Count == 0) break;
            }
            else if (_filesToScan.Count > 0)
            {
                var file = _filesToScan.Dequeue();
                ParseAhead?.Invoke(file);
                var files = _contentFiles!;
                var kinds = _assets.KindFolders.ToArray();
                _scanning = Task.Run(() => ScanFile(root, file, kinds, files));
                continue;
            }
            if (_queue.Count > 0)
            {
                WorkDone++;
                var (kind, name) = _queue.Dequeue();
                if (!_assets.IsLoaded(kind, name))
                {
                    try { _assets.Get(kind, name); }
                    catch (ContentException) { } // the scene's own load says what is wrong with it
                }
            }
            if (Stopwatch.GetElapsedTime(start) >= budget) break;
        }
        return Pending == 0;
    }

    private static TimeSpan Remaining(long start, TimeSpan budget)
    {
        var left = budget - Stopwatch.GetElapsedTime(start);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private void Take(FileScan scan)
    {
        foreach (var asset in scan.Assets) if (_found.Add(asset)) _queue.Enqueue(asset);
        foreach (var file in scan.Files) Enqueue(file);
    }

    private void Enqueue(string relativePath)
    {
        if (_filesSeen.Add(relativePath)) _filesToScan.Enqueue(relativePath);
    }

    private static HashSet<string> ListContent(string root)
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
                files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return files;
    }

    /// <summary>Reads one file and lists what it names (touches nothing but the file: runs on any thread).</summary>
    private static FileScan ScanFile(string root, string relativePath, (Type Kind, string Folder)[] kinds, HashSet<string> contentFiles)
    {
        var scan = new FileScan(new List<(Type, string)>(), new List<string>());
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, relativePath)), Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return scan; }
        using (doc)
        {
            // A text that is not UTF-8 or no character: the loader refuses the file with its message.
            try { Walk(doc.RootElement, kinds, contentFiles, scan); }
            catch (InvalidOperationException) { }
        }
        return scan;
    }

    private static void Walk(JsonElement e, (Type Kind, string Folder)[] kinds, HashSet<string> contentFiles, FileScan scan)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, kinds, contentFiles, scan);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, kinds, contentFiles, scan);
                break;
            case JsonValueKind.String:
                Consider(e.GetString()!, kinds, contentFiles, scan);
                break;
        }
    }

    private static void Consider(string text, (Type Kind, string Folder)[] kinds, HashSet<string> contentFiles, FileScan scan)
    {
        // Asset and template names are plain names, a folder at most: anything else is not one.
        if (text.Length == 0 || text.Length > 100 || text.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(text)
            || text.AsSpan().IndexOfAny(":\\*?\"<>| \n") >= 0) return;
        foreach (var (kind, folder) in kinds)
        {
            if (contentFiles.Contains(folder + "/" + text + ".json")) scan.Assets.Add((kind, text));
        }
        var template = "templates/" + text + ".json";
        if (contentFiles.Contains(template)) scan.Files.Add(template);
        var legend = "levels/" + text + ".legend.json";
        if (contentFiles.Contains(legend)) scan.Files.Add(legend);
    }
}
