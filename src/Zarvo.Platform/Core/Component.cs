using System.Collections;
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// A behaviour attached to a scene object. Override the moments you need; the engine detects which
/// ones a type overrides and calls only those.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;
    // The object's transform and engine, held here as well: a component's per-frame work then
    // reads its own fields, not its object's, and a scene of thousands touches half the memory.
    private Transform? _transform;
    private Engine? _engine;

    public GameObject GameObject => _gameObject ?? throw NotAttached();
    public Transform Transform => _transform ?? throw NotAttached();
    /// <summary>Asks for what this component's per-frame moment reads besides itself: the pass calls it a few places ahead.</summary>
    internal virtual void LoadFrameReach() => Prefetch.Object(_transform, 3);
    public Engine Engine => _engine ?? throw NotAttached();
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool IsRemoved;
    /// <summary>The object's active-in-hierarchy, which the object keeps current here.</summary>
    internal bool ObjectActive;
    internal ComponentTraits Traits = null!;
    // Places in the engine's moment lists, so removal finds the entry at once.
    [NonCopied] internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;

    /// <summary>Operations this component has had called later, bound once each.</summary>
    internal List<(string Operation, Action Call)>? BoundCalls;

    /// <summary>Whether this component takes part. Turning it off calls OnDisable, on calls OnEnable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && ObjectActive;

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _transform = owner.Transform;
        _engine = owner.Engine;
        ObjectActive = owner.ActiveInHierarchy;
    }

    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to an object.");

    /// <summary>Sets the enabled flag without raising moments (used while copying templates).</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- moments -------------------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    // ---- conveniences every behaviour uses -----------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected Clock Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected PrefsStore Prefs => Engine.Prefs;
    protected GameRandom Random => Engine.Random;
    protected SceneManager Scenes => Engine.Scenes;

    /// <summary>Writes one line to the engine log.</summary>
    protected void Log(string line) => Engine.Log.Write(line);

    protected GameObject? Find(string nameOrPath) => Engine.Find(nameOrPath);
    protected GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public GameObject Instantiate(GameObject template) => Engine.Instantiate(template);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) => Engine.Instantiate(template, position, rotation);
    public void Destroy(GameObject target, float delay = 0) => Engine.Destroy(target, delay);
    public void Destroy(Component target) => Engine.Destroy(target);

    public RoutineHandle StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopCoroutine(RoutineHandle handle) => Engine.Routines.Stop(handle);
    public void StopAllCoroutines() => Engine.Routines.StopAll(this);

    public void Invoke(string operation, float delay) => Engine.Invokes.Schedule(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float rate) => Engine.Invokes.Schedule(this, operation, delay, rate);
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public void CancelInvoke(string operation) => Engine.Invokes.Cancel(this, operation);
    public bool IsInvoking(string operation) => Engine.Invokes.IsInvoking(this, operation);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
