using System.Runtime.InteropServices;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// C# objects held by scripts. Each object gets a slot; its userdata stores the slot id. A reference object
/// pushed twice gives the same userdata (a weak table maps ids back to their userdata), so identity and
/// table keys behave. The userdata's __gc frees the slot.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private const int Magic = 0x54574F42;

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int Magic;
        public int Id;
    }

    private readonly LuaState _state;
    private object[] _slots = new object[256];
    private int[] _nextFree = new int[256];
    private int _freeHead = -1;
    private int _used = 1; // slot 0 is never handed out
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly int _weakRef;
    private readonly IntPtr _self;

    public ObjectTranslator(LuaState state)
    {
        _state = state;
        _self = state.HandleOf(this);
        IntPtr L = state.MainThread;
        lua_newtable(L);
        lua_newtable(L);
        LuaConvert.PushString(L, "__mode");
        LuaConvert.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _weakRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Objects currently held by scripts.</summary>
    public int Count => _used - 1 - FreeCount();

    private int FreeCount()
    {
        int n = 0;
        for (int i = _freeHead; i >= 0; i = _nextFree[i]) n++;
        return n;
    }

    /// <summary>Pushes the __gc closure for our userdata metatables.</summary>
    public void PushFinalizer(IntPtr L)
    {
        lua_pushlightuserdata(L, _self);
        lua_pushcclosure(L, LuaCallbacks.FinalizerEntry, 1);
    }

    public void Push(IntPtr L, object o)
    {
        Type type = o.GetType();
        bool identity = !type.IsValueType;
        if (identity && _ids.TryGetValue(o, out int known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            lua_rawgeti(L, -1, known);
            if (lua_type(L, -1) == (int)LuaType.UserData)
            {
                lua_remove(L, -2);
                return;
            }
            // its userdata was collected but not finalized yet; that finalizer frees the old slot only
            lua_pop(L, 2);
        }
        int mt = _state.Bindings.MetatableRef(L, type);
        int id = Alloc(o);
        Box* box = (Box*)lua_newuserdata(L, (nuint)sizeof(Box));
        box->Magic = Magic;
        box->Id = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        if (identity)
        {
            _ids[o] = id;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _weakRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, id);
            lua_pop(L, 1);
        }
    }

    /// <summary>The object of our userdata at idx; false for anything else.</summary>
    public bool TryGet(IntPtr L, int idx, out object o)
    {
        int id = IdAt(L, idx);
        o = id > 0 ? _slots[id] : null;
        return o is not null;
    }

    /// <summary>
    /// The object of the userdata at index 1 of a property access. Only our metatables' __index and
    /// __newindex reach accessors, and the metatables are hidden from scripts, so the length check is skipped.
    /// </summary>
    public object TrustedSelf(IntPtr L) => FromPayload(lua_touserdata(L, 1));

    /// <summary>The object of one of our userdata given its payload address; null for anything else.</summary>
    public object FromPayload(IntPtr p)
    {
        if (p == IntPtr.Zero) return null;
        Box* box = (Box*)p;
        int id = box->Id;
        if (box->Magic != Magic || id <= 0 || id >= _used) return null;
        return _slots[id];
    }

    private int IdAt(IntPtr L, int idx)
    {
        IntPtr p = lua_touserdata(L, idx);
        if (p == IntPtr.Zero || lua_objlen(L, idx) != (nuint)sizeof(Box)) return 0;
        Box* box = (Box*)p;
        if (box->Magic != Magic || box->Id <= 0 || box->Id >= _used) return 0;
        return box->Id;
    }

    /// <summary>The userdata at idx is being collected: free its slot.</summary>
    public void Collect(IntPtr L, int idx)
    {
        int id = IdAt(L, idx);
        if (id <= 0) return;
        object o = _slots[id];
        if (o is null) return;
        _slots[id] = null;
        if (!o.GetType().IsValueType && _ids.TryGetValue(o, out int current) && current == id) _ids.Remove(o);
        _nextFree[id] = _freeHead;
        _freeHead = id;
        ((Box*)lua_touserdata(L, idx))->Id = 0;
    }

    private int Alloc(object o)
    {
        int id;
        if (_freeHead >= 0)
        {
            id = _freeHead;
            _freeHead = _nextFree[id];
        }
        else
        {
            if (_used == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _nextFree, _nextFree.Length * 2);
            }
            id = _used++;
        }
        _slots[id] = o;
        return id;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeHead = -1;
        _used = 1;
    }
}
