/*
 * Works out by reflection which of the three frame callbacks a behaviour type overrides and caches
 * the answer per type, so BehaviourLists registers a behaviour only for those.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stackfire.Platform.Scenes;

/// <summary>Which frame callbacks a behaviour type overrides, so the others cost nothing.</summary>
internal sealed class BehaviourKind
{
    private static readonly ConcurrentDictionary<Type, BehaviourKind> cache = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    private BehaviourKind(Type t)
    {
        HasUpdate = Overrides(t, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
    }

    public static BehaviourKind Of(Type t) => cache.GetOrAdd(t, static t => new BehaviourKind(t));

    private static bool Overrides(Type t, string name)
    {
        // The empty parameter list picks the parameterless method. An override inherited from a
        // class between t and Behaviour counts too, because only Behaviour's own declaration is
        // ruled out.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
