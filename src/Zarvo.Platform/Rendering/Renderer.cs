namespace Zarvo.Platform;

/// <summary>
/// Anything drawn in the world: it sits on a sorting layer (by name, back to front) and draws by
/// <see cref="sortingOrder"/> within it; between equals, farther objects first, then older ones.
/// Turning the component off (<see cref="Component.Enabled"/>) hides it.
/// </summary>
public abstract class Renderer : Component
{
    public string sortingLayerName = SortingLayers.DefaultLayer;
    public int sortingOrder;

    /// <summary>The material every renderer naming it shares (offset and tiling of its texture, tint).</summary>
    public Material? sharedMaterial;

    [NonCopied] private string? _cachedLayerName;
    [NonCopied] private int _cachedLayerVersion = -1;
    [NonCopied] private int _cachedLayerIndex;

    /// <summary>Order of first showing, to keep draws stable among equals.</summary>
    [NonCopied] internal long Sequence;
    // Its place in the engine's list of shown renderers, or -1: a scene of hundreds comes and goes
    // in one pass, not one search of the list per renderer.
    [NonCopied] internal int RegistryIndex = -1;

    internal int LayerIndex(SortingLayers layers)
    {
        // Components often set the same layer name every frame: compare by reference first.
        if (!ReferenceEquals(_cachedLayerName, sortingLayerName) || _cachedLayerVersion != layers.Version)
        {
            _cachedLayerIndex = layers.Resolve(sortingLayerName);
            _cachedLayerName = sortingLayerName;
            _cachedLayerVersion = layers.Version;
        }
        return _cachedLayerIndex;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(Engine).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(Engine).Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Of(Engine).Remove(this);
}
