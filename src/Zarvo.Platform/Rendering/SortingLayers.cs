namespace Zarvo.Platform;

/// <summary>
/// The drawing layers of an engine, back to front, by name. Renderers name their layer; an
/// unknown name draws in "Default" and is logged once.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultLayer = "Default";

    private static readonly string[] Standard = { "Background", "Far", "Mid", DefaultLayer, "Foreground", "Effects", "UI" };
    private readonly List<string> _names = new(Standard);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Engine _engine;

    private SortingLayers(Engine engine) => _engine = engine;

    public static SortingLayers Of(Engine engine)
    {
        var layers = engine.Services.Get<SortingLayers>();
        if (layers is null)
        {
            layers = new SortingLayers(engine);
            engine.Services.Set(layers);
        }
        return layers;
    }

    public IReadOnlyList<string> Names => _names;

    /// <summary>Bumped whenever the list changes, so renderers know their cached index is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the list (back to front). It must hold "Default" and no name twice.</summary>
    public void SetNames(IReadOnlyList<string> names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (string.IsNullOrWhiteSpace(n)) throw new ArgumentException("a sorting layer needs a name");
            if (!seen.Add(n)) throw new ArgumentException($"sorting layer '{n}' is listed twice");
        }
        if (!seen.Contains(DefaultLayer)) throw new ArgumentException($"the sorting layers must include \"{DefaultLayer}\"");
        _names.Clear();
        _names.AddRange(names);
        Version++;
    }

    /// <summary>Position back to front; -1 for a name that is not a layer.</summary>
    public int IndexOf(string? name)
    {
        if (name is null) return -1;
        for (var i = 0; i < _names.Count; i++) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index a renderer draws at: its layer, or Default (logged once per unknown name).</summary>
    internal int Resolve(string? name)
    {
        var i = IndexOf(name);
        if (i >= 0) return i;
        if (_warned.Add(name ?? "")) _engine.Log.Write($"Unknown sorting layer '{name}': drawn in \"{DefaultLayer}\".");
        return IndexOf(DefaultLayer);
    }
}
