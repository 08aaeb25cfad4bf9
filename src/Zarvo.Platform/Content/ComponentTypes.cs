using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>
/// Component classes by their class name, gathered from the assemblies the game names (the
/// platform and the game, plus test assemblies in tests). Two classes with one name make that name
/// unusable in data: the file has to be unambiguous.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var t in ComponentsOf(assembly))
            {
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
    }

    // Every engine boots with the same assemblies: scan each one once.
    private static readonly ConcurrentDictionary<Assembly, Type[]> Scanned = new();

    private static Type[] ComponentsOf(Assembly assembly) => Scanned.GetOrAdd(assembly, static a =>
    {
        var found = new List<Type>();
        foreach (var t in a.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            found.Add(t);
        }
        return found.ToArray();
    });

    /// <summary>The component type of that class name; null with a reason when unknown or ambiguous.</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"the component name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        var hint = Closest(name);
        problem = $"unknown component type '{name}'" + (hint is null ? "" : $" (did you mean '{hint}'?)");
        return null;
    }

    public IEnumerable<string> Names => _byName.Keys;

    private string? Closest(string name)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var key in _byName.Keys)
        {
            var d = DataMembers.Distance(key.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = key; }
        }
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }
}
