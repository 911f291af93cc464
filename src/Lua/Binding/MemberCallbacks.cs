/*
 * Implements the callables that scripts reach through bound types: method groups, property and
 * field accessors, and the default string, equality and array operations. Each Invoke reads its
 * arguments from the Lua stack, pushes its results and returns how many there are. Failures are
 * thrown as exceptions, which the native entry point turns into Lua errors.
 */
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>A method group as one script function: picks the overload by argument count, then by kinds.</summary>
internal sealed class MethodGroupCallback : LuaCallback
{
    private readonly Overload[] _overloads;
    private readonly Overload _single;
    private readonly bool _instance;

    public MethodGroupCallback(LuaState state, string name, Overload[] overloads) : base(state, name)
    {
        _overloads = overloads;
        // Taken from the first overload for the whole group, so the array must not be empty and
        // must not mix static and instance methods.
        _instance = overloads[0].Instance;
        if (overloads.Length == 1) _single = overloads[0];
    }

    public bool ManyResults => _overloads.Any(o => o.ManyResults);

    public override int Invoke(IntPtr L)
    {
        int top = lua_gettop(L);
        // Self takes slot 1 of an instance call and isn't counted. An instance call on an empty
        // stack gives -1, which the check below reports as a missing self.
        int argc = _instance ? top - 1 : top;
        if (argc < 0)
            throw new LuaArgumentException($"bad self ({LuaTypeNames.Of(_overloads[0].Method!.DeclaringType!)} expected, got no value); call methods with ':'");
        Overload o = _single;
        // A lone overload skips scoring. When the count is wrong for it, Choose finds no candidate
        // and throws the error that names the count.
        if (o is null || argc < o.Required || argc > o.Max) o = Choose(L, argc);
        return o.Invoker(State, L, top);
    }

    /// <summary>
    /// Filters by argument count first and scores argument kinds only when several overloads
    /// remain.
    /// </summary>
    private Overload Choose(IntPtr L, int argc)
    {
        Overload only = null;
        int candidates = 0;
        foreach (Overload o in _overloads)
        {
            if (argc < o.Required || argc > o.Max) continue;
            only = o;
            candidates++;
        }
        if (candidates == 0)
            throw new LuaArgumentException($"no overload of '{Name}' takes {argc} argument{(argc == 1 ? "" : "s")}");
        // with one candidate its own reading reports the exact bad argument
        if (candidates == 1) return only;
        int first = _instance ? 2 : 1;
        Overload best = null;
        int bestScore = -1;
        foreach (Overload o in _overloads)
        {
            if (argc < o.Required || argc > o.Max) continue;
            int score = o.Score(State, L, first, argc);
            // The strict comparison lets the earlier overload win a tie. Starting at -1 means a
            // misfit, also -1, is never chosen, while a call without arguments can win with 0.
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is null)
        {
            var kinds = new string[argc];
            for (int i = 0; i < argc; i++) kinds[i] = LuaConvert.TypeName(L, first + i);
            throw new LuaArgumentException($"no overload of '{Name}' matches the arguments ({string.Join(", ", kinds)})");
        }
        return best;
    }
}

/// <summary>A property or field read or write, compiled on first use.</summary>
internal sealed class AccessorCallback : LuaCallback
{
    private readonly Func<LuaInvoker> _build;
    private LuaInvoker _invoker;

    public AccessorCallback(LuaState state, string name, Func<LuaInvoker> build) : base(state, name) { _build = build; }

    /// <summary>
    /// The built invoker is kept after the first call. If building throws, nothing is stored and
    /// the next access tries again.
    /// </summary>
    public override int Invoke(IntPtr L) => (_invoker ??= _build())(State, L, 0);
}

internal sealed class ToStringCallback : LuaCallback
{
    public ToStringCallback(LuaState state, string name) : base(state, name) { }

    public override int Invoke(IntPtr L)
    {
        string text = State.Objects.TryGet(L, 1, out object o) ? o.ToString() : "(released object)";
        // ToString may return null, which is pushed as an empty string.
        LuaConvert.PushString(L, text ?? "");
        return 1;
    }
}

internal sealed class EqualsCallback : LuaCallback
{
    public EqualsCallback(LuaState state, string name) : base(state, name) { }

    public override int Invoke(IntPtr L)
    {
        State.Objects.TryGet(L, 1, out object a);
        State.Objects.TryGet(L, 2, out object b);
        lua_pushboolean(L, Equals(a, b) ? 1 : 0);
        return 1;
    }
}

/// <summary>0-based element access of a C# array held by a script.</summary>
internal sealed class ArrayIndexCallback<E> : LuaCallback
{
    private readonly bool _set;

    public ArrayIndexCallback(LuaState state, string name, bool set) : base(state, name) { _set = set; }

    public override int Invoke(IntPtr L)
    {
        E[] array = LuaArgs.Self<E[]>(State, L);
        int i = LuaConvert<int>.Read(State, L, 2);
        // The unsigned cast covers both ends in one test: -1 becomes 4294967295, which is above
        // any array length.
        if ((uint)i >= (uint)array.Length)
            throw new LuaArgumentException($"index {i} is out of range of {Name} (length {array.Length}, first index 0)");
        if (_set)
        {
            // Slot 1 holds the array, slot 2 the index and, for a write, slot 3 the new value.
            array[i] = LuaConvert<E>.Read(State, L, 3);
            return 0;
        }
        LuaConvert<E>.Push(State, L, array[i]);
        return 1;
    }
}
