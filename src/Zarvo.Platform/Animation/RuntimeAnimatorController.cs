namespace Zarvo.Platform;

/// <summary>
/// An animator controller asset (<c>content/animators/NAME.json</c>): named parameters, states
/// with clips, transitions from a state or from any state, and a default state. Shared by every
/// <see cref="Animator"/> that uses it; the animators hold the parameter values.
/// </summary>
public sealed class RuntimeAnimatorController
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public RuntimeAnimatorController(string name, IReadOnlyList<AnimatorControllerParameter> parameters,
        IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorStateTransition> anyStateTransitions,
        AnimatorState defaultState, string? file = null)
    {
        Name = name;
        File = file;
        Parameters = parameters;
        States = states;
        AnyStateTransitions = anyStateTransitions;
        DefaultState = defaultState;
        for (var i = 0; i < parameters.Count; i++) _parameterIndex[parameters[i].Name] = i;
        foreach (var s in states) _states[s.Name] = s;
    }

    public string Name { get; }
    public string? File { get; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Checked before the current state's own transitions, in file order.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions { get; }

    public AnimatorState DefaultState { get; }

    public int FindParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;
    public AnimatorState? FindState(string name) => _states.GetValueOrDefault(name);

    /// <summary>The file (or asset name) for messages.</summary>
    internal string Source => File ?? Name;

    // A state's frames as the last animator bound them, keyed by the state's index.
    private Sprite?[]?[]? _boundSprites;

    /// <summary>
    /// The frames an animator resolved for a state, or an equal array an earlier animator made:
    /// every copy of an enemy then reads one array each frame instead of its own.
    /// </summary>
    internal Sprite?[] ShareSprites(int state, Sprite?[] resolved)
    {
        var all = Volatile.Read(ref _boundSprites);
        if (all is null)
        {
            all = new Sprite?[States.Count][];
            all = Interlocked.CompareExchange(ref _boundSprites, all, null) ?? all;
        }
        var known = Volatile.Read(ref all[state]);
        if (known is not null && SameFrames(known, resolved)) return known;
        Volatile.Write(ref all[state], resolved);
        return resolved;
    }

    private static bool SameFrames(Sprite?[] a, Sprite?[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    public override string ToString() => Name;
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; init; }
    public int DefaultInt { get; init; }
    public bool DefaultBool { get; init; }
}

/// <summary>A state: a clip played for <see cref="Length"/> seconds, once or looping, and its way out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();

    public AnimatorState(string name, AnimatorClip clip, float length, bool loop, IReadOnlyList<AnimatorClipEvent> events)
    {
        Name = name;
        Clip = clip;
        Length = length;
        Loop = loop;
        var sorted = new List<AnimatorClipEvent>(events);
        sorted.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
    }

    public string Name { get; }
    public AnimatorClip Clip { get; }

    /// <summary>Seconds of one cycle.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Playback speed of this state.</summary>
    public float Speed { get; init; } = 1;

    /// <summary>Clip events in time order.</summary>
    public IReadOnlyList<AnimatorClipEvent> Events { get; }

    /// <summary>This state's own transitions, checked in file order after the any-state ones.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    internal void AddTransition(AnimatorStateTransition t)
    {
        _transitions.Add(t);
        if (t.HasExitTime) HasTimedExit = true;
    }

    /// <summary>Some way out waits for an exit time: whether it is taken depends on the time as well as the parameters.</summary>
    internal bool HasTimedExit { get; private set; }

    /// <summary>Where this state sits in its file, for messages.</summary>
    internal string Place { get; init; } = "";

    public override string ToString() => Name;
}

public enum AnimatorClipKind
{
    /// <summary>Holds nothing: a state that only waits (for an exit time or a condition).</summary>
    None,
    /// <summary>Sprite frames shown one after another on the object's sprite renderer.</summary>
    Sprites,
    /// <summary>Keyed local positions, rotations and scales of the object and its children.</summary>
    Pose,
    /// <summary>A named animation of the object's skeletal figure, played on track 0.</summary>
    Skeleton,
}

/// <summary>What a state plays.</summary>
public sealed class AnimatorClip
{
    public static readonly AnimatorClip Empty = new(AnimatorClipKind.None);

    private AnimatorClip(AnimatorClipKind kind) => Kind = kind;

    public AnimatorClipKind Kind { get; }

    /// <summary>Sprite asset names, evenly spread over the state's length.</summary>
    public IReadOnlyList<string> Sprites { get; private init; } = [];

    public IReadOnlyList<PoseCurve> Pose { get; private init; } = [];

    /// <summary>The skeletal animation's name.</summary>
    public string SkeletonAnimation { get; private init; } = "";

    public static AnimatorClip FromSprites(IReadOnlyList<string> sprites) => new(AnimatorClipKind.Sprites) { Sprites = sprites };
    public static AnimatorClip FromPose(IReadOnlyList<PoseCurve> curves) => new(AnimatorClipKind.Pose) { Pose = curves };
    public static AnimatorClip FromSkeleton(string animation) => new(AnimatorClipKind.Skeleton) { SkeletonAnimation = animation };

    /// <summary>The sprite frame shown at a time of a state with the given length.</summary>
    public int FrameAt(float time, float length) => FrameOf(time, length, Sprites.Count);

    /// <summary>Which of <paramref name="count"/> evenly spread frames shows at a time, or -1 when there are none.</summary>
    internal static int FrameOf(float time, float length, int count)
    {
        if (count == 0) return -1;
        if (length <= 0) return count - 1;
        var i = (int)MathF.Floor(time / length * count);
        return i < 0 ? 0 : i >= count ? count - 1 : i;
    }
}

/// <summary>
/// Keys for one property of the object (path "") or a descendant (path "Arm/Hand"): local
/// position (x, y), z rotation in degrees, or local scale (x, y). Values are absolute.
/// </summary>
public sealed class PoseCurve
{
    public PoseCurve(string path, BoneProperty property, BoneTimeline keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public BoneProperty Property { get; }
    public BoneTimeline Keys { get; }
    internal string Place { get; init; } = "";
}

/// <summary>An event of a state's clip: calls an operation by name on the animator object's components.</summary>
public sealed class AnimatorClipEvent
{
    public AnimatorClipEvent(float time, string function, object? argument)
    {
        Time = time;
        Function = function;
        Argument = argument;
    }

    public float Time { get; }
    public string Function { get; }

    /// <summary>An int, float, text or bool passed to the operation, or null for none.</summary>
    public object? Argument { get; }

    internal string Place { get; init; } = "";
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public AnimatorCondition(int parameterIndex, string parameter, AnimatorConditionMode mode, float threshold)
    {
        ParameterIndex = parameterIndex;
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public int ParameterIndex { get; }
    public string Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A way from a state (or from any state) to another: taken when every condition holds and, with
/// an exit time, once the state has played that fraction of its length (for a loop with an exit
/// time below 1: at that point of whichever cycle is running).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(AnimatorState destination, IReadOnlyList<AnimatorCondition> conditions)
    {
        Destination = destination;
        Conditions = conditions;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; init; }

    /// <summary>Fraction of the state's length (1 = its end).</summary>
    public float ExitTime { get; init; } = 1;

    /// <summary>Cross-fade in seconds (skeletal clips mix over it; sprite frames switch at once).</summary>
    public float Duration { get; init; }

    /// <summary>For an any-state transition: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}
