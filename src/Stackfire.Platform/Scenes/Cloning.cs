/*
 * Copies an object tree in two passes. CloneTree first creates the objects and components and
 * records each source with its copy in a CloneMap; CopyComponents then hands each component its
 * source and the finished map, so a reference to a part later in the tree can still be re-pointed.
 * FieldCopier does that by reflection over cached field lists. Instantiate links parent, scene and
 * transform between the passes and activates the copy last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Stackfire.Platform.Scenes;

/// <summary>Source-to-copy pairs of one instantiation, for re-pointing references inside the tree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> pairs = new(ReferenceEqualityComparer.Instance);
    internal void Add(EngineObject source, EngineObject copy) => pairs[source] = copy;
    /// <summary>
    /// A reference to something outside the copied tree comes back unchanged, so the copy shares it
    /// with the source.
    /// </summary>
    public T Remap<T>(T value) where T : EngineObject? =>
        value is not null && pairs.TryGetValue(value, out var c) ? (T)c : value;
    internal bool TryGet(EngineObject source, out EngineObject copy) => pairs.TryGetValue(source, out copy!);
}

internal static class Cloning
{
    /// <summary>Copies <paramref name="original"/>; <paramref name="map"/> pairs every object and component of the
    /// tree with its copy, so a caller finds the copy of a component without asking anyone else.</summary>
    public static GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent, bool keepLocal, out CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new InvalidOperationException($"cannot copy destroyed object '{original.Name}'");
        map = new CloneMap();
        var clone = CloneTree(original, map);
        clone.Name = original.Name + "(Clone)";

        var engine = Engine.Current;
        if (parent is not null)
        {
            clone.Transform.SetParentRaw(parent);
            Lifecycle.SetScene(clone, parent.GameObject.scene);
        }
        else
        {
            var scene = engine.Scenes.SceneForNewObjects;
            Lifecycle.SetScene(clone, scene);
            scene.AddRoot(clone);
        }

        var src = original.Transform;
        // With keepLocal the position and rotation arguments are ignored. Otherwise they are set
        // after the parent is linked, a null one becoming zero or identity, and only the source's
        // local scale is kept.
        if (keepLocal) clone.Transform.SetLocalRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        else
        {
            clone.Transform.SetLocalRaw(Vector3.Zero, Quaternion.Identity, src.LocalScale);
            clone.Transform.Position = position ?? Vector3.Zero;
            clone.Transform.Rotation = rotation ?? Quaternion.Identity;
        }

        // Must come before ActivateTree, so that Awake and OnEnable see the copied field values
        // and not the constructor's defaults.
        CopyComponents(original, map);
        Lifecycle.ComputeTreeFlags(clone);
        if (!engine.Scenes.IsBuilding(clone.scene)) Lifecycle.ActivateTree(clone);
        return clone;
    }

    /// <summary>The copy of <paramref name="original"/> in the tree copied with <paramref name="map"/>.</summary>
    public static T Counterpart<T>(T original, CloneMap map) where T : Component =>
        map.TryGet(original, out var c) ? (T)c
            : throw new InvalidOperationException("component is not part of the copied tree");

    private static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var copy = GameObject.CreateClone(src.Name, template: false, detached: true);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.activeSelf = src.activeSelf;
        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, paired above, and its local values are
            // set separately.
            if (c is Transform || c.destroyed) continue;
            // Needs a parameterless constructor, public or not; a component type without one makes
            // the whole copy throw.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.AddComponentInstance(cc, runAwake: false);
            // FieldCopier stops before Behaviour's own fields, so the switch is carried over here.
            // Writing the field skips the Enabled setter and its lifecycle refresh.
            if (c is Behaviour b) ((Behaviour)cc).enabledSelf = b.enabledSelf;
            map.Add(c, cc);
        }
        foreach (var child in src.Transform.children)
        {
            var cc = CloneTree(child.GameObject, map);
            cc.Transform.SetParentRaw(copy.Transform);
            var t = child;
            cc.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        return copy;
    }

    private static void CopyComponents(GameObject src, CloneMap map)
    {
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            if (map.TryGet(c, out var copy)) ((Component)copy).CopyFrom(c, map);
        }
        foreach (var child in src.Transform.children) CopyComponents(child.GameObject, map);
    }
}

/// <summary>Copies a component's public and [Serialized] fields, re-pointing references into the copy.</summary>
public static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fields = new();

    public static void Copy(Component source, Component target, CloneMap map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, Remap(f.GetValue(source), f.FieldType, map));
    }

    private static FieldInfo[] FieldsOf(Type t) => fields.GetOrAdd(t, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs class by class because reflection does not return a base class's private fields
        // from the derived type. Stopping at Behaviour and Component keeps state such as started,
        // running and the list slots out of the copy.
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An auto-property marked [field: Serialized], such as SceneLighting.FogStart, is
                // copied through its private backing field, which carries the attribute.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedStateAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? Remap(object? value, Type declared, CloneMap map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGet(eo, out var c) ? c : eo;
            // The copy gets its own array. If A is in the tree and X is not, [A, X] becomes [copy
            // of A, X]; elements of a value type are taken over by Clone alone.
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), typeof(object), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, typeof(object), map));
                return copy;
            }
            // Any other value is passed on as it is: a dictionary or plain object is then shared
            // by source and copy, and references inside it are not re-pointed.
            default: return value;
        }
    }
}
