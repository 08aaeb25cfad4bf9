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

    public ScenePrefetcher(AssetLibrary assets) => _assets = assets;

    /// <summary>Starts parsing a scene or template file off the game thread (set by the scene files' source).</summary>
    public Action<string>? ParseAhead { get; set; }

    /// <summary>The scene whose assets are being loaded, or null.</summary>
    public string? Scene { get; private set; }

    /// <summary>Files read and assets loaded so far (a frame that does any is not a steady frame).</summary>
    public int WorkDone { get; private set; }

    /// <summary>Files still to read and assets still to load.</summary>
    public int Pending => _filesToScan.Count + _queue.Count;

    /// <summary>Starts on <paramref name="scene"/>'s assets (dropping what was left of another scene's). The work itself is done by <see cref="Work"/>.</summary>
    public void Begin(string scene)
    {
        if (scene == Scene) return;
        _queue.Clear();
        _filesToScan.Clear();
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
            WorkDone++;
            if (_filesToScan.Count > 0) Scan(root, _filesToScan.Dequeue());
            else
            {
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

    private void Enqueue(string relativePath)
    {
        if (_filesSeen.Add(relativePath)) _filesToScan.Enqueue(relativePath);
    }

    private bool ContentHas(string root, string relativePath) => (_contentFiles ??= ListContent(root)).Contains(relativePath);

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

    private void Scan(string root, string relativePath)
    {
        ParseAhead?.Invoke(relativePath);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, relativePath)), Options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return; }
        using (doc)
        {
            // A text that is not UTF-8 or no character: the loader refuses the file with its message.
            try { Walk(root, doc.RootElement, _found); }
            catch (InvalidOperationException) { }
        }
    }

    private void Walk(string root, JsonElement e, HashSet<(Type, string)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(root, p.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(root, item, found);
                break;
            case JsonValueKind.String:
                Consider(root, e.GetString()!, found);
                break;
        }
    }

    private void Consider(string root, string text, HashSet<(Type, string)> found)
    {
        // Asset and template names are plain names, a folder at most: anything else is not one.
        if (text.Length == 0 || text.Length > 100 || text.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(text)
            || text.AsSpan().IndexOfAny(":\\*?\"<>| \n") >= 0) return;
        foreach (var (kind, folder) in _assets.KindFolders)
        {
            if (found.Contains((kind, text)) || !ContentHas(root, folder + "/" + text + ".json")) continue;
            found.Add((kind, text));
            _queue.Enqueue((kind, text));
        }
        var template = "templates/" + text + ".json";
        if (ContentHas(root, template)) Enqueue(template);
        var legend = "levels/" + text + ".legend.json";
        if (ContentHas(root, legend)) Enqueue(legend);
    }
}
