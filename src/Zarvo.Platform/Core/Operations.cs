using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>
/// Calling a component's public operation by its name, as on-screen controls, animation events
/// and delayed calls do. Methods are looked up once per type and name.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> OneArg = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A ready-to-call delegate for an operation without arguments, or null if there is none.</summary>
    public static Action? Bind(Component target, string operation)
    {
        var m = FindNoArg(target.GetType(), operation);
        return m is null ? null : (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    /// <summary>
    /// A ready-to-call delegate for an operation given a fixed argument (an animation event's), the
    /// argument converted once: calling it is what <see cref="Call"/> with that argument does,
    /// without boxing or an argument array each time. Null where only a call by reflection will do
    /// (no such operation, an argument that does not fit, an operation that returns something).
    /// </summary>
    public static Action? Bind(Component target, string operation, object argument)
    {
        var type = target.GetType();
        var m = FindOneArg(type, operation);
        if (m is null) return Bind(target, operation);
        if (m.ReturnType != typeof(void) || !TryConvert(argument, m.GetParameters()[0].ParameterType, out var converted)) return null;
        var bind = typeof(Operations).GetMethod(nameof(BindWith), BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(m.GetParameters()[0].ParameterType);
        return (Action)bind.Invoke(null, [target, m, converted])!;
    }

    private static Action BindWith<T>(Component target, MethodInfo method, object? argument)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
        var value = (T)argument!;
        return () => call(value);
    }

    public static bool Has(Type type, string operation) =>
        FindNoArg(type, operation) is not null || FindOneArg(type, operation) is not null;

    /// <summary>The parameter type of a one-argument operation, or null.</summary>
    public static Type? ArgumentType(Type type, string operation) => FindOneArg(type, operation)?.GetParameters()[0].ParameterType;

    /// <summary>
    /// Calls <paramref name="operation"/> on <paramref name="target"/> with an optional argument,
    /// converted to the operation's parameter type. Returns false if the component has no such
    /// operation or the argument does not fit it.
    /// </summary>
    public static bool Call(Component target, string operation, object? argument = null)
    {
        var type = target.GetType();
        if (argument is null)
        {
            var m0 = FindNoArg(type, operation);
            if (m0 is not null) { m0.Invoke(target, null); return true; }
            var m1 = FindOneArg(type, operation);
            if (m1 is null) return false;
            var p = m1.GetParameters()[0].ParameterType;
            m1.Invoke(target, [p.IsValueType ? Activator.CreateInstance(p) : null]);
            return true;
        }
        var m = FindOneArg(type, operation);
        if (m is null)
        {
            var m0 = FindNoArg(type, operation);
            if (m0 is null) return false;
            m0.Invoke(target, null);
            return true;
        }
        if (!TryConvert(argument, m.GetParameters()[0].ParameterType, out var converted)) return false;
        try
        {
            m.Invoke(target, [converted]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Calls the operation on every component of the object that has it. Returns how many did.</summary>
    public static int Broadcast(GameObject target, string operation, object? argument = null)
    {
        var n = 0;
        for (var i = 0; i < target.ComponentList.Count; i++)
        {
            var c = target.ComponentList[i];
            if (!c.IsRemoved && Call(c, operation, argument)) n++;
        }
        return n;
    }

    public static bool TryConvert(object value, Type type, out object? result)
    {
        result = null;
        try
        {
            if (type.IsInstanceOfType(value)) { result = value; return true; }
            if (type == typeof(string)) { result = Convert.ToString(value, CultureInfo.InvariantCulture); return true; }
            if (type.IsEnum)
            {
                // One of the names exactly as written: a number, another case or a list of names
                // would reach the operation as a value nobody meant.
                if (value is not string s || Array.IndexOf(Enum.GetNames(type), s) < 0) return false;
                result = Enum.Parse(type, s);
                return true;
            }
            if (type == typeof(bool) && value is string b) { result = bool.Parse(b); return true; }
            if (value is IConvertible && (type.IsPrimitive || type == typeof(decimal)))
            {
                result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (FormatException) { }
        catch (InvalidCastException) { }
        catch (OverflowException) { }
        return false;
    }

    /// <summary>
    /// Why an argument cannot be given to a one-argument operation with this parameter type, for a
    /// message; null when it fits. Only a choice among names is checked this closely: an enum
    /// takes one of its names, exactly.
    /// </summary>
    public static string? ArgumentProblem(object? argument, Type parameter)
    {
        if (!parameter.IsEnum || argument is null || TryConvert(argument, parameter, out _)) return null;
        var given = argument is string s ? $"'{MessageText.Shown(s)}'" : $"the {argument.GetType().Name} {Convert.ToString(argument, CultureInfo.InvariantCulture)}";
        return $"{given} is not a {parameter.Name}: expected one of {string.Join(", ", Enum.GetNames(parameter))}, written exactly";
    }

    private static MethodInfo? FindNoArg(Type type, string name) =>
        NoArg.GetOrAdd((type, name), static key =>
        {
            foreach (var m in key.Item1.GetMethods(Flags))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length == 0 && !m.IsGenericMethod && m.ReturnType == typeof(void)) return m;
            }
            return null;
        });

    private static MethodInfo? FindOneArg(Type type, string name) =>
        OneArg.GetOrAdd((type, name), static key =>
        {
            foreach (var m in key.Item1.GetMethods(Flags))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length == 1 && !m.IsGenericMethod) return m;
            }
            return null;
        });
}
