namespace Tidewright.Engine;

/// <summary>The CRC-32 of zip, gzip and PNG (polynomial 0xEDB88320), computed piece by piece.</summary>
public static class Crc32
{
    /// <summary>The value to start a running check from.</summary>
    public const uint Start = 0xFFFFFFFFu;

    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The running check after more bytes; the finished value is the running one xor <see cref="Start"/>.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Update(Start, data) ^ Start;
}
