using System.Buffers.Binary;
using System.IO.Compression;
using Tidewright.Engine;

namespace Mina;

/// <summary>Gzip bodies of the game protocol: compressing what is sent, inflating what arrives under a size limit.</summary>
public static class GzipBody
{
    // 10-byte header, an empty deflate block, 8-byte trailer
    private const int MinimumLength = 20;

    public static byte[] Compress(ReadOnlySpan<byte> body)
    {
        var output = new MemoryStream(body.Length / 2 + 64);
        using (var gz = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a gzip body. Throws <see cref="InvalidDataException"/> when the data is corrupt or truncated,
    /// or when the result would pass <paramref name="limit"/> bytes; never holds much more than the limit.
    /// </summary>
    public static byte[] Inflate(byte[] data, int offset, int count, int limit)
    {
        // some encoders write nothing at all for an empty body
        if (count == 0) return Array.Empty<byte>();
        if (count < MinimumLength) throw new InvalidDataException($"gzip body of {count} bytes is too short to be whole");
        // first guess of five times the compressed size, grown by doubling so a large result costs little copying
        long first = Math.Max(256L, 5L * count);
        var output = new byte[(int)Math.Min(first, limit + 1L)];
        int total = 0;
        try
        {
            using var gz = new GZipStream(new MemoryStream(data, offset, count, writable: false), CompressionMode.Decompress);
            while (true)
            {
                if (total == output.Length)
                {
                    if (total > limit) break;
                    Array.Resize(ref output, (int)Math.Min(output.Length * 2L, limit + 1L));
                }
                int n = gz.Read(output, total, output.Length - total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("gzip body is corrupt: " + e.Message, e);
        }
        if (total > limit) throw new InvalidDataException($"gzip body inflates past the limit of {limit} bytes");
        CheckTrailer(data, offset, count, output, total);
        if (total == output.Length) return output;
        return total == 0 ? Array.Empty<byte>() : output.AsSpan(0, total).ToArray();
    }

    // The inflater ends quietly on truncated data, so the last trailer's checksum and size decide whether the body
    // is whole. A gzip stream may hold several members one after another; the last trailer covers only the last
    // member, which is the end of the output.
    private static void CheckTrailer(byte[] data, int offset, int count, byte[] output, int total)
    {
        var trailer = new ReadOnlySpan<byte>(data, offset + count - 8, 8);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (size > (uint)total || crc != Crc32.Compute(output.AsSpan(total - (int)size, (int)size)))
            throw new InvalidDataException("gzip body is truncated or corrupt (checksum or size mismatch)");
    }
}
