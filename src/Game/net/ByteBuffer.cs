using System.Text;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The scripts' byte buffer of the older socket path, in little-endian order. Writes append at the end;
/// reads take from a cursor that starts at the beginning. Reading past the end raises an error to the caller.
/// </summary>
public class ByteBuffer
{
    private MemoryStream stream;
    private BinaryWriter writer;
    private BinaryReader reader;
    private long readPosition;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
        reader = new BinaryReader(stream);
    }

    public ByteBuffer(byte[] data) : this()
    {
        if (data is null) return;
        stream.Write(data, 0, data.Length);
    }

    /// <summary>The bytes it holds; 0 once closed.</summary>
    internal long Size => stream?.Length ?? 0;

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    private BinaryWriter W
    {
        get
        {
            if (stream is null) throw new ObjectDisposedException(nameof(ByteBuffer));
            stream.Seek(0, SeekOrigin.End);
            return writer;
        }
    }

    private T Read<T>(Func<BinaryReader, T> read)
    {
        if (stream is null) throw new ObjectDisposedException(nameof(ByteBuffer));
        stream.Position = readPosition;
        T v = read(reader);
        readPosition = stream.Position;
        return v;
    }

    public void WriteByte(byte v) => W.Write(v);
    public void WriteInt(int v) => W.Write(v);
    public void WriteShort(ushort v) => W.Write(v);
    public void WriteLong(long v) => W.Write(v);
    public void WriteFloat(float v) => W.Write(v);
    public void WriteDouble(double v) => W.Write(v);

    /// <summary>A 16-bit length, then the UTF-8 bytes.</summary>
    public void WriteString(string v)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"a string of {bytes.Length} bytes does not fit a 16-bit length");
        BinaryWriter w = W;
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>A 32-bit length, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        v ??= Array.Empty<byte>();
        BinaryWriter w = W;
        w.Write(v.Length);
        w.Write(v);
    }

    /// <summary>The bytes of a script string, with a 32-bit length.</summary>
    public void WriteBuffer(LuaByteBuffer v) => WriteBytes(v.ToArray());

    public byte ReadByte() => Read(r => r.ReadByte());
    public int ReadInt() => Read(r => r.ReadInt32());
    public ushort ReadShort() => Read(r => r.ReadUInt16());
    public long ReadLong() => Read(r => r.ReadInt64());
    public float ReadFloat() => Read(r => r.ReadSingle());
    public double ReadDouble() => Read(r => r.ReadDouble());

    public string ReadString() => Read(r =>
    {
        int n = r.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(r, n));
    });

    public byte[] ReadBytes() => Read(r =>
    {
        int n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException($"byte buffer holds fewer than {n} bytes");
        return ReadExactly(r, n);
    });

    public LuaByteBuffer ReadBuffer() => new(ReadBytes());

    private static byte[] ReadExactly(BinaryReader r, int n)
    {
        byte[] b = r.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException($"byte buffer holds fewer than {n} bytes");
        return b;
    }

    /// <summary>Every byte the buffer holds, whatever has been read of it.</summary>
    public byte[] ToBytes()
    {
        if (stream is null) throw new ObjectDisposedException(nameof(ByteBuffer));
        writer.Flush();
        return stream.ToArray();
    }

    public void Flush() => writer?.Flush();
}
