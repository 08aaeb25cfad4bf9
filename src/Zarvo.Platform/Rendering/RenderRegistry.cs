namespace Zarvo.Platform;

/// <summary>The renderers and cameras of an engine that are shown now, kept as they come and go.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly Engine _engine;
    private long _nextSequence;

    private RenderRegistry(Engine engine) => _engine = engine;

    public static RenderRegistry Of(Engine engine)
    {
        var r = engine.Services.Get<RenderRegistry>();
        if (r is null)
        {
            r = new RenderRegistry(engine);
            engine.Services.Set(r);
        }
        return r;
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Renderer r)
    {
        if (Holds(r)) return;
        r.Sequence = _nextSequence++;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!Holds(r)) return;
        var i = r.RegistryIndex;
        // Order in the list does not matter: drawing sorts by layer, order, depth and sequence.
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistryIndex = -1;
    }

    private bool Holds(Renderer r) =>
        (uint)r.RegistryIndex < (uint)_renderers.Count && ReferenceEquals(_renderers[r.RegistryIndex], r);

    internal void Add(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.Sequence = _nextSequence++;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    public Camera? MainCamera
    {
        get
        {
            // The scene file may name its camera; otherwise the one tagged MainCamera, else the deepest.
            if (_engine.Services.Get<SceneSettings>()?.mainCamera is { } named &&
                named.GetComponent<Camera>() is { IsActiveAndEnabled: true } chosen) return chosen;
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.CompareTag("MainCamera")) return c;
                if (best is null || c.depth > best.depth) best = c;
            }
            return best;
        }
    }
}
