using System.Text;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers and texts by key. An absent key reads as 0 or
/// the empty text. The engine saves it at the end of every frame in which something changed;
/// <see cref="Save"/> writes at once. On disk it is one small JSON file (see <see cref="ToJson"/>)
/// written through <see cref="AtomicFile"/>, so a crash leaves either the old or the new file.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private const string FormatName = "zarvo-prefs";
    private const int FormatVersion = 1;
    private const int FramesBetweenRetries = 60;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _saveFailing;
    private int _retryCountdown;
    private FileWriteQueue? _writes;
    // What the writer's thread made of each save given to it, in order: null for written, else why not.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(long Given, string? Refused)> _written = new();
    // How many saves have been given to the writer's thread: a refused one matters only if none came after it.
    private long _given;

    private PrefsStore(string? path) => _path = path;

    /// <summary>A store that lives only in memory (tests, benchmarks).</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store kept in <paramref name="dataFolder"/> (made if missing). A damaged file is set
    /// aside and the previous good copy is used; <see cref="LoadNotice"/> then holds the one line
    /// the engine logs about it.
    /// </summary>
    public static PrefsStore Open(string dataFolder)
    {
        var store = new PrefsStore(Path.Combine(Path.GetFullPath(dataFolder), FileName));
        var read = AtomicFile.Read(store._path!, bytes => Parse(bytes, store._path!));
        if (read.Value is { } loaded)
        {
            foreach (var (k, v) in loaded._ints) store._ints[k] = v;
            foreach (var (k, v) in loaded._strings) store._strings[k] = v;
        }
        store.LoadNotice = read.Notice is null ? null : "Prefs store: " + read.Notice;
        return store;
    }

    /// <summary>Where the store lives on disk, or null for a store in memory.</summary>
    public string? FilePath => _path;

    /// <summary>Set when opening found a damaged file: one line saying what was set aside and what was used.</summary>
    public string? LoadNotice { get; private set; }

    /// <summary>Where failed saves are reported (the engine's log, once it exists).</summary>
    public Action<string>? Log { get; set; }

    public bool IsDirty { get; private set; }

    /// <summary>
    /// While set, nothing is written to disk: a watched replay runs on a copy of the progress it
    /// started from, and the player's own progress is put back with <see cref="ReplaceWith"/> after.
    /// </summary>
    public bool WritesHeld { get; set; }

    /// <summary>Takes every key and value of another store (the rest is dropped); the change is saved as any other.</summary>
    public void ReplaceWith(PrefsStore other)
    {
        _ints.Clear();
        _strings.Clear();
        foreach (var (k, v) in other._ints) _ints[k] = v;
        foreach (var (k, v) in other._strings) _strings[k] = v;
        IsDirty = true;
    }

    /// <summary>
    /// From now on the saves are written on <paramref name="writes"/>' thread, in order, so a frame
    /// that saves does not wait for the disk (two flushes of a file to it). A write the disk refused
    /// is told and tried again as always, a frame or so later. <see cref="Flush"/> waits for them.
    /// </summary>
    public void WriteInBackground(FileWriteQueue writes) => _writes = writes;

    /// <summary>Waits for the saves given to the writer's thread and takes in how they went; false if the last refused.</summary>
    public bool Flush()
    {
        _writes?.Flush();
        TakeWritten();
        return !_saveFailing;
    }

    /// <summary>How many times the store has been written to disk (or given to the writer's thread).</summary>
    public long SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_strings.Remove(key)) IsDirty = true;
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        IsDirty = true;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_ints.Remove(key)) IsDirty = true;
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        IsDirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    public int Count => _ints.Count + _strings.Count;

    /// <summary>Every key, integers first, each group in ordinal order.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            var ints = new List<string>(_ints.Keys);
            ints.Sort(StringComparer.Ordinal);
            var texts = new List<string>(_strings.Keys);
            texts.Sort(StringComparer.Ordinal);
            ints.AddRange(texts);
            return ints;
        }
    }

    /// <summary>
    /// Writes pending changes to disk now. Returns false (and logs one line) if the disk refused;
    /// the changes stay pending and are tried again.
    /// </summary>
    public bool Save()
    {
        if (WritesHeld) return false;
        if (_path is null)
        {
            IsDirty = false;
            return true;
        }
        if (_writes is { } writes)
        {
            TakeWritten();
            var path = _path;
            var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(ToJson());
            var written = _written;
            var given = ++_given;
            writes.Enqueue(() =>
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, bytes);
                    written.Enqueue((given, null));
                }
                catch (Exception e)
                {
                    // Whatever stopped it, the store hears of it and tries again: nothing is lost quietly.
                    written.Enqueue((given, e.Message));
                }
            });
            SaveCount++;
            IsDirty = false;
            return true;
        }
        string? refused = null;
        try
        {
            AtomicFile.WriteAllText(_path, ToJson());
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refused = e.Message;
        }
        Written(refused);
        return refused is null;
    }

    /// <summary>How the writes given to the writer's thread went, oldest first.</summary>
    private void TakeWritten()
    {
        while (_written.TryDequeue(out var w)) Written(w.Refused, stillNeeded: w.Given == _given);
    }

    /// <summary>
    /// A write went through (<paramref name="refused"/> null) or the disk refused it. A refused write
    /// leaves the store to be written again unless a later save, which holds all it held, was given since.
    /// </summary>
    private void Written(string? refused, bool stillNeeded = true)
    {
        if (refused is not null)
        {
            if (stillNeeded) IsDirty = true;
            _retryCountdown = FramesBetweenRetries;
            // One line per failing spell, not one per frame.
            if (!_saveFailing) Log?.Invoke($"Could not save the prefs store to {_path}: {refused}");
            _saveFailing = true;
            return;
        }
        if (_saveFailing) Log?.Invoke($"Saved the prefs store to {_path} again");
        _saveFailing = false;
        // A save given to the writer's thread leaves the store clean when it is given.
        if (_writes is null) IsDirty = false;
    }

    /// <summary>End of frame: writes if anything changed. After a failed save it waits a second before trying again.</summary>
    internal void SaveIfDirty()
    {
        if (_writes is not null && !_written.IsEmpty) TakeWritten();
        if (!IsDirty || WritesHeld) return;
        if (_saveFailing && --_retryCountdown > 0) return;
        Save();
    }

    // ---- the file format ------------------------------------------------------------------------

    /// <summary>
    /// The store as versioned JSON, keys in ordinal order:
    /// <c>{"format": "zarvo-prefs", "version": 1, "ints": {...}, "texts": {...}}</c>.
    /// Integers and texts are kept apart, so "1" and 1 never mix.
    /// </summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("ints");
            foreach (var key in Sorted(_ints.Keys)) json.WriteNumber(key, _ints[key]);
            json.WriteEndObject();
            json.WriteStartObject("texts");
            foreach (var key in Sorted(_strings.Keys)) json.WriteString(key, _strings[key]);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Reads the JSON form; throws <see cref="InvalidDataException"/> naming the file and the place.</summary>
    public static PrefsStore Parse(byte[] bytes, string fileName)
    {
        var store = new PrefsStore(null);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): expected the prefs store object");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(fileName, "$", "an object");
            var sawFormat = false;
            var sawVersion = false;
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "format":
                        if (prop.Value.ValueKind != JsonValueKind.String || prop.Value.GetString() != FormatName)
                            throw Bad(fileName, "$.format", $"\"{FormatName}\"");
                        sawFormat = true;
                        break;
                    case "version":
                        if (!prop.Value.TryGetInt32(out var version) || version != FormatVersion)
                            throw Bad(fileName, "$.version", $"version {FormatVersion}");
                        sawVersion = true;
                        break;
                    case "ints":
                        if (prop.Value.ValueKind != JsonValueKind.Object) throw Bad(fileName, "$.ints", "an object of integers");
                        foreach (var entry in prop.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var v))
                                throw Bad(fileName, $"$.ints[\"{entry.Name}\"]", "a 32-bit integer");
                            if (store._strings.ContainsKey(entry.Name) || !store._ints.TryAdd(entry.Name, v))
                                throw Bad(fileName, $"$.ints[\"{entry.Name}\"]", "each key once, as an integer or a text");
                        }
                        break;
                    case "texts":
                        if (prop.Value.ValueKind != JsonValueKind.Object) throw Bad(fileName, "$.texts", "an object of texts");
                        foreach (var entry in prop.Value.EnumerateObject())
                        {
                            if (entry.Value.ValueKind != JsonValueKind.String)
                                throw Bad(fileName, $"$.texts[\"{entry.Name}\"]", "a text");
                            if (store._ints.ContainsKey(entry.Name) || !store._strings.TryAdd(entry.Name, entry.Value.GetString()!))
                                throw Bad(fileName, $"$.texts[\"{entry.Name}\"]", "each key once, as an integer or a text");
                        }
                        break;
                    default:
                        throw Bad(fileName, "$." + prop.Name, "only format, version, ints and texts");
                }
            }
            if (!sawFormat) throw Bad(fileName, "$.format", $"\"{FormatName}\"");
            if (!sawVersion) throw Bad(fileName, "$.version", $"version {FormatVersion}");
        }
        return store;
    }

    private static InvalidDataException Bad(string file, string place, string expected) =>
        new($"{file}: at {place}: expected {expected}");
}
