namespace Zarvo.Platform;

/// <summary>
/// Named assets (sprites, clips, skeletons, animator controllers, materials) loaded from content
/// files on first use and shared from then on. Each kind registers how it is loaded.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<Type, Func<string, object>> _loaders = new();
    private readonly Dictionary<(Type, string), object> _cache = new();

    /// <summary>Where content files live (the game's content folder).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Registers how assets of type T are made from a name.</summary>
    public void RegisterKind<T>(Func<string, T> load) where T : class => _loaders[typeof(T)] = name => load(name);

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
