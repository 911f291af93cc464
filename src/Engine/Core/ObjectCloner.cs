/*
 * Duplicates an object tree in passes. CopyObject first builds every object and component and
 * records each source and its copy in a map. Only then does RemapFields redirect references,
 * because a field may point at something copied later in the walk. After that the OnCloned hooks
 * run, the root gets its pose and parent, and activation comes last. The per-type field lists are
 * cached behind a lock.
 */
using System.Collections;
using System.Reflection;

namespace Tidewright.Engine;

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree are pointed at the
/// copies; arrays, lists and dictionaries are copied so the copy never shares a collection with its source.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject source, Transform parent, bool worldPositionStays)
    {
        // Keys are matched by identity, so an Equals override on an engine object cannot merge two
        // entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component src, Component dst)>();
        // With copyActive false the root is created inactive whatever the source's state; children
        // keep their own activeSelf.
        GameObject root = CopyObject(source, null, map, copies, copyActive: false);
        root.name = source.name + "(Clone)";

        // All fields are remapped before the first hook, so OnCloned can follow references to
        // other copies in the tree.
        foreach (var (src, dst) in copies) RemapFields(dst, map);
        foreach (var (src, dst) in copies) dst.OnCloned(src);

        // the copy starts as a root where the source is in the world; under a parent it keeps either that
        // world pose or the source's local one
        Transform t = root.transform;
        if (parent is null || worldPositionStays)
        {
            // The root has no parent yet, so its local pose is its world pose and can take the
            // source's world values directly. This must happen before SetParent, which is told
            // whether to keep that pose.
            t.localPosition = source.transform.position;
            t.localRotation = source.transform.rotation;
            if (parent is not null) t.localScale = source.transform.lossyScale;
        }
        if (parent is not null) t.SetParent(parent, worldPositionStays);
        // the root was built inactive so no step ran on a half-made tree; now run them
        root.SetActive(source.activeSelf);
        return root;
    }

    private static GameObject CopyObject(GameObject src, Transform parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> copies, bool copyActive)
    {
        var dst = new GameObject(src.name, copyActive && src.activeSelf, parent) { tag = src.tag, layer = src.layer, isStatic = src.isStatic };
        map[src] = dst;
        // Mapped here because the component loop below skips transforms; without it, fields
        // holding a Transform would still point into the source tree.
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);
        foreach (Component c in src.ComponentList)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)c.CloneRaw();
            // The copy must not inherit the source's lifecycle state: it starts as not awoken,
            // started or enabled, and without the source's invokes.
            if (copy is Behaviour b) { b.awoken = b.started = b.isEnabledState = false; b._invokes = null; }
            dst.AttachClonedComponent(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (Transform child in src.transform.Children)
            CopyObject(child.gameObject, dst.transform, map, copies, copyActive: true);
        return dst;
    }

    private static void RemapFields(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in FieldsOf(dst.GetType()))
        {
            object v = f.GetValue(dst);
            if (v is null) continue;
            object nv = Remap(v, map);
            // Remap returns the same instance when nothing needs replacing, and then the field is
            // left alone.
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    private static object Remap(object v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case EngineObject eo:
                // A reference to an object outside the copied tree is not in the map and stays as
                // it is.
                return map.TryGetValue(eo, out EngineObject m) ? m : eo;
            // Tested before the collection cases, so a type with its own copy logic is handed the
            // lookup and decides for itself.
            case IRemappedOnCopy own:
                return own.CopyRemapped(e => e is not null && map.TryGetValue(e, out EngineObject me) ? me : e);
            case Array arr:
            {
                // The cloned array is shallow: mapped elements are swapped for their copies, and
                // other elements carry over unchanged.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out EngineObject me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (object item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out EngineObject me) ? me : item);
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                // Values are looked up in the map; keys go over unchanged.
                foreach (DictionaryEntry de in dict)
                    copy[de.Key] = de.Value is EngineObject e && map.TryGetValue(e, out EngineObject me) ? me : de.Value;
                return copy;
            }
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out FieldInfo[] fs)) return fs;
            var list = new List<FieldInfo>();
            // GetFields does not return private fields of base classes, so each class is asked for
            // its own. The walk stops at Behaviour or Component, leaving the engine's own fields
            // untouched. Primitives, enums and strings are dropped because they cannot refer to an
            // object in the tree.
            for (Type x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)));
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
