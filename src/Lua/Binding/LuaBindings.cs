/*
 * Exposes C# types to Lua by building, on the Lua stack, the tables that hold their members.
 * BindInstance makes the tables for objects of a type and hands them to the Lua function behind
 * InstanceMetaRef; Instance caches the resulting registry references per type. RegisterType fills
 * a global table with statics, constants and the constructor, borrows the instance methods from
 * that cached binding, and finishes through StaticMetaRef; enums become plain tables of numbers.
 * Stack slots are addressed as offsets from the top recorded on entry, so push order matters, and
 * a finally block restores that top.
 */
using System.Linq.Expressions;
using System.Reflection;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// The script face of C# types. Instances get one metatable per type: methods live in a plain table (a pure
/// Lua lookup), properties and fields behind per-name accessor closures, so a member read costs one table
/// lookup and one call. Statics become a global table. Members are found once; their glue compiles on first use.
/// </summary>
internal sealed unsafe class LuaBindings
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy is needed because reflection otherwise leaves out public statics inherited
    /// from base classes.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// There is no entry for &gt; or &gt;=, since Lua evaluates a &gt; b as b &lt; a. Equality is
    /// absent too: BindInstance sets __eq separately because that one has a fallback.
    /// </summary>
    private static readonly (string Method, string Event)[] Operators =
    {
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
        ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    };

    /// <summary>
    /// Registry references to tables of a bound type. They keep the tables alive after the stack is
    /// reset and are read back with lua_rawgeti on LUA_REGISTRYINDEX.
    /// </summary>
    private sealed class Bound
    {
        public int Metatable;
        public int Methods;
    }

    private readonly LuaState _s;
    /// <summary>
    /// The references inside belong to the registry of _s, so this cache can't be shared between
    /// Lua states.
    /// </summary>
    private readonly Dictionary<Type, Bound> _bound = new();

    public LuaBindings(LuaState s) { _s = s; }

    /// <summary>
    /// Binds the type on the first request; later requests return the same reference.
    /// </summary>
    public int MetatableRef(IntPtr L, Type t) => Instance(L, t).Metatable;

    private Bound Instance(IntPtr L, Type t)
    {
        if (_bound.TryGetValue(t, out Bound b)) return b;
        b = BindInstance(L, t);
        // Stored only after BindInstance has succeeded, so a type whose binding threw is tried
        // again from the start next time.
        _bound[t] = b;
        return b;
    }

    private Bound BindInstance(IntPtr L, Type t)
    {
        string typeName = LuaTypeNames.Of(t);
        int top = lua_gettop(L);
        // The peak is 16 slots: five tables, two indexers, then the setup function with its eight
        // arguments. Raise this number when adding a table or an argument.
        lua_checkstack(L, 16);
        try
        {
            lua_newtable(L); int mt = top + 1;
            lua_newtable(L); int methods = top + 2;
            lua_newtable(L); int getters = top + 3;
            lua_newtable(L); int setters = top + 4;
            lua_newtable(L); int fast = top + 5;

            foreach (var group in InstanceMethods(t))
            {
                var cb = new MethodGroupCallback(_s, typeName + "." + group.Key, group.Value);
                LuaConvert.PushString(L, group.Key);
                // ManyResults is passed on so that the wrapper knows when ref or out parameters
                // can add results to the call.
                _s.PushWrapped(L, cb, cb.ManyResults);
                lua_rawset(L, methods);
            }

            foreach (MemberInfo m in Accessors(t, InstanceFlags))
            {
                AddAccessors(L, m, typeName, getters, setters);
                // A qualifying member also gets an id in the fast table; its ordinary accessors
                // have already been added above and remain.
                if (_s.FastAccess && FastAccessors.Qualifies(m, out bool boolean))
                {
                    int id = FastAccessors.Register(_s.Objects, _s.FastFlag, m);
                    LuaConvert.PushString(L, m.Name);
                    // The sign carries the boolean flag next to the id. Id 3 is stored as 3, or as
                    // -4 for a boolean; the extra -1 keeps id 0 distinct, as it becomes -1.
                    lua_pushnumber(L, boolean ? -id - 1 : id);
                    lua_rawset(L, fast);
                }
            }

            // integer keys: arrays and indexers
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                // The callback is closed over the element type, so elements are read and written
                // as E without boxing. The false one reads and the true one writes, in the order
                // the slots below expect.
                Type cbType = typeof(ArrayIndexCallback<>).MakeGenericType(t.GetElementType()!);
                _s.PushCallback(L, (LuaCallback)Activator.CreateInstance(cbType, _s, typeName, false)!);
                _s.PushCallback(L, (LuaCallback)Activator.CreateInstance(cbType, _s, typeName, true)!);
            }
            else
            {
                PushIndexer(L, t, typeName, "get_Item");
                PushIndexer(L, t, typeName, "set_Item");
            }
            // Both branches push exactly two values, nil included, which is what makes these fixed
            // indices right.
            int iget = top + 6, iset = top + 7;

            LuaConvert.PushString(L, "__gc");
            _s.Objects.PushFinalizer(L);
            lua_rawset(L, mt);
            SetMeta(L, mt, "__tostring", new ToStringCallback(_s, typeName + ".ToString"));
            // Without a user-defined ==, scripts compare through object.Equals, so an Equals
            // override is still honoured.
            LuaCallback eq = StaticGroup(t, "op_Equality", typeName) ?? new EqualsCallback(_s, typeName + ".Equals");
            SetMeta(L, mt, "__eq", eq);
            foreach (var (method, ev) in Operators)
            {
                LuaCallback op = StaticGroup(t, method, typeName);
                // Lua hands __unm its operand twice; the operator takes it once
                if (op is not null && ev == "__unm") op = new FirstArgumentCallback(op);
                if (op is not null) SetMeta(L, mt, ev, op);
            }
            // Length is preferred over Count, and only a public int property without index
            // parameters counts. A type with neither gets no __len.
            MemberInfo count = (MemberInfo)t.GetProperty("Length", InstanceFlags, null, typeof(int), Type.EmptyTypes, null)
                               ?? t.GetProperty("Count", InstanceFlags, null, typeof(int), Type.EmptyTypes, null);
            if (count is not null) SetMeta(L, mt, "__len", new AccessorCallback(_s, typeName + ".Length", () => InvokerCompiler.Getter(count)));
            LuaConvert.PushString(L, "__name");
            LuaConvert.PushString(L, typeName);
            lua_rawset(L, mt);

            // The function goes first, then its arguments in the order it expects. The count of 8
            // passed below must match these pushes, and iset is the slot just under the function.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _s.InstanceMetaRef);
            lua_pushvalue(L, mt);
            lua_pushvalue(L, methods);
            lua_pushvalue(L, getters);
            lua_pushvalue(L, setters);
            LuaConvert.PushString(L, typeName);
            lua_pushvalue(L, iget);
            lua_pushvalue(L, iset);
            lua_pushvalue(L, fast);
            _s.ProtectedCall(L, 8, 0, iset);

            // The references must be taken before the finally block drops both tables from the
            // stack.
            var bound = new Bound
            {
                Metatable = _s.RefValue(L, mt),
                Methods = _s.RefValue(L, methods),
            };
            return bound;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pushes exactly one value, nil when nothing fits, because the caller relies on fixed slots.
    /// </summary>
    private void PushIndexer(IntPtr L, Type t, string typeName, string accessor)
    {
        // Indexers whose first key is a string are left out; the slots filled here serve integer
        // keys.
        var overloads = t.GetMethods(InstanceFlags)
            .Where(m => m.Name == accessor && m.IsSpecialName && Overload.IsBindable(m))
            .Where(m => m.GetParameters()[0].ParameterType != typeof(string))
            .Select(m => new Overload(m)).ToArray();
        if (overloads.Length == 0) lua_pushnil(L);
        else _s.PushCallback(L, new MethodGroupCallback(_s, typeName + "[]", overloads));
    }

    private void SetMeta(IntPtr L, int mt, string ev, LuaCallback cb)
    {
        LuaConvert.PushString(L, ev);
        _s.PushWrapped(L, cb);
        lua_rawset(L, mt);
    }

    /// <summary>
    /// Returns null when the type has no such bindable static, which lets callers choose a fallback
    /// or skip the event.
    /// </summary>
    private LuaCallback StaticGroup(Type t, string name, string typeName)
    {
        Overload[] overloads = t.GetMethods(StaticFlags).Where(m => m.Name == name && Overload.IsBindable(m)).Select(m => new Overload(m)).ToArray();
        return overloads.Length == 0 ? null : new MethodGroupCallback(_s, typeName + "." + name, overloads);
    }

    private void AddAccessors(IntPtr L, MemberInfo m, string typeName, int getters, int setters)
    {
        string full = typeName + "." + m.Name;
        bool canRead, canWrite;
        if (m is PropertyInfo p)
        {
            // Tests each accessor on its own: a public property with a private setter gets a
            // getter entry only, and a write-only one gets just a setter.
            canRead = p.GetMethod is { IsPublic: true };
            canWrite = p.SetMethod is { IsPublic: true };
        }
        else
        {
            var f = (FieldInfo)m;
            canRead = true;
            // Readonly fields and constants can be read but get no setter entry.
            canWrite = !f.IsInitOnly && !f.IsLiteral;
        }
        if (canRead)
        {
            LuaConvert.PushString(L, m.Name);
            // Pushed with PushCallback, not PushWrapped as methods are. The lambda delays
            // compilation until the first access, so binding a type with many members stays cheap.
            _s.PushCallback(L, new AccessorCallback(_s, full, () => InvokerCompiler.Getter(m)));
            lua_rawset(L, getters);
        }
        if (canWrite)
        {
            LuaConvert.PushString(L, m.Name);
            _s.PushCallback(L, new AccessorCallback(_s, full, () => InvokerCompiler.Setter(m)));
            lua_rawset(L, setters);
        }
    }

    /// <summary>
    /// Special names are dropped here, which keeps property and event accessors such as get_Name
    /// out of the method table.
    /// </summary>
    private static Dictionary<string, Overload[]> InstanceMethods(Type t) =>
        Group(t.GetMethods(InstanceFlags).Where(m => !m.IsSpecialName && Overload.IsBindable(m)));

    /// <summary>
    /// Operators are special names too but are kept, so a script can also call them by name, for
    /// example Type.op_Addition(a, b).
    /// </summary>
    private static Dictionary<string, Overload[]> StaticMethods(Type t) =>
        Group(t.GetMethods(StaticFlags).Where(m => (!m.IsSpecialName || m.Name.StartsWith("op_", StringComparison.Ordinal)) && Overload.IsBindable(m)));

    private static Dictionary<string, Overload[]> Group(IEnumerable<MethodInfo> methods)
    {
        var groups = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        foreach (MethodInfo m in methods)
        {
            if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<MethodInfo>();
            // an override or a 'new' method hides the base one with the same signature
            if (list.Any(x => SameSignature(x, m)))
            {
                int i = list.FindIndex(x => SameSignature(x, m));
                // Reflection order doesn't matter: the deeper declaring type wins whichever comes
                // first, and on equal depth the first one seen stays.
                if (Depth(m.DeclaringType) > Depth(list[i].DeclaringType)) list[i] = m;
                continue;
            }
            list.Add(m);
        }
        return groups.ToDictionary(g => g.Key, g => g.Value.Select(m => new Overload(m)).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>
    /// Return types are not compared, so a 'new' method that changes only its return type still
    /// hides the base one.
    /// </summary>
    private static bool SameSignature(MethodInfo a, MethodInfo b) =>
        a.GetParameters().Select(p => p.ParameterType).SequenceEqual(b.GetParameters().Select(p => p.ParameterType));

    /// <summary>
    /// Counts the type and its bases: object gives 1, a class directly below it 2, and null 0. Only
    /// comparisons along one inheritance chain are meaningful.
    /// </summary>
    private static int Depth(Type t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>Readable properties and fields by name, the most derived declaration winning.</summary>
    private static IEnumerable<MemberInfo> Accessors(Type t, BindingFlags flags)
    {
        var byName = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (PropertyInfo p in t.GetProperties(flags))
        {
            // Indexers take arguments and are handled by PushIndexer; by-ref, by-ref-like and
            // pointer values are not offered to scripts.
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer || p.PropertyType.IsByRef) continue;
            Keep(byName, p);
        }
        foreach (FieldInfo f in t.GetFields(flags))
        {
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            Keep(byName, f);
        }
        return byName.Values;
    }

    private static void Keep(Dictionary<string, MemberInfo> byName, MemberInfo m)
    {
        // Properties and fields share one name space. Properties are visited first, so a field
        // replaces one only when declared in a more derived type.
        if (!byName.TryGetValue(m.Name, out MemberInfo old) || Depth(m.DeclaringType) > Depth(old.DeclaringType)) byName[m.Name] = m;
    }

    // ---- global class tables ------------------------------------------------------------------------

    public void RegisterType(Type t, string globalName)
    {
        if (t.ContainsGenericParameters) throw new ArgumentException($"cannot register the open generic type {t}; close it first");
        if (t.IsEnum)
        {
            RegisterEnum(t, globalName);
            return;
        }
        IntPtr L = _s.CurrentL;
        string typeName = LuaTypeNames.Of(t);
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        try
        {
            // The runtime marks a C# static class as both abstract and sealed. It has no
            // instances, so no instance binding is made.
            bool isStatic = t.IsAbstract && t.IsSealed;
            // Done before the table path is pushed; BindInstance restores the stack, so cls still
            // lands at top + 1.
            Bound inst = isStatic ? null : Instance(L, t);
            _s.PushTablePath(L, globalName);
            int cls = top + 1;
            lua_newtable(L); int getters = top + 2;
            lua_newtable(L); int setters = top + 3;

            foreach (var group in StaticMethods(t))
            {
                var cb = new MethodGroupCallback(_s, typeName + "." + group.Key, group.Value);
                LuaConvert.PushString(L, group.Key);
                _s.PushWrapped(L, cb, cb.ManyResults);
                lua_rawset(L, cls);
            }
            // instance methods are reachable as Type.Method(obj, ...) too, unless a static takes the name
            if (inst is not null)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, inst.Methods);
                int methods = lua_gettop(L);
                lua_pushnil(L);
                while (lua_next(L, methods) != 0)
                {
                    // lua_next left the key at -2 and the value at -1. The lookup works on a copy,
                    // because the key itself must survive for the next step.
                    lua_pushvalue(L, -2);
                    lua_rawget(L, cls);
                    bool taken = lua_type(L, -1) != (int)LuaType.Nil;
                    lua_pop(L, 1);
                    if (taken)
                    {
                        lua_pop(L, 1);
                        continue;
                    }
                    // Turns key, value into key, key, value; rawset then consumes the upper two
                    // and leaves the key for lua_next.
                    lua_pushvalue(L, -2);
                    lua_insert(L, -2);
                    lua_rawset(L, cls);
                }
                lua_pop(L, 1);
            }

            foreach (MemberInfo m in Accessors(t, StaticFlags))
            {
                if (m is FieldInfo { IsLiteral: true } constant)
                {
                    // Constants can't change, so they are stored as values and need no getter. An
                    // enum-typed constant arrives as its underlying number.
                    LuaConvert.PushString(L, m.Name);
                    _s.PushObject(L, constant.GetRawConstantValue());
                    lua_rawset(L, cls);
                    continue;
                }
                AddAccessors(L, m, typeName, getters, setters);
            }

            LuaCallback ctor = Constructor(t, typeName);
            if (ctor is null) lua_pushnil(L);
            else
            {
                _s.PushWrapped(L, ctor);
                LuaConvert.PushString(L, "New");
                // Stores a copy under New and keeps the function on the stack, so both branches
                // leave one value for ctorIdx. This assignment replaces a method of that name
                // added earlier.
                lua_pushvalue(L, -2);
                lua_rawset(L, cls);
            }
            int ctorIdx = lua_gettop(L);

            lua_rawgeti(L, LUA_REGISTRYINDEX, _s.StaticMetaRef);
            lua_pushvalue(L, cls);
            lua_pushvalue(L, getters);
            lua_pushvalue(L, setters);
            lua_pushvalue(L, ctorIdx);
            LuaConvert.PushString(L, typeName);
            _s.ProtectedCall(L, 5, 0, ctorIdx);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private LuaCallback Constructor(Type t, string typeName)
    {
        if (t.IsAbstract) return null;
        var overloads = t.GetConstructors().Where(Overload.IsBindable).Select(c => new Overload(c)).ToList();
        // Reflection doesn't list the implicit parameterless constructor of a struct, so a
        // compiled delegate producing the boxed default stands in for it.
        if (t.IsValueType && !overloads.Any(o => o.Parameters.Length == 0))
        {
            Func<object> make = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile();
            // Being first matters: called without arguments, it ties at score 0 with a constructor
            // whose parameters are all optional, and Choose keeps the earlier one.
            overloads.Insert(0, new Overload(make));
        }
        return overloads.Count == 0 ? null : new MethodGroupCallback(_s, typeName + ".New", overloads.ToArray());
    }

    public void RegisterEnum(Type t, string globalName)
    {
        IntPtr L = _s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            _s.PushTablePath(L, globalName);
            foreach (string name in Enum.GetNames(t))
            {
                LuaConvert.PushString(L, name);
                // Members become plain Lua numbers. Two names with the same value each get their
                // own entry.
                lua_pushnumber(L, Convert.ToDouble(Enum.Parse(t, name)));
                lua_rawset(L, top + 1);
            }
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
