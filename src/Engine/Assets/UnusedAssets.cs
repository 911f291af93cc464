using System.Collections;
using System.Reflection;

namespace Tidewright.Engine;

/// <summary>
/// What <see cref="Resources.UnloadUnusedAssets"/> may release: meshes and terrain data that no component of any
/// live object (active or not, templates included) holds in a field, directly or in an array or list. Other kinds
/// stay: interface pictures, materials and sounds are held by code outside the scene objects too.
/// </summary>
internal static class UnusedAssets
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>How many files the last release let go of.</summary>
    public static int lastReleased;

    public static bool Releasable(DecodedAsset d, HashSet<EngineObject> used) =>
        d.main is Mesh or TerrainData && !used.Contains(d.main) && (((Asset)d.main).hideFlags & HideFlags.DontUnloadUnusedAsset) == 0;

    /// <summary>Releases and forgets the entries of a cache that nothing uses; how many.</summary>
    public static int ReleaseFrom<TKey>(Dictionary<TKey, DecodedAsset> cache, HashSet<EngineObject> used) where TKey : notnull
    {
        int released = 0;
        foreach (TKey key in cache.Keys.ToList())
        {
            DecodedAsset d = cache[key];
            if (!Releasable(d, used)) continue;
            d.Release();
            cache.Remove(key);
            released++;
        }
        return released;
    }

    public static HashSet<EngineObject> InUse()
    {
        var used = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (GameObject go in World.Current.AllObjects())
        {
            foreach (Component c in go.ComponentList)
            {
                if (c.destroyed) continue;
                foreach (FieldInfo f in FieldsOf(c.GetType())) Take(f.GetValue(c), used);
            }
        }
        return used;
    }

    private static void Take(object v, HashSet<EngineObject> used)
    {
        switch (v)
        {
            case Mesh or TerrainData:
                used.Add((EngineObject)v);
                break;
            case Array a:
                foreach (object o in a) if (o is Mesh or TerrainData) used.Add((EngineObject)o);
                break;
            case IList l:
                foreach (object o in l) if (o is Mesh or TerrainData) used.Add((EngineObject)o);
                break;
        }
    }

    // the fields that could hold a mesh or terrain data, down to the component base
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out FieldInfo[] fs)) return fs;
            var list = new List<FieldInfo>();
            for (Type x = t; x is not null && x != typeof(Component); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Where(f => MayHold(f.FieldType)));
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }

    private static bool MayHold(Type t)
    {
        if (t.IsArray) return MayHold(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return MayHold(t.GetGenericArguments()[0]);
        return t.IsAssignableFrom(typeof(Mesh)) || t.IsAssignableFrom(typeof(TerrainData));
    }
}
