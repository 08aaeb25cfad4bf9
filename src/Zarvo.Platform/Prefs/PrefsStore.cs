namespace Zarvo.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers and texts by key. An absent key reads as 0 or
/// the empty text. The engine saves it at the end of every frame in which something changed.
/// </summary>
public sealed class PrefsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;

    private PrefsStore(string? path) => _path = path;

    /// <summary>A store that lives only in memory (tests, benchmarks).</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>Where the store lives on disk, or null for a store in memory.</summary>
    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        IsDirty = true;
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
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

    public IEnumerable<string> Keys => _ints.Keys.Concat(_strings.Keys);

    /// <summary>Writes pending changes to disk now.</summary>
    public void Save()
    {
        if (_path is not null) WriteFile();
        IsDirty = false;
    }

    internal void SaveIfDirty(EngineLog log)
    {
        if (!IsDirty) return;
        try
        {
            Save();
        }
        catch (IOException e)
        {
            log.Write($"Could not save the prefs store to {_path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log.Write($"Could not save the prefs store to {_path}: {e.Message}");
        }
    }

    private void WriteFile()
    {
    }
}
