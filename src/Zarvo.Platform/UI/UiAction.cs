using System.Reflection;

namespace Zarvo.Platform;

/// <summary>
/// One call a control makes: an operation by name on a component of a target object, with an
/// optional argument. Without a <see cref="component"/> type name the first component of the
/// target that has the operation takes the call; "SetActive" with a Bool argument shows or hides the
/// target object itself. The call is bound on first use and cached, so
/// pressing a button allocates nothing after that.
/// </summary>
public sealed class UiAction
{
    public GameObject? target;
    public string component = "";
    public string operation = "";
    public UiArgumentType argumentType;
    public int intArgument;
    public float floatArgument;
    public string textArgument = "";
    public bool boolArgument;

    private Bound? _bound;

    private sealed class Bound
    {
        public Component? Target;
        public Action? NoArg;
        public Action<int>? IntArg;
        public Action<float>? FloatArg;
        public Action<string>? TextArg;
        public Action<bool>? BoolArg;
        public Type? ParameterType;
        public string? Error;
    }

    public UiAction Clone(Func<object?, object?>? remap = null) => new()
    {
        target = remap is null ? target : remap(target) as GameObject,
        component = component,
        operation = operation,
        argumentType = argumentType,
        intArgument = intArgument,
        floatArgument = floatArgument,
        textArgument = textArgument,
        boolArgument = boolArgument,
    };

    /// <summary>
    /// Runs the call. <paramref name="value"/> is the control's value for <see cref="UiArgumentType.Value"/>.
    /// A call that cannot be made (no target, no such component or operation, an argument that does
    /// not fit) writes one line naming the control and what is wrong, and is skipped.
    /// </summary>
    internal void Invoke(Component control, string eventName, float value = 0f, string? textValue = null)
    {
        var b = _bound;
        if (b is null || b.Target is { IsRemoved: true } || (b.Target is null && b.BoolArg is null)) b = _bound = Bind();
        if (b.Error is not null)
        {
            control.Engine.Log.Write($"{control.GameObject.Name} ({control.GetType().Name}) {eventName}: {b.Error}");
            return;
        }
        switch (argumentType)
        {
            case UiArgumentType.None: Call(b, control, eventName, null); break;
            case UiArgumentType.Int: if (b.IntArg is not null) b.IntArg(intArgument); else Call(b, control, eventName, intArgument); break;
            case UiArgumentType.Float: if (b.FloatArg is not null) b.FloatArg(floatArgument); else Call(b, control, eventName, floatArgument); break;
            case UiArgumentType.Text: if (b.TextArg is not null) b.TextArg(textArgument); else Call(b, control, eventName, textArgument); break;
            case UiArgumentType.Bool: if (b.BoolArg is not null) b.BoolArg(boolArgument); else Call(b, control, eventName, boolArgument); break;
            default:
                if (textValue is not null)
                {
                    if (b.TextArg is not null) b.TextArg(textValue); else Call(b, control, eventName, textValue);
                }
                else if (b.FloatArg is not null) b.FloatArg(value);
                else Call(b, control, eventName, value);
                break;
        }
    }

    private void Call(Bound b, Component control, string eventName, object? argument)
    {
        if (argument is null && b.NoArg is not null) { b.NoArg(); return; }
        if (b.Target is null)
        {
            control.Engine.Log.Write($"{control.GameObject.Name} ({control.GetType().Name}) {eventName}: {Describe()} takes a Bool argument");
            return;
        }
        if (!Operations.Call(b.Target!, operation, argument))
        {
            var why = b.ParameterType is null ? null : Operations.ArgumentProblem(argument, b.ParameterType);
            control.Engine.Log.Write(why is not null
                ? $"{control.GameObject.Name} ({control.GetType().Name}) {eventName}: {Describe()}: {why}"
                : $"{control.GameObject.Name} ({control.GetType().Name}) {eventName}: {Describe()} does not take {(argument is null ? "no argument" : "a " + argumentType + " argument")}");
        }
    }

    /// <summary>
    /// What keeps this action's fixed argument from its operation, or null: checked as the scene
    /// loads, so a name that is not one of the operation's choices is refused with its file.
    /// </summary>
    internal string? ArgumentProblem()
    {
        object? argument = argumentType switch
        {
            UiArgumentType.Int => intArgument,
            UiArgumentType.Float => floatArgument,
            UiArgumentType.Text => textArgument,
            UiArgumentType.Bool => boolArgument,
            _ => null,
        };
        if (argument is null || target is null) return null;
        foreach (var c in target.Components)
        {
            if (component.Length > 0 && c.GetType().Name != component && c.GetType().FullName != component) continue;
            if (!Operations.Has(c.GetType(), operation)) continue;
            var parameter = Operations.ArgumentType(c.GetType(), operation);
            return parameter is null ? null : Operations.ArgumentProblem(argument, parameter) is { } problem ? $"{Describe()}: {problem}" : null;
        }
        return null;
    }

    private string Describe() => $"'{operation}' on '{target?.Name}'" + (component.Length > 0 ? $" ({component})" : "");

    private Bound Bind()
    {
        var b = new Bound();
        if (target is null || target.IsDestroyed) { b.Error = $"the target of '{operation}' is missing"; return b; }
        if (operation.Length == 0) { b.Error = $"no operation is named for '{target.Name}'"; return b; }
        var comps = target.Components;
        for (var i = 0; i < comps.Count && b.Target is null; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (component.Length > 0 && c.GetType().Name != component && c.GetType().FullName != component) continue;
            if (Operations.Has(c.GetType(), operation)) b.Target = c;
        }
        if (b.Target is null && operation == "SetActive" && (component.Length == 0 || component == nameof(GameObject)))
        {
            // Showing and hiding an object is the commonest thing a button does.
            b.BoolArg = target.SetActive;
            b.ParameterType = typeof(bool);
            return b;
        }
        if (b.Target is null)
        {
            b.Error = component.Length > 0 && !HasComponentNamed(target, component)
                ? $"'{target.Name}' has no component {component}"
                : $"no component of '{target.Name}' has an operation '{operation}'";
            return b;
        }
        b.ParameterType = Operations.ArgumentType(b.Target.GetType(), operation);
        b.NoArg = Operations.Bind(b.Target, operation);
        if (b.ParameterType is not null)
        {
            var m = FindOneArg(b.Target.GetType(), operation);
            if (m is not null && m.ReturnType == typeof(void))
            {
                if (b.ParameterType == typeof(int)) b.IntArg = (Action<int>)m.CreateDelegate(typeof(Action<int>), b.Target);
                else if (b.ParameterType == typeof(float)) b.FloatArg = (Action<float>)m.CreateDelegate(typeof(Action<float>), b.Target);
                else if (b.ParameterType == typeof(string)) b.TextArg = (Action<string>)m.CreateDelegate(typeof(Action<string>), b.Target);
                else if (b.ParameterType == typeof(bool)) b.BoolArg = (Action<bool>)m.CreateDelegate(typeof(Action<bool>), b.Target);
            }
        }
        return b;
    }

    private static bool HasComponentNamed(GameObject go, string name)
    {
        foreach (var c in go.Components) if (c.GetType().Name == name || c.GetType().FullName == name) return true;
        return false;
    }

    private static MethodInfo? FindOneArg(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.GetParameters().Length == 1 && !m.IsGenericMethod) return m;
        return null;
    }

    /// <summary>Copies a list of actions for a copied control, re-pointing targets inside the copied tree.</summary>
    internal static List<UiAction> CloneList(List<UiAction>? list, Func<object?, object?> remap)
    {
        var copy = new List<UiAction>(list?.Count ?? 0);
        if (list is not null) foreach (var a in list) copy.Add(a.Clone(remap));
        return copy;
    }
}
