using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Plays an animator controller on its object: holds the parameter values, runs the current
/// state's clip (sprite frames on the object's <see cref="SpriteRenderer"/>, a pose of the object
/// and its children, or a skeletal animation of its <see cref="SkeletonAnimation"/>), raises clip
/// events as operations by name on the object's components, and takes transitions. Advances
/// after the frame's per-frame calls, in game time, so nothing moves at time scale 0.
/// </summary>
public sealed class Animator : Component, IContentCheck
{
    /// <summary>The controller asset this animator plays.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController;

    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;

    [NonCopied] private RuntimeAnimatorController? _bound;
    [NonCopied] private float[] _floats = [];
    [NonCopied] private int[] _ints = [];
    [NonCopied] private bool[] _bools = [];
    [NonCopied] private BoundState[] _states = [];
    [NonCopied] private BoundState? _current;
    [NonCopied] private float _time;
    // What a frame reads of the playing state, held here: a frame of a quiet animator then reads
    // this object and data its controller shares, and nothing else of its own.
    [NonCopied] private AnimatorState? _currentState;
    [NonCopied] private float _currentLength;
    [NonCopied] private Sprite?[] _currentSprites = [];
    // Parameter writes so far; and the state and count when a look for a way out last found none.
    // Until a parameter is written that look finds none again (unless an exit time is involved).
    [NonCopied] private int _parameterWrites;
    [NonCopied] private int _quietWrites;
    [NonCopied] private BoundState? _quietState;
    [NonCopied] private bool _begun;
    [NonCopied] private SpriteRenderer? _spriteRenderer;
    [NonCopied] private SkeletonAnimation? _skeleton;
    [NonCopied] private HashSet<string>? _warned;

    /// <summary>A state as bound to this object: its resolved length, sprites, pose targets and event receivers.</summary>
    private sealed class BoundState
    {
        public required AnimatorState State;
        public float Length;
        public Sprite?[] Sprites = [];
        public Transform?[] PoseTargets = [];
        public EventReceivers[] Events = [];
        public Animation? SkeletonClip;
    }

    private readonly struct EventReceivers(Component[] components, Action?[] calls)
    {
        public readonly Component[] Components = components;
        public readonly Action?[] Calls = calls;
    }

    // A frame reads the renderer's sprite (one line of it), not the transform.
    internal override void LoadFrameReach()
    {
        if (_spriteRenderer is { } renderer) Prefetch.Field(ref renderer.sprite);
    }

    /// <summary>The name of the state playing now, or null before the animator has started.</summary>
    public string? CurrentStateName => _current?.State.Name;

    public AnimatorState? CurrentState => _current?.State;

    /// <summary>Length of the current state in seconds (a skeletal clip's comes from its animation).</summary>
    public float CurrentStateLength => _current?.Length ?? 0;

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime => _time;

    /// <summary>State time as a fraction of the state's length: 1.5 is halfway through the second cycle.</summary>
    public float NormalizedTime => _current is null || _current.Length <= 0 ? 0 : _time / _current.Length;

    public bool IsInState(string name) => _current is not null && _current.State.Name == name;

    /// <summary>Binds the controller to this object now, refusing bad data (scene loading calls this before anything wakes).</summary>
    public void CheckContent()
    {
        if (runtimeAnimatorController is not null && _bound != runtimeAnimatorController) Bind();
    }

    protected internal override void Awake() => CheckContent();

    protected internal override void Start()
    {
        EnsureBound();
        if (_bound is not null && _current is null) Enter(_states[IndexOf(_bound.DefaultState)], 0);
    }

    protected internal override void LateUpdate()
    {
        if (!EnsureBound()) return;
        if (_current is null) Enter(_states[IndexOf(_bound!.DefaultState)], 0);
        var dt = Time.DeltaTime * speed;
        if (dt > 0) Advance(dt);
    }

    /// <summary>Binds the controller again (after changing it): parameters back to their defaults, the default state.</summary>
    public void Rebind()
    {
        _bound = null;
        _current = null;
        if (runtimeAnimatorController is null) return;
        Bind();
        Enter(_states[IndexOf(_bound!.DefaultState)], 0);
    }

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string stateName)
    {
        if (!EnsureBound()) return;
        var state = _bound!.FindState(stateName);
        if (state is null)
        {
            Warn(stateName, $"Animator on '{GameObject.Name}': state '{stateName}' does not exist in '{_bound.Name}'");
            return;
        }
        Enter(_states[IndexOf(state)], 0);
    }

    // ---- parameters -------------------------------------------------------------------------

    public void SetBool(string name, bool value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        if (i < 0) return;
        _bools[i] = value;
        _parameterWrites++;
    }

    public bool GetBool(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        _floats[i] = value;
        _parameterWrites++;
    }

    public float GetFloat(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Float);
        return i >= 0 ? _floats[i] : 0;
    }

    public void SetInteger(string name, int value)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Int);
        if (i < 0) return;
        _ints[i] = value;
        _parameterWrites++;
    }

    public int GetInteger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Trigger, AnimatorControllerParameterType.Trigger);
        if (i < 0) return;
        _bools[i] = true;
        _parameterWrites++;
    }

    public void ResetTrigger(string name)
    {
        var i = Parameter(name, AnimatorControllerParameterType.Trigger, AnimatorControllerParameterType.Trigger);
        if (i < 0) return;
        _bools[i] = false;
        _parameterWrites++;
    }

    // An unknown name or a name of another type: one log line per name, as the engine warns, and no effect.
    private int Parameter(string name, AnimatorControllerParameterType type, AnimatorControllerParameterType alsoFits)
    {
        if (!EnsureBound())
        {
            Warn(name, $"Animator on '{GameObject.Name}' has no controller (parameter '{name}')");
            return -1;
        }
        var i = _bound!.FindParameterIndex(name);
        if (i < 0)
        {
            Warn(name, $"Animator on '{GameObject.Name}': parameter '{name}' does not exist");
            return -1;
        }
        var actual = _bound.Parameters[i].Type;
        if (actual != type && actual != alsoFits)
        {
            Warn(name, $"Animator on '{GameObject.Name}': parameter '{name}' is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    private void Warn(string key, string line)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log(line);
    }

    // ---- binding ------------------------------------------------------------------------------

    private bool EnsureBound()
    {
        if (runtimeAnimatorController is null) return false;
        if (_bound != runtimeAnimatorController) Bind();
        return true;
    }

    /// <summary>
    /// Checks the controller against this object and resolves what its clips need. A clip event
    /// that no component here can receive, a sprite clip without a sprite renderer, a skeletal
    /// clip the figure lacks or a pose path with no such child is refused with the file and place.
    /// </summary>
    private void Bind()
    {
        var c = runtimeAnimatorController!;
        var source = c.Source;
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _skeleton = GetComponent<SkeletonAnimation>();
        var states = new BoundState[c.States.Count];
        for (var s = 0; s < states.Length; s++)
        {
            var state = c.States[s];
            var bound = new BoundState { State = state, Length = state.Length };
            var clip = state.Clip;
            switch (clip.Kind)
            {
                case AnimatorClipKind.Sprites:
                    if (_spriteRenderer is null)
                        throw new ContentException($"{source}: {state.Place}: plays sprite frames, but '{GameObject.Name}' has no SpriteRenderer");
                    var sprites = new Sprite?[clip.Sprites.Count];
                    for (var i = 0; i < sprites.Length; i++) sprites[i] = LoadSprite(source, state, i);
                    bound.Sprites = c.ShareSprites(s, sprites);
                    break;
                case AnimatorClipKind.Pose:
                    bound.PoseTargets = new Transform?[clip.Pose.Count];
                    for (var i = 0; i < clip.Pose.Count; i++)
                    {
                        var curve = clip.Pose[i];
                        bound.PoseTargets[i] = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path)
                            ?? throw new ContentException($"{source}: {curve.Place}: '{GameObject.Name}' has no child at \"{curve.Path}\"");
                    }
                    break;
                case AnimatorClipKind.Skeleton:
                    if (_skeleton?.skeletonDataAsset is not { } data)
                        throw new ContentException($"{source}: {state.Place}: plays the skeletal animation \"{clip.SkeletonAnimation}\", but '{GameObject.Name}' has no SkeletonAnimation with skeleton data");
                    bound.SkeletonClip = data.FindAnimation(clip.SkeletonAnimation)
                        ?? throw new ContentException($"{source}: {state.Place}: skeleton '{data.Name}' has no animation named '{clip.SkeletonAnimation}'");
                    if (bound.Length <= 0) bound.Length = bound.SkeletonClip.Duration;
                    break;
            }
            bound.Events = new EventReceivers[state.Events.Count];
            for (var e = 0; e < state.Events.Count; e++) bound.Events[e] = BindEvent(source, state.Events[e]);
            states[s] = bound;
        }

        _states = states;
        _bound = c;
        _current = null;
        _quietState = null;
        var n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (var i = 0; i < n; i++)
        {
            _floats[i] = c.Parameters[i].DefaultFloat;
            _ints[i] = c.Parameters[i].DefaultInt;
            _bools[i] = c.Parameters[i].DefaultBool;
        }
    }

    private Sprite? LoadSprite(string source, AnimatorState state, int i)
    {
        var name = state.Clip.Sprites[i];
        var assets = Engine.Assets;
        if (!assets.HasKind(typeof(Sprite))) return null;
        try
        {
            return assets.Get<Sprite>(name);
        }
        catch (Exception e) when (e is ContentException or IOException or FormatException or System.Text.Json.JsonException)
        {
            throw new ContentException($"{source}: {state.Place} > sprites[{i}]: cannot load sprite \"{name}\": {e.Message}", e);
        }
    }

    private EventReceivers BindEvent(string source, AnimatorClipEvent e)
    {
        var components = new List<Component>();
        var calls = new List<Action?>();
        foreach (var c in GameObject.Components)
        {
            if (c == this || !Operations.Has(c.GetType(), e.Function)) continue;
            if (e.Argument is not null && Operations.ArgumentType(c.GetType(), e.Function) is { } parameter
                && Operations.ArgumentProblem(e.Argument, parameter) is { } problem)
                throw new ContentException($"{source}: {e.Place}: '{e.Function}' of {c.GetType().Name}: {problem}");
            components.Add(c);
            calls.Add(e.Argument is null ? Operations.Bind(c, e.Function) : Operations.Bind(c, e.Function, e.Argument));
        }
        if (components.Count == 0)
            throw new ContentException($"{source}: {e.Place} > function: no component of '{GameObject.Name}' has an operation named '{e.Function}'");
        return new EventReceivers(components.ToArray(), calls.ToArray());
    }

    private int IndexOf(AnimatorState state)
    {
        for (var i = 0; i < _states.Length; i++) if (_states[i].State == state) return i;
        throw new InvalidOperationException($"state '{state.Name}' is not part of '{_bound?.Name}'");
    }

    // ---- playing ------------------------------------------------------------------------------

    private void Enter(BoundState state, float mix)
    {
        _current = state;
        _currentState = state.State;
        _currentLength = state.Length;
        _currentSprites = state.Sprites;
        _quietState = null;
        _time = 0;
        _begun = false;
        if (state.SkeletonClip is not null && _skeleton is not null)
        {
            // By name, in whatever skeleton the figure wears now (a costume change swaps it).
            var figureState = _skeleton.AnimationState;
            var name = state.State.Clip.SkeletonAnimation;
            if (figureState.Data.FindAnimation(name) is { } clip)
            {
                var entry = figureState.SetAnimation(0, clip, state.State.Loop);
                entry.MixDuration = mix;
                entry.TimeScale = state.State.Speed;
            }
            else
            {
                Warn(name, $"Animator on '{GameObject.Name}': skeleton '{figureState.Data.Name}' has no animation named '{name}'");
            }
        }
        ApplyClip(state, 0);
    }

    private void Advance(float dt)
    {
        var state = _current!;
        var previous = _time;
        _time += dt * _currentState!.Speed;
        if (!RaiseEvents(state, previous, _time)) return;
        ApplyClip(state, ClipTime(_time));

        if (_quietState == state && _quietWrites == _parameterWrites) return;
        var t = FindTransition(state, previous, _time);
        if (t is null)
        {
            if (!_currentState.HasTimedExit)
            {
                _quietState = state;
                _quietWrites = _parameterWrites;
            }
            return;
        }
        // By index: the conditions are a read-only list, whose enumerator would be boxed.
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (_bound!.Parameters[c.ParameterIndex].Type == AnimatorControllerParameterType.Trigger) _bools[c.ParameterIndex] = false;
        }
        Enter(_states[IndexOf(t.Destination)], t.Duration);
    }

    private float ClipTime(float time)
    {
        var length = _currentLength;
        if (length <= 0) return 0;
        if (_currentState!.Loop) return Mathx.Remainder(time, length);
        return time < length ? time : length;
    }

    // Raises the clip events passed between two state times, once per cycle for a loop. Returns
    // false when an event moved the animator to another state (or rebound it): stop there.
    private bool RaiseEvents(BoundState state, float from, float to)
    {
        if (!_begun)
        {
            _begun = true;
            from = MathF.Min(from, -1f);
        }
        var events = _currentState!.Events;
        if (events.Count == 0) return true;
        var length = _currentLength;
        if (!_currentState.Loop || length <= 0)
        {
            if (from >= length) return true;
            return RaiseRange(state, from, MathF.Min(to, length));
        }
        var cycle = from < 0 ? 0f : MathF.Floor(from / length);
        for (var guard = 0; guard < 10_000; guard++)
        {
            var start = cycle * length;
            if (!RaiseRange(state, from - start, MathF.Min(to - start, length))) return false;
            cycle++;
            if (cycle * length > to) break;
        }
        return true;
    }

    private bool RaiseRange(BoundState state, float after, float upTo)
    {
        var events = _currentState!.Events;
        for (var k = 0; k < events.Count; k++)
        {
            var e = events[k];
            if (e.Time <= after) continue;
            if (e.Time > upTo) break;
            var receivers = state.Events[k];
            for (var i = 0; i < receivers.Components.Length; i++)
            {
                var target = receivers.Components[i];
                if (target.IsRemoved) continue;
                if (receivers.Calls[i] is { } call) call();
                else Operations.Call(target, e.Function, e.Argument);
            }
            if (_current != state || _bound != runtimeAnimatorController) return false;
        }
        return true;
    }

    private AnimatorStateTransition? FindTransition(BoundState state, float previous, float now)
    {
        var any = _bound!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state.State && !t.CanTransitionToSelf) continue;
            if (ConditionsHold(t)) return t;
        }
        var own = state.State.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.HasExitTime && !ExitReached(state, t.ExitTime, previous, now)) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    private static bool ExitReached(BoundState state, float exitTime, float previous, float now)
    {
        var length = state.Length;
        if (length <= 0) return true;
        var p = previous / length;
        var n = now / length;
        if (!state.State.Loop || exitTime >= 1) return n >= exitTime;
        // A loop leaves at that point of whichever cycle is playing when the conditions hold.
        var mark = MathF.Floor(n) + exitTime;
        if (mark > n) mark -= 1;
        return mark >= 0 && p < mark;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var p = c.ParameterIndex;
            var type = _bound!.Parameters[p].Type;
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => _bools[p],
                AnimatorConditionMode.IfNot => !_bools[p],
                AnimatorConditionMode.Greater => type == AnimatorControllerParameterType.Int ? _ints[p] > c.Threshold : _floats[p] > c.Threshold,
                AnimatorConditionMode.Less => type == AnimatorControllerParameterType.Int ? _ints[p] < c.Threshold : _floats[p] < c.Threshold,
                AnimatorConditionMode.Equals => _ints[p] == (int)c.Threshold,
                _ => _ints[p] != (int)c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void ApplyClip(BoundState state, float time)
    {
        var clip = _currentState!.Clip;
        switch (clip.Kind)
        {
            case AnimatorClipKind.Sprites:
                var frame = AnimatorClip.FrameOf(time, _currentLength, _currentSprites.Length);
                // Written only when it differs: an unchanged renderer's memory stays clean.
                if (frame >= 0 && _spriteRenderer is not null && _currentSprites[frame] is { } sprite && !ReferenceEquals(_spriteRenderer.sprite, sprite))
                    _spriteRenderer.sprite = sprite;
                break;
            case AnimatorClipKind.Pose:
                for (var i = 0; i < clip.Pose.Count; i++)
                {
                    var curve = clip.Pose[i];
                    var target = state.PoseTargets[i]!;
                    var v = curve.Keys.Evaluate(time);
                    switch (curve.Property)
                    {
                        case BoneProperty.Translate:
                            target.LocalPosition = new Vector3(v.X, v.Y, target.LocalPosition.Z);
                            break;
                        case BoneProperty.Rotate:
                            target.LocalRotation = Mathx.RotationZ(v.X);
                            break;
                        default:
                            target.LocalScale = new Vector3(v.X, v.Y, target.LocalScale.Z);
                            break;
                    }
                }
                break;
        }
    }
}
