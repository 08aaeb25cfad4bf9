/*
 * Turns the JSON text of an animator controller into a RuntimeAnimatorController that an Animator
 * can bind. ReadFile and Read lead into ReadDocument, which works in a fixed order: parameters
 * first, because conditions are stored as indexes into their list, then the states, then the
 * transitions, which need the finished states to link to. One AnimationJsonReader goes through the
 * helpers together with a place string that grows on the way down, so an error can say where in
 * the file it arose. Reading stops at the first problem, and no partly built controller is
 * returned.
 */
using System.Globalization;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Reads animator controller files (<c>content/animators/NAME.json</c>; the format is in
/// docs/animation-format.md). Transitions to missing states, conditions on missing parameters
/// or of the wrong kind, and clips without a length are refused with the file and the place.
/// What depends on the object (event operations, sprite renderer, skeletal animations, child
/// paths) is checked when an <see cref="Animator"/> binds the controller to its object.
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>The name from which transitions leave any state.</summary>
    public const string AnyState = "Any State";

    /// <summary>
    /// The controller is named after the file without its extension, while the full path is what
    /// error messages show.
    /// </summary>
    public static RuntimeAnimatorController ReadFile(string path) =>
        Read(Path.GetFileNameWithoutExtension(path), AnimationJsonReader.ReadText(path), path);

    /// <summary>
    /// Reads from text already in memory; file is only used to name the source and is not opened
    /// here.
    /// </summary>
    public static RuntimeAnimatorController Read(string name, string json, string file)
    {
        try
        {
            return ReadDocument(name, json, file);
        }
        catch (InvalidOperationException e)
        {
            // A text whose escape is no character (a lone surrogate) cannot be read as a string.
            throw new ContentException($"{file}: not a usable text ({e.Message})", e);
        }
    }

    /// <summary>
    /// Builds the controller in one pass over parameters, states and transitions; the order matters
    /// because each step looks names up in the results of the earlier ones.
    /// </summary>
    private static RuntimeAnimatorController ReadDocument(string name, string json, string file)
    {
        // The document is disposed on return and its elements become unusable then, so results
        // must hold strings, numbers and booleans read out of it, not a JsonElement.
        using var doc = AnimationJsonReader.Parse(file, json);
        var r = new AnimationJsonReader(file);
        var root = doc.RootElement;
        r.Object(root, "", "parameters", "defaultState", "states", "transitions");

        var parameters = ReadParameters(r, root);
        var statesJson = r.Required(root, "", "states");
        r.Object(statesJson, "states");
        var states = new List<AnimatorState>();
        foreach (var s in statesJson.EnumerateObject())
        {
            if (s.Name.Length == 0) throw r.Error("states", "a state needs a name");
            // The transition loop compares "from" with this name before it looks for a state, so a
            // state called that could not have transitions of its own.
            if (s.Name == AnyState) throw r.Error(AnimationJsonReader.Named("", "states", s.Name), $"\"{AnyState}\" is reserved for transitions from any state");
            states.Add(ReadState(r, s.Name, s.Value));
        }
        if (states.Count == 0) throw r.Error("states", "expected at least one state");
        // Exact, case-sensitive search that gives null for an unknown name; each caller turns the
        // null into an error at its own place.
        AnimatorState? Find(string n) => states.Find(x => x.Name == n);

        // Without a "defaultState" the first state in the file is the default, so reordering the
        // states then changes where the animator starts. The check above guarantees that there is
        // a first one.
        var defaultState = states[0];
        if (r.Optional(root, "defaultState") is { } d)
        {
            var dn = r.Name(d, "defaultState");
            defaultState = Find(dn) ?? throw r.Error("defaultState", $"unknown state \"{dn}\"");
        }

        // Kept in file order, which is also their priority: the animator takes the first whose
        // conditions hold, and tries these before the current state's own transitions.
        var any = new List<AnimatorStateTransition>();
        if (r.Optional(root, "transitions") is { } tj)
        {
            r.Array(tj, "transitions");
            var i = 0;
            foreach (var t in tj.EnumerateArray())
            {
                var place = AnimationJsonReader.Join("transitions", i++);
                r.Object(t, place, "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
                var fromName = r.Name(r.Required(t, place, "from"), AnimationJsonReader.Join(place, "from"));
                var toName = r.Name(r.Required(t, place, "to"), AnimationJsonReader.Join(place, "to"));
                var to = Find(toName) ?? throw r.Error(AnimationJsonReader.Join(place, "to"), $"unknown state \"{toName}\"");
                var conditions = ReadConditions(r, t, place, parameters);
                // Remembered apart from the value, because a missing exit time reads as 1 below
                // and would look the same as a written 1.
                var hasExit = r.Optional(t, "exitTime") is not null;
                var exitTime = r.Float(t, place, "exitTime", 1);
                if (exitTime < 0) throw r.Error(AnimationJsonReader.Join(place, "exitTime"), "expected a fraction of 0 or more");
                // An empty condition list counts as fulfilled in the animator, so with no exit
                // time either, the state would be left at the first look for a way out.
                if (!hasExit && conditions.Count == 0) throw r.Error(place, "a transition needs conditions, an exit time, or both");
                // The animator uses this as the mix time of a skeletal animation; sprite and pose
                // states switch at once whatever it says.
                var duration = r.Float(t, place, "duration", 0);
                if (duration < 0) throw r.Error(AnimationJsonReader.Join(place, "duration"), "expected 0 or more seconds");
                // Moving to the state already playing is off unless the file asks for it. For a
                // transition from any state this keeps a bool that stays true from restarting its
                // destination again and again.
                var transition = new AnimatorStateTransition(to, conditions)
                {
                    HasExitTime = hasExit,
                    ExitTime = exitTime,
                    Duration = duration,
                    CanTransitionToSelf = r.Optional(t, "canTransitionToSelf") is { } cs && r.Bool(cs, AnimationJsonReader.Join(place, "canTransitionToSelf")),
                };
                if (fromName == AnyState)
                {
                    // The animator tests only conditions on these transitions, so an exit time
                    // would be ignored there; refusing it here also means that each of them has at
                    // least one condition.
                    if (hasExit) throw r.Error(AnimationJsonReader.Join(place, "exitTime"), "a transition from any state cannot wait for an exit time");
                    any.Add(transition);
                }
                else
                {
                    var from = Find(fromName) ?? throw r.Error(AnimationJsonReader.Join(place, "from"), $"unknown state \"{fromName}\" (or \"{AnyState}\")");
                    from.AddTransition(transition);
                }
            }
        }
        return new RuntimeAnimatorController(name, parameters, states, any, defaultState, file);
    }

    /// <summary>
    /// Gives the parameters in file order. A position in this list is what conditions store and
    /// what the animator uses to index its value arrays, so it must not be sorted or filtered
    /// afterwards. Without a "parameters" entry the list is empty, and any condition then fails as
    /// unknown.
    /// </summary>
    private static List<AnimatorControllerParameter> ReadParameters(AnimationJsonReader r, JsonElement root)
    {
        var list = new List<AnimatorControllerParameter>();
        if (r.Optional(root, "parameters") is not { } pj) return list;
        r.Object(pj, "parameters");
        foreach (var p in pj.EnumerateObject())
        {
            var place = AnimationJsonReader.Named("", "parameters", p.Name);
            if (p.Name.Length == 0) throw r.Error("parameters", "a parameter needs a name");
            JsonElement? def = null;
            string typeName;
            // Two forms are accepted: "Speed": "float", or "Speed": { "type": "float", "default":
            // 0.5 } when a starting value is wanted.
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                r.Object(p.Value, place, "type", "default");
                typeName = r.Name(r.Required(p.Value, place, "type"), AnimationJsonReader.Join(place, "type"));
                def = r.Optional(p.Value, "default");
            }
            else
            {
                typeName = r.Name(p.Value, place);
            }
            var type = typeName switch
            {
                "bool" => AnimatorControllerParameterType.Bool,
                "float" => AnimatorControllerParameterType.Float,
                "int" => AnimatorControllerParameterType.Int,
                "trigger" => AnimatorControllerParameterType.Trigger,
                _ => throw r.Error(place, $"expected the type \"bool\", \"float\", \"int\" or \"trigger\", found \"{typeName}\""),
            };
            var dp = AnimationJsonReader.Join(place, "default");
            // Only the field that matches the type takes the given default; the others stay false
            // or 0. A trigger shares the bool field and may therefore start out set.
            list.Add(new AnimatorControllerParameter(p.Name, type)
            {
                DefaultBool = def is { } b && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger && r.Bool(b, dp),
                DefaultFloat = def is { } f && type == AnimatorControllerParameterType.Float ? r.Float(f, dp) : 0,
                DefaultInt = def is { } n && type == AnimatorControllerParameterType.Int ? r.Int(n, dp) : 0,
            });
        }
        return list;
    }

    /// <summary>
    /// Reads one state: its clip, its events, then its length, which can depend on both.
    /// Transitions are added to the state later by ReadDocument.
    /// </summary>
    private static AnimatorState ReadState(AnimationJsonReader r, string name, JsonElement json)
    {
        var place = AnimationJsonReader.Named("", "states", name);
        r.Object(json, place, "sprites", "pose", "skeleton", "length", "loop", "speed", "events");
        var kinds = 0;
        // Counts the clip keys up front, since the else-if chain below would otherwise take the
        // first and silently ignore the rest.
        foreach (var k in (ReadOnlySpan<string>)["sprites", "pose", "skeleton"]) if (json.TryGetProperty(k, out _)) kinds++;
        if (kinds > 1) throw r.Error(place, "a state plays one clip: \"sprites\", \"pose\" or \"skeleton\", not several");

        // A state with none of the three clip keys keeps the empty clip; it shows nothing but can
        // still last for a time and raise events.
        AnimatorClip clip = AnimatorClip.Empty;
        // Latest time seen so far among pose keys and events, used below as the least length the
        // state may have.
        var lastKey = 0f;
        float? naturalLength = null;
        if (r.Optional(json, "sprites") is { } sj)
        {
            var sp = AnimationJsonReader.Join(place, "sprites");
            r.Array(sj, sp);
            if (sj.GetArrayLength() == 0) throw r.Error(sp, "expected at least one sprite name");
            var names = new List<string>();
            var i = 0;
            foreach (var s in sj.EnumerateArray()) names.Add(r.Name(s, AnimationJsonReader.Join(sp, i++)));
            clip = AnimatorClip.FromSprites(names);
        }
        else if (r.Optional(json, "pose") is { } pj)
        {
            clip = AnimatorClip.FromPose(ReadPose(r, AnimationJsonReader.Join(place, "pose"), pj, ref lastKey));
            naturalLength = lastKey;
        }
        else if (r.Optional(json, "skeleton") is { } kj)
        {
            clip = AnimatorClip.FromSkeleton(r.Name(kj, AnimationJsonReader.Join(place, "skeleton")));
        }

        var events = new List<AnimatorClipEvent>();
        if (r.Optional(json, "events") is { } ej)
        {
            var ep = AnimationJsonReader.Join(place, "events");
            r.Array(ej, ep);
            var i = 0;
            foreach (var e in ej.EnumerateArray())
            {
                var kp = AnimationJsonReader.Join(ep, i++);
                r.Object(e, kp, "time", "function", "int", "float", "string", "bool");
                // Event times are in seconds from the start of the clip, the same unit as
                // "length", not a fraction of it.
                var t = r.Time(e, kp);
                lastKey = MathF.Max(lastKey, t);
                // Stays null when no value is given, and the animator then binds the operation
                // without an argument. Whether a given value suits the receiving operation is
                // checked only in Animator.BindEvent, where the components are known.
                object? argument = null;
                var args = 0;
                if (r.Optional(e, "int") is { } iv) { argument = r.Int(iv, AnimationJsonReader.Join(kp, "int")); args++; }
                if (r.Optional(e, "float") is { } fv) { argument = r.Float(fv, AnimationJsonReader.Join(kp, "float")); args++; }
                if (r.Optional(e, "string") is { } sv) { argument = r.String(sv, AnimationJsonReader.Join(kp, "string")); args++; }
                if (r.Optional(e, "bool") is { } bv) { argument = r.Bool(bv, AnimationJsonReader.Join(kp, "bool")); args++; }
                if (args > 1) throw r.Error(kp, "an event passes at most one argument");
                events.Add(new AnimatorClipEvent(t, r.Name(r.Required(e, kp, "function"), AnimationJsonReader.Join(kp, "function")), argument)
                {
                    Place = kp,
                });
            }
        }

        // A skeletal clip's length comes from its animation unless the file gives one (0 here = "ask the figure").
        var length = clip.Kind switch
        {
            AnimatorClipKind.Skeleton => 0f,
            AnimatorClipKind.Pose => naturalLength ?? 0,
            _ => lastKey,
        };
        // A written length replaces the derived one but may not cut anything off: with pose keys
        // up to 0.8 and an event at 1.0, lastKey is 1.0 and a length of 0.9 is refused. The
        // animator does not look for events beyond the length, so a later one would never be
        // raised.
        if (r.Optional(json, "length") is { } lj)
        {
            var lp = AnimationJsonReader.Join(place, "length");
            length = r.Float(lj, lp);
            if (length <= 0) throw r.Error(lp, "expected more than 0 seconds");
            if (length < lastKey) throw r.Error(lp, $"expected at least {AnimationJsonReader.Num(lastKey)} seconds, the time of the last key or event");
        }
        else if (clip.Kind == AnimatorClipKind.Sprites)
        {
            // Sprite frames carry no times of their own; the animator picks the frame from the
            // state time, the length and the number of frames, so there is nothing to derive a
            // length from.
            throw r.Error(place, "a sprite clip needs a \"length\" in seconds");
        }
        else if (clip.Kind is AnimatorClipKind.None or AnimatorClipKind.Pose && length <= 0)
        {
            // Applies to both kinds. A pose whose only keys are at 0 ends up here, while a state
            // without a clip but with an event at 0.5 passes with length 0.5. A skeletal clip is
            // let through with 0, which Animator.Bind replaces by the animation's duration.
            throw r.Error(place, "needs a \"length\" in seconds (or keys that end after 0)");
        }

        // Multiplies the animator's own speed. 0 is allowed and holds the state at its start time;
        // a negative value is refused because the event search only runs forward.
        var speed = r.Float(json, place, "speed", 1);
        if (speed < 0) throw r.Error(AnimationJsonReader.Join(place, "speed"), "expected 0 or more");
        var loop = r.Optional(json, "loop") is { } lo && r.Bool(lo, AnimationJsonReader.Join(place, "loop"));
        return new AnimatorState(name, clip, length, loop, events) { Speed = speed, Place = place };
    }

    /// <summary>
    /// Gives one curve for each animated property, so a child with both position and rotation
    /// yields two. Raises lastKey to the latest key time over all curves, which the caller uses as
    /// the natural length.
    /// </summary>
    private static List<PoseCurve> ReadPose(AnimationJsonReader r, string place, JsonElement json, ref float lastKey)
    {
        // No list of allowed keys here, because the names are paths to children; an empty path
        // means the animated object itself.
        r.Object(json, place);
        var curves = new List<PoseCurve>();
        foreach (var target in json.EnumerateObject())
        {
            var tp = AnimationJsonReader.Join(place, "\"" + target.Name + "\"");
            r.Object(target.Value, tp, "position", "rotation", "scale");
            foreach (var prop in target.Value.EnumerateObject())
            {
                var pp = AnimationJsonReader.Join(tp, prop.Name);
                // The last arm stands for "scale", the only other name in the list passed to
                // r.Object above.
                var kind = prop.Name switch { "rotation" => BoneProperty.Rotate, "position" => BoneProperty.Translate, _ => BoneProperty.Scale };
                r.Array(prop.Value, pp);
                var n = prop.Value.GetArrayLength();
                if (n == 0) throw r.Error(pp, "expected at least one key");
                // Values lie flat in one array: one number a key for an angle, two for x and y.
                // Three position keys need 6 floats, and the key at index 2 has x at 4 and y at 5.
                var width = kind == BoneProperty.Rotate ? 1 : 2;
                var times = new float[n];
                var values = new float[n * width];
                var easing = new Curve[n];
                var k = 0;
                foreach (var key in prop.Value.EnumerateArray())
                {
                    var kp = AnimationJsonReader.Join(pp, k);
                    if (kind == BoneProperty.Rotate)
                    {
                        r.Object(key, kp, "time", "angle", "curve");
                        values[k] = r.Float(r.Required(key, kp, "angle"), AnimationJsonReader.Join(kp, "angle"));
                    }
                    else
                    {
                        r.Object(key, kp, "time", "x", "y", "curve");
                        values[2 * k] = r.Float(r.Required(key, kp, "x"), AnimationJsonReader.Join(kp, "x"));
                        values[2 * k + 1] = r.Float(r.Required(key, kp, "y"), AnimationJsonReader.Join(kp, "y"));
                    }
                    times[k] = r.Time(key, kp);
                    // Times must strictly increase, so equal ones are refused too: 0, 0.2, 0.2
                    // fails at the third key. The first key has nothing to compare with and need
                    // not be at 0.
                    if (k > 0 && times[k] <= times[k - 1])
                        throw r.Error(AnimationJsonReader.Join(kp, "time"), $"keys must be in time order: {AnimationJsonReader.Num(times[k])} is not after {AnimationJsonReader.Num(times[k - 1])}");
                    lastKey = MathF.Max(lastKey, times[k]);
                    easing[k] = r.Curve(key, kp);
                    k++;
                }
                // The place names the target and not the property, which suits its use in
                // Animator.Bind, where the error is about a missing child.
                curves.Add(new PoseCurve(target.Name, kind, new BoneTimeline(-1, kind, times, values, easing)) { Place = tp });
            }
        }
        return curves;
    }

    /// <summary>
    /// Reads the conditions of one transition, all of which must hold for it to be taken. A missing
    /// list gives an empty one, which the caller accepts only together with an exit time.
    /// </summary>
    private static List<AnimatorCondition> ReadConditions(AnimationJsonReader r, JsonElement t, string place, List<AnimatorControllerParameter> parameters)
    {
        var list = new List<AnimatorCondition>();
        if (r.Optional(t, "conditions") is not { } cj) return list;
        var cp = AnimationJsonReader.Join(place, "conditions");
        r.Array(cj, cp);
        var i = 0;
        foreach (var c in cj.EnumerateArray())
        {
            var kp = AnimationJsonReader.Join(cp, i++);
            string param;
            AnimatorConditionMode mode;
            float threshold = 0;
            var hasThreshold = false;
            if (c.ValueKind == JsonValueKind.String)
            {
                (param, mode, threshold, hasThreshold) = ParseShort(r, c.GetString()!, kp);
            }
            else
            {
                r.Object(c, kp, "parameter", "mode", "threshold");
                param = r.Name(r.Required(c, kp, "parameter"), AnimationJsonReader.Join(kp, "parameter"));
                var modeName = r.Name(r.Required(c, kp, "mode"), AnimationJsonReader.Join(kp, "mode"));
                // TryParse also accepts a number written as text, so IsDefined is needed to turn
                // away one that matches no mode. Case counts: "if" is refused.
                if (!Enum.TryParse(modeName, ignoreCase: false, out mode) || !Enum.IsDefined(mode))
                    throw r.Error(AnimationJsonReader.Join(kp, "mode"), $"expected If, IfNot, Greater, Less, Equals or NotEqual, found \"{modeName}\"");
                if (r.Optional(c, "threshold") is { } th)
                {
                    threshold = r.Float(th, AnimationJsonReader.Join(kp, "threshold"));
                    hasThreshold = true;
                }
            }
            // The index is resolved once here, so the animator tests conditions without looking up
            // names.
            var index = parameters.FindIndex(p => p.Name == param);
            if (index < 0) throw r.Error(kp, $"unknown parameter \"{param}\"");
            var type = parameters[index].Type;
            // A trigger can be tested only for being set, so "!jump" is refused when jump is a
            // trigger. Equality is for ints alone, as the animator compares it against its int
            // values; a float can only be tested with Greater or Less.
            var fits = mode switch
            {
                AnimatorConditionMode.If => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type is AnimatorControllerParameterType.Int,
            };
            if (!fits) throw r.Error(kp, $"{mode} does not apply to the {type.ToString().ToLowerInvariant()} parameter \"{param}\"");
            var numeric = mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual;
            // Only the long form can get here without a threshold, since ParseShort gives one with
            // every operator. Without this check the comparison would quietly be against 0.
            if (numeric && !hasThreshold) throw r.Error(kp, $"{mode} needs a threshold");
            // The animator casts the threshold to int for equality, so 2.5 would be compared as 2
            // if it were let through.
            if (type == AnimatorControllerParameterType.Int && hasThreshold && threshold != MathF.Floor(threshold))
                throw r.Error(kp, $"the int parameter \"{param}\" compares with a whole number, found {AnimationJsonReader.Num(threshold)}");
            list.Add(new AnimatorCondition(index, param, mode, threshold));
        }
        return list;
    }

    // Short forms: "isShoot", "!isShoot", "Speed > 0.1", "Speed < -0.1", "hits == 3", "hits != 3".
    private static (string, AnimatorConditionMode, float, bool) ParseShort(AnimationJsonReader r, string text, string place)
    {
        // Splits at the first operator found, tried in the order listed. "Speed > 0.1" has ">" at
        // index 6, giving the name "Speed" and the number "0.1". A parameter whose own name
        // contains an operator has to use the long form.
        var s = text.Trim();
        foreach (var (op, mode) in (ReadOnlySpan<(string, AnimatorConditionMode)>)[
                     ("==", AnimatorConditionMode.Equals), ("!=", AnimatorConditionMode.NotEqual),
                     (">", AnimatorConditionMode.Greater), ("<", AnimatorConditionMode.Less)])
        {
            var at = s.IndexOf(op, StringComparison.Ordinal);
            // An operator at the very start has no name before it and is passed over; "> 3" ends
            // up as a plain name below and is normally refused by the caller as an unknown
            // parameter.
            if (at <= 0) continue;
            var name = s[..at].Trim();
            var number = s[(at + op.Length)..].Trim();
            // The invariant culture keeps the decimal point independent of the machine's language,
            // and IsFinite refuses NaN and infinity, which parse as floats. "Speed >= 1" also
            // fails here, because what follows ">" is "= 1".
            if (name.Length == 0 || !float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw r.Error(place, $"expected a condition such as \"Speed > 0.1\", found \"{text}\"");
            return (name, mode, v, true);
        }
        // A lone "!" gives an empty name, which the caller refuses as unknown, since no parameter
        // may have an empty name.
        if (s.StartsWith('!')) return (s[1..].Trim(), AnimatorConditionMode.IfNot, 0, false);
        if (s.Length == 0) throw r.Error(place, "expected a condition, found an empty text");
        return (s, AnimatorConditionMode.If, 0, false);
    }
}
