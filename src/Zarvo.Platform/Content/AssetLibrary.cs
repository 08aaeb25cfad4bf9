namespace Zarvo.Platform;

/// <summary>
/// Named assets (sprites, clips, skeletons, animator controllers, materials) loaded from content
/// files on first use and shared from then on. Each kind registers how it is loaded.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<Type, Func<string, object>> _loaders = new();
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly List<(Type Kind, string Folder)> _folders = new();

    /// <summary>Where content files live (the game's content folder).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>How many assets have been loaded from content so far (a frame that loads one is not a steady frame).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Registers how assets of type T are made from a name.</summary>
    /// <param name="folder">The content folder whose NAME.json files are assets of this kind, so a scene's assets can be found and loaded ahead of it; null when the kind has no such folder.</param>
    public void RegisterKind<T>(Func<string, T> load, string? folder = null) where T : class
    {
        _loaders[typeof(T)] = name => load(name);
        _folders.RemoveAll(f => f.Kind == typeof(T));
        if (folder is not null) _folders.Add((typeof(T), folder));
    }

    /// <summary>The kinds that live one file per asset in a content folder.</summary>
    public IReadOnlyList<(Type Kind, string Folder)> KindFolders => _folders;

    public bool IsLoaded(Type type, string name) => _cache.ContainsKey((type, name));

    public bool HasKind(Type type) => _loaders.ContainsKey(type);

    /// <summary>Adds an asset made in code (tests, generated assets).</summary>
    public void Add<T>(string name, T asset) where T : class => _cache[(typeof(T), name)] = asset;

    public T Get<T>(string name) where T : class => (T)Get(typeof(T), name);

    public object Get(Type type, string name)
    {
        if (_cache.TryGetValue((type, name), out var asset)) return asset;
        if (!_loaders.TryGetValue(type, out var load))
            throw new ContentException($"no loader for assets of type {type.Name} (asked for '{name}')");
        asset = load(name);
        LoadCount++;
        _cache[(type, name)] = asset;
        return asset;
    }

    public bool TryGet<T>(string name, out T? asset) where T : class
    {
        try
        {
            asset = Get<T>(name);
            return true;
        }
        catch (ContentException)
        {
            asset = null;
            return false;
        }
    }

    /// <summary>Every asset of type T loaded so far.</summary>
    public IEnumerable<T> Loaded<T>() where T : class
    {
        foreach (var ((type, _), asset) in _cache) if (type == typeof(T)) yield return (T)asset;
    }
}

/// <summary>A content file that cannot be used: the message names the file, the place and what was expected.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
