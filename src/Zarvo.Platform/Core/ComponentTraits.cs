/*
 * Sorts component types by the moments they override: the engine calls For when a component is
 * added, then uses the flags to join its moment lists and, on removal, to leave them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Zarvo.Platform;

/// <summary>Which moments a component type overrides, found once per type by reflection.</summary>
internal sealed class ComponentTraits
{
    /// <summary>
    /// Engines on several threads share this; a race may build an entry twice, but both hold equal
    /// flags.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasCollision, HasTrigger;

    public static ComponentTraits For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits(t));

    private ComponentTraits(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasCollision = Overrides(type, nameof(Component.OnCollisionEnter2D)) || Overrides(type, nameof(Component.OnCollisionExit2D));
        HasTrigger = Overrides(type, nameof(Component.OnTriggerEnter2D)) || Overrides(type, nameof(Component.OnTriggerExit2D));
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose empty bodies must not count; an Update inherited from a
        // class in between does.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method that only hides the moment with new is its own base definition, so it fails
            // here.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
