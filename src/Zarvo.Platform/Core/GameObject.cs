namespace Zarvo.Platform;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, an active flag, a transform and components.
/// Objects are made by the <see cref="Engine"/> (directly, from scene files or as copies of templates).
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal GameObject(Engine engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index (see <see cref="PhysicsLayers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (Transform.PhysicsHere > 0) Engine.Physics.LayerChanged(this);
        }
    }

    private int _layer;

    public Transform Transform { get; }

    /// <summary>A template is a pattern for copies: it never runs, is never found, never drawn.</summary>
    public bool IsTemplate { get; }

    /// <summary>Set once removal has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Removal was asked for; it takes effect once the current handler is done.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>False while a loader is still filling the object in (or a scene is built ahead); its moments wait until then.</summary>
    public bool IsBorn { get; internal set; }

    /// <summary>Survives scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>Position of this object in the engine's object list, for stable iteration order.</summary>
    internal long Serial { get; set; }

    /// <summary>Slot in the engine's object list, or -1 once removed (templates have none).</summary>
    internal int ObjectIndex = -1;

    /// <summary>Counts every component added to or removed from this object, so a lookup can be kept until it changes.</summary>
    internal int ComponentsVersion;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Shows (true) or hides (false) this object and, through it, its children.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        RefreshActive();
        // Colliders belong to the nearest body above them, which a new parent may change.
        if (IsBorn && !IsTemplate) Engine.Physics.OnHierarchyChanged(this);
    }

    /// <summary>Recomputes active-in-hierarchy here and below, raising enable and disable moments.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent?.GameObject;
        var now = IsBorn && !IsTemplate && !IsDestroyed && _activeSelf && (parent is null || parent._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            var components = ComponentList;
            for (var i = 0; i < components.Count; i++) components[i].ObjectActive = now;
            if (now) Engine.OnObjectActivated(this);
            else Engine.OnObjectDeactivated(this);
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        ComponentList.Add(component);
        ComponentsVersion++;
        Engine.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Fills <paramref name="results"/> with the components of type T (cleared first).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList) if (c is T t && !c.IsRemoved) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        foreach (var c in ComponentList) if (c is T t && !c.IsRemoved) results.Add(t);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The engine's text for an object: its name and its type.</summary>
    public override string ToString() => Name + " (GameObject)";
}
