using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// A script value held from C# through a registry reference. Release it with <see cref="Dispose"/>; one that
/// is only collected by the .NET GC is released on the state's thread at its next call.
/// </summary>
public abstract class LuaBaseRef : IDisposable
{
    private protected LuaState state;
    private protected int reference;

    private protected LuaBaseRef(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    /// <summary>The state this value lives in.</summary>
    public LuaState State => state;

    /// <summary>False once released or once its state has been closed.</summary>
    public bool IsAlive => reference > 0 && state is { IsClosed: false };

    /// <summary>The registry reference, for callers that work with the raw API.</summary>
    public int Reference => reference;

    /// <summary>Pushes the value on the given stack; nil when it has been released.</summary>
    public void Push(IntPtr L)
    {
        if (reference > 0 && !state.IsClosed) lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        else lua_pushnil(L);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal LuaState CheckAlive()
    {
        if (reference <= 0 || state.IsClosed) ThrowReleased();
        return state;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowReleased() =>
        throw new ObjectDisposedException(GetType().Name, reference <= 0 ? "the script value has been released" : "the Lua state has been closed");

    public void Dispose()
    {
        int r = reference;
        reference = 0;
        if (r > 0) state.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaBaseRef()
    {
        if (reference > 0) state?.QueueRelease(reference);
    }

    /// <summary>Two handles are equal when they refer to the same script value.</summary>
    public override bool Equals(object obj) =>
        obj is LuaBaseRef other && ReferenceEquals(other.state, state) && (ReferenceEquals(this, other) || state.RawEquals(this, other));

    public override int GetHashCode() => state is null ? 0 : state.PointerOf(this).GetHashCode();
}

/// <summary>Any other script value held from C#: a foreign userdata, a coroutine.</summary>
public sealed class LuaValueRef : LuaBaseRef
{
    internal LuaValueRef(LuaState state, int reference) : base(state, reference) { }
}
