/*
 * Encodes and decodes the protocol-buffer wire primitives: varints, little-endian fixed values and
 * length-prefixed bytes. The writer appends to one growing buffer, and a body of unknown length is
 * written between BeginLength and EndLength. The reader walks a span forward, checking the
 * remaining bytes before each read and throwing PbFormatException when they fall short.
 */
using System.Buffers.Binary;

namespace Tidewright.Lua.Pb;

/// <summary>A growable protocol-buffer output, reused between encodes so a warm encode allocates nothing.</summary>
internal sealed class PbWriter
{
    private byte[] _buf = new byte[256];
    private int _pos;

    public void Reset() => _pos = 0;

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next Reset or write.
    /// </summary>
    public ReadOnlySpan<byte> Written => new(_buf, 0, _pos);

    private void Ensure(int n)
    {
        if (_pos + n <= _buf.Length) return;
        Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _pos + n));
    }

    public void Varint(ulong v)
    {
        // Ten groups of 7 bits cover all 64 bits. The low group goes first, and the high bit marks
        // that more follow: 300 becomes AC 02.
        Ensure(10);
        while (v >= 0x80)
        {
            _buf[_pos++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buf[_pos++] = (byte)v;
    }

    /// <summary>
    /// Field 1 with wire type 2 gives 1 &lt;&lt; 3 | 2 = 10, the single byte 0A.
    /// </summary>
    public void Tag(int field, int wireType) => Varint((uint)(field << 3 | wireType));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 8;
    }

    public void LengthDelimited(ReadOnlySpan<byte> bytes)
    {
        Varint((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buf.AsSpan(_pos));
        _pos += bytes.Length;
    }

    /// <summary>Reserves room for a length prefix; the body follows and <see cref="EndLength"/> fills it in.</summary>
    public int BeginLength()
    {
        // Five bytes hold the longest varint of a 32-bit length. The result is an offset, so it
        // stays valid when the buffer is reallocated.
        Ensure(5);
        int start = _pos;
        _pos += 5;
        return start;
    }

    public void EndLength(int start)
    {
        // Nested lengths must be ended innermost first, since the body runs to the current end and
        // may move. For a 300-byte body the prefix needs 2 bytes, so the body slides from start +
        // 5 to start + 2 and the end becomes start + 302.
        int len = _pos - start - 5;
        int size = 1;
        for (uint v = (uint)len; v >= 0x80; v >>= 7) size++;
        uint x = (uint)len;
        int at = start;
        while (x >= 0x80)
        {
            _buf[at++] = (byte)(x | 0x80);
            x >>= 7;
        }
        _buf[at] = (byte)x;
        if (size < 5) Buffer.BlockCopy(_buf, start + 5, _buf, start + size, len);
        _pos = start + size + len;
    }
}

/// <summary>Reads protocol-buffer input with bounds checks; a fault throws with its offset.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Part of the struct's value: pass the reader by ref, or the caller's position does not
    /// advance.
    /// </summary>
    private int _pos;

    public PbReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public bool End => _pos >= _data.Length;

    public int Position => _pos;

    public ulong Varint()
    {
        ulong result = 0;
        // Shifts run from 0 to 63, ten bytes at most; of the tenth byte only the lowest bit still
        // fits.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (_pos >= _data.Length) throw new PbFormatException("truncated varint", _pos);
            byte b = _data[_pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        throw new PbFormatException("varint longer than 10 bytes", _pos);
    }

    public uint Fixed32()
    {
        if (_data.Length - _pos < 4) throw new PbFormatException("truncated fixed32", _pos);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos));
        _pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (_data.Length - _pos < 8) throw new PbFormatException("truncated fixed64", _pos);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos));
        _pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> LengthDelimited()
    {
        int at = _pos;
        ulong len = Varint();
        // Compared as ulong before the cast, so a huge length cannot wrap to a negative int. The
        // error gives the offset of the length prefix.
        if (len > (ulong)(_data.Length - _pos)) throw new PbFormatException($"length {len} runs past the end", at);
        ReadOnlySpan<byte> s = _data.Slice(_pos, (int)len);
        _pos += (int)len;
        return s;
    }

    public void Skip(int wireType)
    {
        // Skips by reading and discarding, so truncated values fail here as well. The tag must
        // already have been consumed.
        switch (wireType)
        {
            case 0: Varint(); break;
            case 1: Fixed64(); break;
            case 2: LengthDelimited(); break;
            case 5: Fixed32(); break;
            case 3:
            case 4: throw new PbFormatException("groups are not supported", _pos);
            default: throw new PbFormatException($"invalid wire type {wireType}", _pos);
        }
    }
}

internal sealed class PbFormatException : Exception
{
    public PbFormatException(string reason, int offset) : base($"{reason} at byte {offset}") { }
}
