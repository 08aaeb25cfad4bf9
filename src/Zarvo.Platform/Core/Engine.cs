using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// The runtime: owns the objects of the running scene and drives one frame at a time in a fixed
/// order (see <see cref="Frame"/>). Everything runs on one thread; two engines never share state,
/// so tests may run several side by side.
/// </summary>
public sealed class Engine
{
    private readonly List<GameObject?> _objects = new();
    private int _deadObjects;
    private readonly MomentList _updaters = new(MomentKind.Update);
    private readonly MomentList _lateUpdaters = new(MomentKind.Late);
    private readonly MomentList _fixedUpdaters = new(MomentKind.Fixed);
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject Target, double Due)> _delayedDestroys = new();
    private readonly TemplateCopier _copier = new();
    private long _nextSerial;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new EngineLog(options.LogSink);
        Time = new Clock();
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        Prefs = options.Prefs ?? PrefsStore.InMemory();
        Prefs.Log = Log.Write;
        if (Prefs.LoadNotice is { } notice) Log.Write(notice);
        Assets = new AssetLibrary();
        Layers = new PhysicsLayers();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Application = new ApplicationServices(this);
        DevMode = options.DevMode;
        WarmFirstUses();
    }

    /// <summary>
    /// The framework's generic code over the game's types is not in the compiled-ahead images and
    /// is compiled at its first use: used once here, that is at start, not in a frame of play.
    /// </summary>
    private void WarmFirstUses()
    {
        // The list of timed removals (a burst's pieces).
        _delayedDestroys.Add((null!, 0));
        _ = _delayedDestroys[0];
        _delayedDestroys.RemoveAt(0);
        // A position written in a log line (a checkpoint reached).
        _ = Mathx.Format1(Vector3.Zero);
    }

    public EngineLog Log { get; }
    public Clock Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public PrefsStore Prefs { get; }
    public AssetLibrary Assets { get; }
    public PhysicsLayers Layers { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public ApplicationServices Application { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Started with --dev: development keys are live.</summary>
    public bool DevMode { get; }

    /// <summary>
    /// Engine-wide services that other layers plug in (the UI system, ads, game services, audio
    /// back end). Looked up by type; one per type.
    /// </summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Hooks that run at fixed points of the frame; the UI system and hosts attach here.</summary>
    public event Action? BeforeUpdate;
    public event Action? AfterFrame;

    /// <summary>Live scene objects in creation order (templates excluded). May contain nulls mid-frame.</summary>
    internal List<GameObject?> ObjectsRaw => _objects;

    public int ObjectCount => _objects.Count - _deadObjects;

    /// <summary>Scene objects made and removed so far (copies and loads included): hosts use them to tell quiet frames.</summary>
    public long ObjectsCreated { get; private set; }
    public long ObjectsRemoved { get; private set; }

    /// <summary>Components whose Start has run so far.</summary>
    public long ComponentsStarted { get; private set; }

    /// <summary>Components added to scene objects so far (a body or collider added in play is new objects too).</summary>
    public long ComponentsAdded { get; private set; }

    // ---- the frame ------------------------------------------------------------------------------

    /// <summary>
    /// One frame: fixed steps that are due (each: fixed calls, physics, reports, removals), per-frame
    /// calls, routines and delayed calls, after-frame calls, removals and a scene switch, prefs save.
    /// Input for this frame must already be in <see cref="Input"/>.
    /// </summary>
    public void Frame()
    {
        Time.BeginFrame();
        Input.BeginFrame();

        var steps = Time.TakeDueFixedSteps();
        for (var s = 0; s < steps; s++)
        {
            Time.EnterFixedStep();
            RunPendingStarts();
            RunMoment(_fixedUpdaters, Moment.Fixed);
            Physics.Step(Time.FixedDeltaTime);
            FlushDestroys();
            Time.LeaveFixedStep();
        }

        RunPendingStarts();
        BeforeUpdate?.Invoke();
        RunMoment(_updaters, Moment.Update);
        Invokes.Advance();
        Routines.Advance();
        RunDelayedDestroys();
        RunMoment(_lateUpdaters, Moment.Late);
        AfterFrame?.Invoke();
        FlushDestroys();
        Scenes.ApplyPendingSwitch();
        Prefs.SaveIfDirty();
        Time.EndFrame();
    }

    private enum Moment { Update, Late, Fixed }
    // Components ahead in a pass whose memory is asked for: far enough that it has come by the time
    // the component's turn comes in a crowd that lives outside the caches.
    private const int PrefetchAhead = 48;

    private void RunMoment(MomentList list, Moment moment)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            // A crowd of objects does not fit the caches: load the component well ahead (a pass
            // of thousands then runs at the speed memory delivers, not at its latency), and have
            // a nearer one, whose own fields have arrived by then, ask for what its moment reaches
            // besides (its transform, an animator's renderer).
            if (i + PrefetchAhead < count) Prefetch.Object(list[i + PrefetchAhead], 4);
            if (i + PrefetchAhead / 2 < count && list[i + PrefetchAhead / 2] is { } near) near.LoadFrameReach();
            var c = list[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            switch (moment)
            {
                case Moment.Update: c.Update(); break;
                case Moment.Late: c.LateUpdate(); break;
                default: c.FixedUpdate(); break;
            }
        }
        list.Compact();
    }

    private void RunPendingStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsRemoved) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            ComponentsStarted++;
            c.Start();
        }
        // Hidden or disabled components leave the list; showing or enabling them puts them back.
        _pendingStart.RemoveAll(static c => c.Started || c.IsRemoved || !c.IsActiveAndEnabled);
    }

    // ---- objects ----------------------------------------------------------------------------------

    /// <summary>Makes a new, active, top-level scene object.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = NewObject(name, isTemplate: false);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        go.IsBorn = true;
        go.RefreshActive();
        return go;
    }

    /// <summary>
    /// Makes an object whose moments wait until <see cref="Activate"/>: loaders set every field first,
    /// so Awake sees a complete object, as it does for objects of a scene file.
    /// </summary>
    public GameObject CreateUnborn(string name, Transform? parent = null)
    {
        var go = NewObject(name, isTemplate: false);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    /// <summary>Makes a template: a pattern for copies that never runs itself.</summary>
    public GameObject CreateTemplate(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, isTemplate: true);
        if (parent is not null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    /// <summary>Brings unborn objects (and their children) to life: Awake and OnEnable, Start later.</summary>
    public void Activate(GameObject root)
    {
        MarkBorn(root);
        root.RefreshActive();
    }

    private void MarkBorn(GameObject go)
    {
        go.IsBorn = true;
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkBorn(children[i].GameObject);
    }

    private GameObject NewObject(string name, bool isTemplate)
    {
        var go = new GameObject(this, name, isTemplate) { Serial = _nextSerial++ };
        if (!isTemplate)
        {
            go.ObjectIndex = _objects.Count;
            _objects.Add(go);
            ObjectsCreated++;
        }
        return go;
    }

    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>
    /// Copies a template (or a live object) at a world position and rotation as a new top-level
    /// object. Every field is copied; references into the original point into the copy.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var copy = _copier.Copy(this, template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Activate(copy);
        return copy;
    }

    internal GameObject CopyNode(GameObject original, GameObject? parentCopy)
    {
        var go = NewObject(original.Name, isTemplate: false);
        go.Tag = original.Tag;
        go.Layer = original.Layer;
        if (!original.ActiveSelf) go.SetActive(false);
        if (parentCopy is not null) go.Transform.SetParent(parentCopy.Transform, keepWorld: false);
        go.Transform.LocalPosition = original.Transform.LocalPosition;
        go.Transform.LocalRotation = original.Transform.LocalRotation;
        go.Transform.LocalScale = original.Transform.LocalScale;
        return go;
    }

    /// <summary>Removes an object and its children once the current handler is done (or after a delay in game time).</summary>
    public void Destroy(GameObject target, float delay = 0)
    {
        if (target.IsDestroyed || target.IsDestroyPending) return;
        if (target.IsTemplate) throw new InvalidOperationException($"Template '{target.Name}' cannot be destroyed from a scene.");
        if (delay > 0)
        {
            _delayedDestroys.Add((target, Time.TimeAsDouble + delay));
            return;
        }
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target.IsRemoved) return;
        _componentDestroyQueue.Add(target);
    }

    /// <summary>
    /// Removes an object tree that was never activated, at once: a loader that found bad data
    /// throws away what it built. No moments run, since none ever did.
    /// </summary>
    internal void DiscardUnborn(GameObject root)
    {
        if (root.IsBorn) throw new InvalidOperationException($"'{root.Name}' is already live; destroy it instead.");
        if (root.IsTemplate || root.IsDestroyed) return;
        DestroyNow(root);
    }

    /// <summary>Keeps an object (a top-level one) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        var root = target;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        root.KeepAcrossLoads = true;
    }

    private void RunDelayedDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroys[i];
            if (Time.TimeAsDouble >= due)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    /// <summary>Removals requested so far take effect.</summary>
    internal void FlushDestroys()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsRemoved) continue;
            if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
            if (c.Awoken) c.OnDestroy();
            RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();

        // Handlers in OnDestroy may ask for more removals; keep going until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();

        if (_deadObjects > 64 && _deadObjects > _objects.Count / 4) CompactObjects();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.Transform.Parent?.DetachChildForRemoval(go.Transform);
        DestroyTree(go);
    }

    private void DestroyTree(GameObject go)
    {
        go.IsDestroyPending = true;
        if (go.ActiveInHierarchy)
        {
            go.IsDestroyed = true; // makes RefreshActive report inactive
            go.RefreshActive();
        }
        go.IsDestroyed = true;
        // By index: an OnDestroy may add components or children while the tree goes.
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            if (c.Awoken) c.OnDestroy();
            RemoveComponent(c, keepInObjectList: true);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        // Each object knows its slot, so removing many objects from a big scene stays linear.
        var index = go.ObjectIndex;
        if (index >= 0 && index < _objects.Count && ReferenceEquals(_objects[index], go))
        {
            _objects[index] = null;
            go.ObjectIndex = -1;
            _deadObjects++;
            ObjectsRemoved++;
        }
    }

    private void RemoveComponent(Component c, bool keepInObjectList = false)
    {
        c.IsRemoved = true;
        c.GameObject.ComponentsVersion++;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        if (c.Traits.HasUpdate) _updaters.Remove(c);
        if (c.Traits.HasLateUpdate) _lateUpdaters.Remove(c);
        if (c.Traits.HasFixedUpdate) _fixedUpdaters.Remove(c);
        if (!keepInObjectList) c.GameObject.ComponentList.Remove(c);
    }

    private void CompactObjects()
    {
        var w = 0;
        for (var r = 0; r < _objects.Count; r++)
        {
            var go = _objects[r];
            if (go is null) continue;
            go.ObjectIndex = w;
            _objects[w++] = go;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _deadObjects = 0;
    }

    // ---- moments raised by objects and components ----------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        c.Traits = ComponentTraits.For(c.GetType());
        if (c.GameObject.IsTemplate) return;
        ComponentsAdded++;
        if (c.Traits.HasUpdate) _updaters.Add(c);
        if (c.Traits.HasLateUpdate) _lateUpdaters.Add(c);
        if (c.Traits.HasFixedUpdate) _fixedUpdaters.Add(c);
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    internal void OnObjectActivated(GameObject go)
    {
        // Iterate by index: an Awake may add components to its own object.
        for (var i = 0; i < go.ComponentList.Count; i++) Wake(go.ComponentList[i]);
    }

    private void Wake(Component c)
    {
        if (c.IsRemoved || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            if (c.IsRemoved || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
        if (!c.Started && c.Enabled) _pendingStart.Add(c);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved) continue;
            Routines.StopAll(c);
            Invokes.Cancel(c, null);
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                c.OnDisable();
            }
        }
        Physics.OnObjectDeactivated(go);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.GameObject.IsTemplate) return;
        if (c.Enabled) Wake(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    // ---- lookups ----------------------------------------------------------------------------------

    /// <summary>
    /// The first active object with this name, or, for a path such as "Hero/tag_ground", the active
    /// object reached from an active object named by the first part through its children.
    /// </summary>
    public GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        var first = slash < 0 ? nameOrPath.AsSpan() : nameOrPath.AsSpan(0, slash);
        foreach (var go in _objects)
        {
            if (go is null || !go.ActiveInHierarchy || !first.SequenceEqual(go.Name)) continue;
            if (slash < 0) return go;
            var found = go.Transform.Find(nameOrPath.AsSpan(slash + 1));
            if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
        }
        return null;
    }

    /// <summary>Any object (active or not) with this name: for loaders and tests, not for game rules.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in _objects) if (go is not null && !go.IsDestroyPending && go.Name == name) return go;
        return null;
    }

    /// <summary>
    /// An object of the running scene with this name, shown or hidden: not one of a scene being
    /// built ahead, whose objects wait unborn beside the running scene's.
    /// </summary>
    public GameObject? FindInScene(string name)
    {
        foreach (var go in _objects)
            if (go is not null && !go.IsDestroyPending && go.IsBorn && go.Name == name) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects) if (go is not null && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var go in _objects) if (go is not null && go.ActiveInHierarchy && go.Tag == tag) results.Add(go);
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>The first enabled component of this type on an active object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (go is null || !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList) if (c is T t && !c.IsRemoved) return t;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var go in _objects)
        {
            if (go is null || !go.ActiveInHierarchy) continue;
            foreach (var c in go.ComponentList) if (c is T t && !c.IsRemoved) results.Add(t);
        }
    }

    /// <summary>Every live object, active or not, for drawing and scene switching.</summary>
    public void ForEachObject(Action<GameObject> action)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is not null && !go.IsDestroyed) action(go);
        }
    }

    // ---- scene switching support ------------------------------------------------------------------

    /// <summary>
    /// Removes every object not kept across loads, at once (used by scene switches). The unborn
    /// roots of the scene that is about to start are spared.
    /// </summary>
    internal void ClearSceneObjects(HashSet<GameObject>? spare = null)
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go is null || go.IsDestroyed) continue;
            if (go.Transform.Parent is not null) continue;
            if (go.KeepAcrossLoads) continue;
            if (spare is not null && spare.Contains(go)) continue;
            DestroyNow(go);
        }
        _destroyQueue.Clear();
        // Timed removals of objects kept across the load still fall due.
        _delayedDestroys.RemoveAll(static d => d.Target.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsRemoved);
        CompactObjects();
        _updaters.Compact();
        _lateUpdaters.Compact();
        _fixedUpdaters.Compact();
        Physics.OnSceneCleared();
    }
}

/// <summary>What an engine starts with.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; }
    public TextWriter? LogSink { get; init; }
    public PrefsStore? Prefs { get; init; }
    public bool DevMode { get; init; }
}
