using System.Runtime.CompilerServices;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// Bytes that cross to the scripts as a Lua string. Pushing copies them once, straight from the array into
/// the new Lua string; reading a script string gives a buffer over a fresh array.
/// </summary>
public readonly struct LuaByteBuffer
{
    private readonly byte[] _array;
    private readonly int _offset;
    private readonly int _length;

    public LuaByteBuffer(byte[] array) : this(array, 0, array?.Length ?? 0) { }

    public LuaByteBuffer(byte[] array, int offset, int length)
    {
        if (array is null)
        {
            if (offset != 0 || length != 0) throw new ArgumentNullException(nameof(array));
        }
        else if ((uint)offset > (uint)array.Length || (uint)length > (uint)(array.Length - offset))
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }
        _array = array;
        _offset = offset;
        _length = length;
    }

    /// <summary>True when there is no array at all; it crosses as nil.</summary>
    public bool IsNull => _array is null;

    public int Length => _length;

    public ReadOnlySpan<byte> Span => _array is null ? default : new ReadOnlySpan<byte>(_array, _offset, _length);

    /// <summary>The bytes as an array: the array itself when the buffer covers all of it, otherwise a copy.</summary>
    public byte[] ToArray()
    {
        if (_array is null) return null;
        if (_offset == 0 && _length == _array.Length) return _array;
        return Span.ToArray();
    }

    public static implicit operator LuaByteBuffer(byte[] array) => new(array);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void Push(IntPtr L)
    {
        if (_array is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = &System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_array))
            lua_pushlstring(L, p + _offset, (nuint)_length);
    }

    internal static LuaByteBuffer Read(IntPtr L, int idx)
    {
        byte[] bytes = LuaConvert.ToBytes(L, idx);
        return bytes is null ? default : new LuaByteBuffer(bytes);
    }

    public override string ToString() => _array is null ? "LuaByteBuffer(null)" : $"LuaByteBuffer({_length} bytes)";
}
