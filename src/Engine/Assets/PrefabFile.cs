/*
 * Turns JSON object trees into game objects and back, and lists the asset paths such a file uses.
 * Reading goes from ReadNode to ReadComponent to Convert for each value; values that point at
 * other nodes are queued as fixups and run once the tree's root is known. Writing mirrors this
 * through WriteNode and WriteValue. AssetTemplates supplies the inactive parent for prefab trees,
 * while PrefabComponents maps names to types and members, with caches guarded by locks. A change
 * to what is written needs a matching change in what is read.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>
/// Our prefab file (.prefab), JSON: a saved object tree. Each node has a name, tag, layer, active flag, local
/// position, rotation (Euler degrees) and scale, its components and its children. A component names its type
/// and gives its values; assets are referenced by content path as {"ref": "Meshes/Sloop"}, objects of the same
/// tree by path from the root as {"node": "Hull/Mast"}. A component names its type under "component" (so that a
/// component's own "type" member stays free).
/// <code>
/// { "name": "Sloop", "layer": 0, "position": [0, 0, 0], "rotation": [0, 90, 0],
///   "components": [ { "component": "MeshFilter", "mesh": { "ref": "Meshes/SloopHull" } },
///                   { "component": "MeshRenderer", "materials": [ { "ref": "Materials/HullWood" } ] } ],
///   "children": [ ... ] }
/// </code>
/// Reading builds the tree as a template that runs no steps (it hangs under an inactive holder); copies made
/// with Instantiate are the live objects. Components other than the engine's own are set through their public
/// fields and settable properties.
/// </summary>
public static class PrefabFile
{
    /// <summary>
    /// Used by both Read and References, so the two accept the same files, including comments and
    /// trailing commas.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The key that names a component's type.</summary>
    public const string ComponentKey = "component";

    /// <summary>
    /// Malformed JSON, or a value of the wrong JSON kind, leaves here as an exception. Unknown
    /// components, unknown members and missing assets are only logged, and the rest of the tree is
    /// still built.
    /// </summary>
    public static GameObject Read(byte[] bytes, IAssetSource source, string where, out string error)
    {
        error = null;
        using JsonDocument doc = JsonDocument.Parse(bytes, Options);
        var ctx = new ReadContext(source, where);
        GameObject root = ReadNode(doc.RootElement, AssetTemplates.Holder.transform, ctx);
        // Must be set before the fixups run, since NodeRef searches from this root.
        ctx.Root = root;
        foreach (Action fix in ctx.Fixups) fix();
        return root;
    }

    /// <summary>
    /// The roots of a scene file, each a node of this format, built under <paramref name="parent"/>; node references
    /// are taken from each root.
    /// </summary>
    internal static List<GameObject> ReadRoots(JsonElement roots, Transform parent, IAssetSource source, string where)
    {
        var built = new List<GameObject>();
        foreach (JsonElement n in roots.EnumerateArray())
        {
            // A fresh context for each root keeps node paths within that root. Its fixups run
            // before the next root is built.
            var ctx = new ReadContext(source, where);
            GameObject root = ReadNode(n, parent, ctx);
            ctx.Root = root;
            foreach (Action fix in ctx.Fixups) fix();
            built.Add(root);
        }
        return built;
    }

    /// <summary>
    /// What one tree's reading shares: where assets come from, the name used in log messages, and
    /// the assignments that wait for Root. Root stays null while nodes are being built.
    /// </summary>
    private sealed class ReadContext
    {
        public readonly IAssetSource Source;
        public readonly string Where;
        public readonly List<Action> Fixups = new();
        public GameObject Root;
        public ReadContext(IAssetSource s, string w) { Source = s; Where = w; }
    }

    /// <summary>
    /// Builds one node and then its children by recursion. Optional keys that are absent leave the
    /// new object's own values alone, which is why WriteNode can omit some of them.
    /// </summary>
    private static GameObject ReadNode(JsonElement n, Transform parent, ReadContext ctx)
    {
        string name = n.TryGetProperty("name", out JsonElement nm) ? nm.GetString() : "GameObject";
        // A missing "active" counts as true; WriteNode writes the key only when it is false.
        bool active = !n.TryGetProperty("active", out JsonElement ac) || ac.GetBoolean();
        // built inside the holder, so no component of the template ever wakes
        var go = new GameObject(name, active, parent);
        if (n.TryGetProperty("tag", out JsonElement tg)) go.tag = tg.GetString();
        if (n.TryGetProperty("layer", out JsonElement ly)) go.layer = ly.GetInt32();
        if (n.TryGetProperty("static", out JsonElement st)) go.isStatic = st.GetBoolean();
        Transform t = go.transform;
        if (n.TryGetProperty("position", out JsonElement p)) t.localPosition = JsonValues.Vector3Of(p);
        if (n.TryGetProperty("rotation", out JsonElement r)) t.localRotation = JsonValues.RotationOf(r);
        if (n.TryGetProperty("scale", out JsonElement s)) t.localScale = JsonValues.Vector3Of(s);
        // Components come before children, so a component cannot yet find nodes below its own;
        // such references go through the fixups.
        if (n.TryGetProperty("components", out JsonElement comps))
            foreach (JsonElement c in comps.EnumerateArray()) ReadComponent(go, c, ctx);
        if (n.TryGetProperty("children", out JsonElement kids))
            foreach (JsonElement k in kids.EnumerateArray()) ReadNode(k, t, ctx);
        return go;
    }

    /// <summary>
    /// Adds one component and sets its values in file order. Each key is tried as the enabled flag,
    /// then as one of the engine's special values, then as a public member; the first match takes
    /// it.
    /// </summary>
    private static void ReadComponent(GameObject go, JsonElement c, ReadContext ctx)
    {
        string typeName = c.TryGetProperty(ComponentKey, out JsonElement tn) ? tn.GetString() : null;
        Type type = PrefabComponents.Find(typeName);
        if (type is null)
        {
            Log.Error($"Prefab {ctx.Where}: unknown component type '{typeName}' on '{go.name}'");
            // Only this component is dropped; the node, its other components and its children are
            // still read.
            return;
        }
        Component comp = go.AddComponent(type);
        foreach (JsonProperty p in c.EnumerateObject())
        {
            if (p.Name == ComponentKey) continue;
            // For a component that is not a Behaviour, "enabled" falls through and is treated like
            // any other member name.
            if (p.Name == "enabled" && comp is Behaviour b) { b.enabled = p.Value.GetBoolean(); continue; }
            // Comes before the member lookup so that mesh and material keys take the asset path
            // below. These load at once and never wait for the tree.
            if (PrefabComponents.TryReadSpecial(comp, p, ctx.Source, ctx.Where)) continue;
            MemberInfo member = PrefabComponents.Member(type, p.Name);
            if (member is null)
            {
                Log.Warning($"Prefab {ctx.Where}: {type.Name} on '{go.name}' has no public field or property '{p.Name}'");
                continue;
            }
            Type mt = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            // The copy does not depend on the JSON document staying open, so a queued assignment
            // can hold it.
            JsonElement value = p.Value.Clone();
            // One node reference anywhere inside delays the whole value, so a list that mixes
            // assets and nodes is converted in one go later.
            if (NeedsTree(value))
            {
                // references into the tree wait until the whole tree is built
                ctx.Fixups.Add(() => Assign(member, comp, Convert(value, mt, ctx, go.name)));
                continue;
            }
            Assign(member, comp, Convert(value, mt, ctx, go.name));
        }
    }

    /// <summary>
    /// Searches at any depth. An event list such as [{"target": {"node": "Hull"}}] is caught
    /// through the array, then the entry, then its "target" object.
    /// </summary>
    private static bool NeedsTree(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && (v.TryGetProperty("node", out _) || v.EnumerateObject().Any(p => NeedsTree(p.Value))) ||
        v.ValueKind == JsonValueKind.Array && v.EnumerateArray().Any(NeedsTree);

    /// <summary>
    /// Sets the member and logs a value of the wrong type or a setter that throws, so one bad value
    /// does not stop the load. Convert has already run by the time this is called, so its
    /// exceptions are not caught here.
    /// </summary>
    private static void Assign(MemberInfo m, object target, object value)
    {
        try
        {
            if (m is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            // An exception thrown by a setter arrives wrapped; the inner message is the useful
            // one.
            Log.Error($"Prefab value {m.Name} of {m.DeclaringType?.Name} could not be set: {e.InnerException?.Message ?? e.Message}");
        }
    }

    /// <summary>
    /// Chooses the reading by the member's declared type, not by the JSON. Arrays and lists call
    /// back for each element, and owner serves only the warning text. A type with no branch ends in
    /// a FormatException.
    /// </summary>
    private static object Convert(JsonElement v, Type t, ReadContext ctx, string owner)
    {
        // JSON null gives a value type its default, so an int becomes 0 and a bool false.
        if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return v.GetString();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        // Names match without regard to case, and a plain number is accepted too. WriteValue
        // writes the name.
        if (t.IsEnum) return v.ValueKind == JsonValueKind.String ? Enum.Parse(t, v.GetString(), true) : Enum.ToObject(t, v.GetInt32());
        if (t == typeof(Vector2)) return JsonValues.Vector2Of(v);
        if (t == typeof(Vector3)) return JsonValues.Vector3Of(v);
        if (t == typeof(Vector4)) return JsonValues.Vector4Of(v);
        if (t == typeof(Quaternion)) return JsonValues.RotationOf(v);
        if (t == typeof(Color)) return JsonValues.ColorOf(v);
        // The order is x, y, width, height, the same as WriteValue uses.
        if (t == typeof(Rect)) { float[] f = JsonValues.Floats(v); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(SceneEvent)) return ReadEvent(v, ctx);
        if (t.IsArray)
        {
            Type et = t.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Convert(e, et, ctx, owner)).ToArray();
            // The array is created with the real element type, because an object[] cannot be
            // assigned to a typed array field.
            Array a = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i], i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (JsonElement e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, owner));
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            // Root is set here, because NeedsTree sends every value with a "node" key through the
            // fixups.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("node", out JsonElement node))
                return NodeRef(ctx.Root, node.GetString(), t, ctx.Where);
            // Accepts both {"ref": path} and a bare string as the asset path.
            string path = JsonValues.RefOf(v) ?? (v.ValueKind == JsonValueKind.String ? v.GetString() : null);
            if (path is null) throw new FormatException($"expected a {{\"ref\": path}} for a {t.Name}");
            EngineObject o = ctx.Source.LoadReference(path, t);
            // A missing asset leaves the member null with a warning, unlike a value of the wrong
            // shape, which throws above.
            if (o is null) Log.Warning($"Prefab {ctx.Where}: {t.Name} {path} used by '{owner}' was not found");
            return o;
        }
        throw new FormatException($"values of type {t.Name} cannot be read from a prefab");
    }

    /// <summary>
    /// Builds the calls of an event in file order. An entry with an unknown component type is left
    /// out with a warning, and the others are kept.
    /// </summary>
    private static SceneEvent ReadEvent(JsonElement v, ReadContext ctx)
    {
        var e = new SceneEvent();
        foreach (JsonElement c in v.EnumerateArray())
        {
            string path = c.TryGetProperty("target", out JsonElement tg) && tg.TryGetProperty("node", out JsonElement n) ? n.GetString() : null;
            string component = c.TryGetProperty("component", out JsonElement ct) ? ct.GetString() : null;
            // Without a component name the call goes to the game object itself, matching
            // WriteValue, which writes the name only for component targets.
            Type type = component is null ? typeof(GameObject) : PrefabComponents.Find(component);
            if (type is null) { Log.Warning($"Prefab {ctx.Where}: an event names the unknown component type '{component}'"); continue; }
            EngineObject target = NodeRef(ctx.Root, path, type, ctx.Where);
            // Numbers come back as double whatever they were when written: an int argument 3
            // returns as 3.0. Arrays, objects and null give a null argument.
            object argument = c.TryGetProperty("argument", out JsonElement a) ? a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => a.GetDouble(),
                JsonValueKind.String => a.GetString(),
                _ => null,
            } : null;
            e.calls.Add(new SceneEventCall { target = target, method = c.TryGetProperty("method", out JsonElement m) ? m.GetString() : null, argument = argument });
        }
        return e;
    }

    /// <summary>
    /// Resolves a path written by WriteNodeRef. An empty path is the root, and "Hull/Mast" is
    /// looked up below it without the root's own name. An unknown path gives null and a warning.
    /// </summary>
    private static EngineObject NodeRef(GameObject root, string path, Type t, string where)
    {
        Transform n = string.IsNullOrEmpty(path) ? root.transform : root.transform.Find(path);
        if (n is null) { Log.Warning($"Prefab {where}: no node '{path}'"); return null; }
        if (t == typeof(GameObject)) return n.gameObject;
        if (t == typeof(Transform)) return n;
        return n.gameObject.GetComponent(t);
    }

    // ---- writing ----

    /// <summary>Writes an object tree as a prefab; assets are written by their <see cref="Asset.resourcePath"/>.</summary>
    public static byte[] Write(GameObject root)
    {
        // The writer buffers its output, so it has to be disposed before the stream is turned into
        // an array.
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            WriteNode(w, root, root);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one node and recurses into its children. Tag, layer, active and static are left out
    /// at their usual values. The same root is handed down at each level because node paths are
    /// measured from it.
    /// </summary>
    private static void WriteNode(Utf8JsonWriter w, GameObject go, GameObject root)
    {
        w.WriteStartObject();
        w.WriteString("name", go.name);
        if (go.tag != Tags.Untagged) w.WriteString("tag", go.tag);
        if (go.layer != 0) w.WriteNumber("layer", go.layer);
        if (!go.activeSelf) w.WriteBoolean("active", false);
        if (go.isStatic) w.WriteBoolean("static", true);
        Transform t = go.transform;
        JsonValues.Write(w, "position", t.localPosition);
        Quaternion q = t.localRotation;
        // Goes out as four quaternion components rather than the Euler angles of the class
        // example, so reading must keep accepting both lengths.
        JsonValues.WriteFloats(w, "rotation", q.X, q.Y, q.Z, q.W);
        JsonValues.Write(w, "scale", t.localScale);
        w.WriteStartArray("components");
        foreach (Component c in go.ComponentList)
        {
            // The transform is already covered by position, rotation and scale above, and
            // destroyed components are not saved.
            if (c is Transform || c.destroyed) continue;
            w.WriteStartObject();
            w.WriteString(ComponentKey, PrefabComponents.NameOf(c.GetType()));
            if (c is Behaviour b && !b.enabled) w.WriteBoolean("enabled", false);
            // When this returns true the component's values are done, and the member loop is
            // skipped.
            if (!PrefabComponents.TryWriteSpecial(c, w))
            {
                foreach (MemberInfo m in PrefabComponents.Members(c.GetType()))
                {
                    object v = m is FieldInfo f ? f.GetValue(c) : ((PropertyInfo)m).GetValue(c);
                    WriteValue(w, m.Name, v, root);
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (t.childCount > 0)
        {
            w.WriteStartArray("children");
            foreach (Transform child in t.Children) WriteNode(w, child.gameObject, root);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a value by its runtime type, and should stay in step with Convert. The name is null
    /// for array elements, where JSON allows no key. The order of the cases matters, as the first
    /// match wins.
    /// </summary>
    internal static void WriteValue(Utf8JsonWriter w, string name, object v, GameObject root)
    {
        if (name is not null) w.WritePropertyName(name);
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // JSON has no form for NaN or infinity and the writer would throw, so such floats are
            // saved as 0.
            case float f: w.WriteNumberValue(float.IsFinite(f) ? f : 0f); break;
            case double d: w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector2 v2: JsonValues.Write(w, null, v2); break;
            case Vector3 v3: JsonValues.Write(w, null, v3); break;
            case Vector4 v4: JsonValues.Write(w, null, v4); break;
            case Quaternion q: JsonValues.WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
            case Color c: JsonValues.Write(w, null, c); break;
            case Rect r: JsonValues.WriteFloats(w, null, r.x, r.y, r.width, r.height); break;
            case Asset a:
                // An asset without a content path cannot be found again on reading, so its
                // reference is saved as null.
                if (a.resourcePath is null) w.WriteNullValue();
                else { w.WriteStartObject(); w.WriteString("ref", a.resourcePath); w.WriteEndObject(); }
                break;
            case GameObject g: WriteNodeRef(w, g.transform, root); break;
            case SceneEvent se:
                w.WriteStartArray();
                foreach (SceneEventCall c in se.calls)
                {
                    w.WriteStartObject();
                    w.WritePropertyName("target");
                    // The target may be a game object or a component; either way the path leads to
                    // its node, and the component name below tells them apart.
                    WriteNodeRef(w, (c.target as GameObject)?.transform ?? (c.target as Component)?.transform, root);
                    if (c.target is Component tc) w.WriteString("component", PrefabComponents.NameOf(tc.GetType()));
                    w.WriteString("method", c.method);
                    if (c.argument is not null) WriteValue(w, "argument", c.argument, root);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                break;
            case Component c2: WriteNodeRef(w, c2.transform, root); break;
            // Must stay below the string case: a string is enumerable too and would come out as an
            // array with one null per character.
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object o in list) WriteValue(w, null, o, root);
                w.WriteEndArray();
                break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// Writes where t sits in the tree, or null when it lies outside, since a prefab can only point
    /// at its own nodes.
    /// </summary>
    private static void WriteNodeRef(Utf8JsonWriter w, Transform t, GameObject root)
    {
        if (t is null || !t.IsChildOf(root.transform)) { w.WriteNullValue(); return; }
        var parts = new List<string>();
        // Climbs from t to the root, putting each name in front: "Mast", then "Hull/Mast". For the
        // root itself nothing is added, and NodeRef reads the empty path as the root.
        for (Transform x = t; x is not null && !ReferenceEquals(x, root.transform); x = x.parent) parts.Insert(0, x.gameObject.name);
        w.WriteStartObject();
        w.WriteString("node", string.Join('/', parts));
        w.WriteEndObject();
    }

    /// <summary>Every content path a prefab file refers to (for the bundle builder's dependencies).</summary>
    public static List<string> References(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes, Options);
        // Paths are kept in document order, and one used twice appears twice.
        var list = new List<string>();
        Collect(doc.RootElement, list);
        return list;
    }

    private static void Collect(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                string r = JsonValues.RefOf(e);
                // A reference object is a leaf, so the search does not go inside it.
                if (r is not null) { into.Add(r); return; }
                foreach (JsonProperty p in e.EnumerateObject()) Collect(p.Value, into);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement x in e.EnumerateArray()) Collect(x, into);
                break;
        }
    }
}

/// <summary>The inactive object that prefab templates hang under, one per scene.</summary>
internal static class AssetTemplates
{
    /// <summary>
    /// Created on first use and then shared by the prefabs read in the same world.
    /// </summary>
    private static GameObject _holder;
    /// <summary>
    /// The world the holder was made in, kept to notice when the current one changes.
    /// </summary>
    private static World _world;

    public static GameObject Holder
    {
        get
        {
            // A holder that was destroyed or belongs to another world cannot take new templates,
            // so a new one is made.
            if (_holder is null || _holder.destroyed || !ReferenceEquals(_world, World.Current))
            {
                _world = World.Current;
                _holder = new GameObject("__AssetTemplates");
                // Switched off before the getter hands it out, so whatever is built below it is
                // inactive from the start.
                _holder.SetActive(false);
                GameObject.DontDestroyOnLoad(_holder);
            }
            return _holder;
        }
    }
}

/// <summary>
/// The component types a prefab may name, and how the engine's own are read and written. Other types are found
/// by name among the loaded assemblies (simple or full name) and set through their public members.
/// </summary>
public static class PrefabComponents
{
    /// <summary>
    /// Maps simple and full names to types, with null marking a name already searched in vain. It
    /// is used only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// The member list is worked out by reflection once per type and then reused, under a separate
    /// lock.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> MemberCache = new();

    public static void Register(Type t)
    {
        lock (ByName)
        {
            // Forgets all the failed searches, not just those for this type, so a name that was
            // unknown earlier is looked for again. ToList ends the scan before entries are
            // removed.
            foreach (string miss in ByName.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) ByName.Remove(miss);
            // A second type with the same simple name takes it over; the first can still be found
            // by its full name.
            ByName[t.Name] = t;
            ByName[t.FullName ?? t.Name] = t;
        }
    }

    /// <summary>
    /// Gives the short name only while it leads back to this very type. Otherwise the full name is
    /// used, so two types sharing a simple name are not mixed up when the file is read.
    /// </summary>
    public static string NameOf(Type t)
    {
        lock (ByName) return ByName.TryGetValue(t.Name, out Type hit) && hit == t ? t.Name : t.FullName;
    }

    /// <summary>
    /// Looks in the known names first, then through the loaded assemblies, where the first match by
    /// full or simple name wins. Matching is case-sensitive, and null comes back for an empty or
    /// unknown name.
    /// </summary>
    public static Type Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (ByName)
        {
            // a miss is remembered too (as null), so an unknown name costs one search
            if (ByName.TryGetValue(name, out Type t)) return t;
            foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            {
                Type[] types;
                // When some types of an assembly fail to load, the exception still carries those
                // that did, with null in place of the rest.
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
                foreach (Type x in types)
                {
                    // Abstract types cannot be created, and the transform's values belong to the
                    // node itself rather than to a component entry.
                    if (!typeof(Component).IsAssignableFrom(x) || x.IsAbstract || x == typeof(Transform)) continue;
                    if (x.FullName == name || x.Name == name) { ByName[name] = x; return x; }
                }
            }
            ByName[name] = null;
            return null;
        }
    }

    /// <summary>The public instance fields and settable properties of a component type that prefabs set.</summary>
    public static MemberInfo[] Members(Type t)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(t, out MemberInfo[] ms)) return ms;
            var list = new List<MemberInfo>();
            // Walks up to the engine's base classes and puts each level in front, so inherited
            // fields come before a type's own. DeclaredOnly keeps a field from being listed at
            // more than one level.
            for (Type x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(Renderer); x = x.BaseType)
            {
                list.InsertRange(0, x.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(f => !f.IsInitOnly && !f.IsLiteral));
            }
            // The walk stops before Renderer, so its public fields are added here, ahead of those
            // of the derived types.
            if (typeof(Renderer).IsAssignableFrom(t))
                list.InsertRange(0, typeof(Renderer).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
            // Only fields are in the list, whatever the summary says about properties. Member
            // looks up properties separately, so they can be set from a file but are not written
            // by the member loop.
            ms = list.ToArray();
            MemberCache[t] = ms;
            return ms;
        }
    }

    public static MemberInfo Member(Type t, string name)
    {
        // Fields win over properties. A property must be writable and not declared by Component or
        // EngineObject, which keeps those base members out of reach of a prefab's values.
        foreach (MemberInfo m in Members(t)) if (m.Name == name) return m;
        PropertyInfo p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        return p is not null && p.CanWrite && p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(EngineObject) ? p : null;
    }

    // the engine's own components keep their values behind properties; these are read and written by name
    internal static bool TryReadSpecial(Component c, JsonProperty p, IAssetSource source, string where)
    {
        // True tells ReadComponent that the key is dealt with; false sends it on to the member
        // lookup. Two spellings are accepted for each value, while writing uses "mesh" and
        // "materials".
        switch (c)
        {
            case MeshFilter mf when p.Name is "mesh" or "sharedMesh":
                mf.sharedMesh = LoadRef<Mesh>(p.Value, source, where);
                return true;
            case Renderer r when p.Name is "materials" or "sharedMaterials":
                // A material that is not found leaves null in its slot, so the ones after it keep
                // their positions.
                r.sharedMaterials = p.Value.EnumerateArray().Select(e => LoadRef<Material>(e, source, where)).ToArray();
                return true;
            case Renderer r when p.Name is "material" or "sharedMaterial":
                r.sharedMaterial = LoadRef<Material>(p.Value, source, where);
                return true;
            default:
                return false;
        }
    }

    internal static bool TryWriteSpecial(Component c, Utf8JsonWriter w)
    {
        // True means the component is completely written. For a mesh filter that is the mesh
        // alone; other fields would have to be added here.
        switch (c)
        {
            case MeshFilter mf:
                PrefabFile.WriteValue(w, "mesh", mf.sharedMesh, null);
                return true;
            case Renderer r:
                PrefabFile.WriteValue(w, "materials", r.sharedMaterials, null);
                // Reading has no special case for this key, so it is set through Member like an
                // ordinary value.
                if (r is Terrain t) PrefabFile.WriteValue(w, "terrainData", t.terrainData, null);
                // The cast relies on Members returning only fields; adding properties there would
                // break it.
                foreach (MemberInfo m in Members(c.GetType()))
                    PrefabFile.WriteValue(w, m.Name, ((FieldInfo)m).GetValue(c), null);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// No path at all gives null silently, while a path whose asset is missing or of another type
    /// gives null with a warning.
    /// </summary>
    private static T LoadRef<T>(JsonElement e, IAssetSource source, string where) where T : EngineObject
    {
        string path = JsonValues.RefOf(e) ?? (e.ValueKind == JsonValueKind.String ? e.GetString() : null);
        if (path is null) return null;
        var o = source.LoadReference(path, typeof(T)) as T;
        if (o is null) Log.Warning($"Prefab {where}: {typeof(T).Name} {path} was not found");
        return o;
    }

    /// <summary>
    /// Runs before the first use of the class, so these short names already lead to the engine's
    /// types when Find is first called. A game type with the same simple name is then reached by
    /// its full name, unless it is registered itself.
    /// </summary>
    static PrefabComponents()
    {
        foreach (Type t in new[] { typeof(MeshFilter), typeof(MeshRenderer), typeof(Camera), typeof(Light),
            typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(TrailRenderer), typeof(LineRenderer) }) Register(t);
    }
}
