using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>A field (or settable property) that content files may set by its exact name.</summary>
public sealed class DataMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal DataMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal DataMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        try
        {
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}

/// <summary>
/// The members of a type that data may set: public instance fields that are not read-only, and
/// public settable properties declared below <see cref="Component"/> (the base's own properties,
/// such as Enabled, are set through the loader's own keys). Found once per type.
/// </summary>
public static class DataMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, DataMember>> Cache = new();

    public static IReadOnlyDictionary<string, DataMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, DataMember>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            members.TryAdd(f.Name, new DataMember(f));
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.DeclaringType == typeof(Component) || p.GetIndexParameters().Length > 0) continue;
            if (p.SetMethod is not { IsPublic: true }) continue;
            members.TryAdd(p.Name, new DataMember(p));
        }
        return members;
    });

    /// <summary>The member name closest to a misspelt one, for "did you mean" hints.</summary>
    public static string? Closest(Type type, string name)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var key in Of(type).Keys)
        {
            var d = Distance(key.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = key; }
        }
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    internal static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) prev[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
