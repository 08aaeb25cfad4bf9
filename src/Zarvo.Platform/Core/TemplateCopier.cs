using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>
/// Copies an object tree: every component field is copied; a field that refers to an object,
/// transform or component inside the original tree is re-pointed at its counterpart in the copy.
/// Arrays and lists are copied element by element the same way.
/// </summary>
internal sealed class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> DataTypeCache = new();
    private Engine? _engine;
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> _pairs = new();

    public GameObject Copy(Engine engine, GameObject original)
    {
        _map.Clear();
        _pairs.Clear();
        _engine = engine;
        var root = CopyTree(engine, original, null);
        foreach (var (o, c) in _pairs) CopyFields(o, c);
        _map.Clear();
        _pairs.Clear();
        _engine = null;
        return root;
    }

    private GameObject CopyTree(Engine engine, GameObject original, GameObject? parentCopy)
    {
        var copy = engine.CopyNode(original, parentCopy);
        _map[original] = copy;
        _map[original.Transform] = copy.Transform;
        foreach (var c in original.ComponentList)
        {
            if (c.IsRemoved) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledSilently(c.Enabled);
            _map[c] = cc;
            _pairs.Add((c, cc));
        }
        foreach (var child in original.Transform.Children) CopyTree(engine, child.GameObject, copy);
        // Components are attached after the children exist, in the original order.
        foreach (var c in original.ComponentList)
        {
            if (c.IsRemoved) continue;
            var cc = (Component)_map[c];
            cc.Attach(copy);
            copy.ComponentList.Add(cc);
            copy.ComponentsVersion++;
        }
        return copy;
    }

    private void CopyFields(Component original, Component copy)
    {
        foreach (var f in FieldsOf(original.GetType()))
        {
            f.SetValue(copy, Remap(f.GetValue(original)));
        }
        if (copy is ICopyAware aware) aware.OnCopiedFrom(original, this.RemapObject);
        copy.GameObject.Engine.OnComponentAdded(copy);
    }

    private object? RemapObject(object? value) => Remap(value);

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A running routine belongs to the original; the copy starts its own.
            case RoutineHandle: return null;
            case GameObject or Transform or Component:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(array.GetValue(i)), i);
                    return copy;
                }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(Remap(item));
                    return copy;
                }
            default:
                return IsGameData(value.GetType()) ? CopyData(value) : value;
        }
    }

    /// <summary>
    /// A plain data object of the game (a class a scene file fills in field by field, such as a
    /// wave of a spawner) is copied by value, so a copy that changes its own data leaves the
    /// template and the other copies alone. Assets stay shared, and platform types finish their
    /// own copies (<see cref="ICopyAware"/>).
    /// </summary>
    private object CopyData(object original)
    {
        if (_map.TryGetValue(original, out var done)) return done;
        var type = original.GetType();
        if (_engine is not null && _engine.Assets.HasKind(type)) return original;
        var copy = Activator.CreateInstance(type)!;
        _map[original] = copy;
        foreach (var f in DataFieldsOf(type)) f.SetValue(copy, Remap(f.GetValue(original)));
        return copy;
    }

    private static bool IsGameData(Type type) => DataTypeCache.GetOrAdd(type, static t =>
        t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject) && t != typeof(Transform)
        && t.Assembly != typeof(TemplateCopier).Assembly && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && t.GetConstructor(Type.EmptyTypes) is not null);

    private static FieldInfo[] DataFieldsOf(Type type) => DataFieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonCopiedAttribute), false)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}

/// <summary>Marks runtime state that a copy must build for itself (caches, native handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute;

/// <summary>A component with state beyond plain fields (a physics body, a skeleton) finishes its own copy here.</summary>
public interface ICopyAware
{
    void OnCopiedFrom(Component original, Func<object?, object?> remap);
}
