namespace Zarvo.Platform;

/// <summary>
/// A scene source that builds a scene in two steps: first every object, unborn and checked, while
/// the running scene goes on; then, once nothing is wrong, the switch. A scene that fails to build
/// leaves the running scene as it is.
/// </summary>
public interface IStagedSceneSource : ISceneSource
{
    /// <summary>Builds the scene's objects unborn. Throws <see cref="ContentException"/> (having removed what it built) on bad data.</summary>
    StagedScene Stage(string name, Engine engine);
}

/// <summary>The unborn objects of a scene that built without errors, waiting to be brought to life.</summary>
public sealed class StagedScene
{
    private readonly Engine _engine;
    private readonly Action? _beforeActivate;
    private bool _done;

    public StagedScene(Engine engine, IReadOnlyList<GameObject> roots, Action? beforeActivate = null)
    {
        _engine = engine;
        Roots = roots;
        _beforeActivate = beforeActivate;
    }

    public IReadOnlyList<GameObject> Roots { get; }

    /// <summary>Brings the scene to life: Awake and OnEnable run with every field already set.</summary>
    public void Activate()
    {
        if (_done) throw new InvalidOperationException("This scene has already been activated or discarded.");
        _done = true;
        _beforeActivate?.Invoke();
        foreach (var root in Roots) _engine.Activate(root);
    }

    /// <summary>Removes the unborn objects without running any of their moments.</summary>
    public void Discard()
    {
        if (_done) return;
        _done = true;
        foreach (var root in Roots) _engine.DiscardUnborn(root);
    }
}
