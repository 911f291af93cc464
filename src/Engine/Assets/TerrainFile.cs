/*
 * Turns terrain data into a compact byte array and back. Write and Read share no state but the
 * magic and format constants, and must keep the same field order. Read checks the header before it
 * allocates the height grid, and reports bad content through its error text with a null result.
 */
using System.Numerics;
using System.Text;

namespace Tidewright.Engine;

/// <summary>
/// Our binary height field file (.terrain): "TWTERR", a format byte, the resolution, the size (three
/// little-endian floats), then resolution x resolution heights as 16-bit fractions of the height, row by row
/// along x, rows in increasing z.
/// </summary>
public static class TerrainFile
{
    private static readonly byte[] Magic = "TWTERR"u8.ToArray();
    private const byte Format = 1;

    public static byte[] Write(TerrainData data)
    {
        int r = data.heightmapResolution;
        // 17 is the header after the magic: 1 format byte, 4 for the resolution, 12 for the size.
        var ms = new MemoryStream(Magic.Length + 17 + r * r * 2);
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Format);
        w.Write(r);
        Vector3 s = data.size;
        w.Write(s.X); w.Write(s.Y); w.Write(s.Z);
        // A height of 0.5 becomes 32767.5, is stored as 32768 and reads back as about 0.500008.
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                w.Write((ushort)MathF.Round(data.Sample(x, z) * ushort.MaxValue));
        w.Flush();
        return ms.ToArray();
    }

    public static TerrainData Read(string name, byte[] bytes, out string error)
    {
        error = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so an
            // empty file fails here too.
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { error = "not a terrain file"; return null; }
            byte format = r.ReadByte();
            if (format != Format) { error = $"terrain file format {format} is not {Format}"; return null; }
            int n = r.ReadInt32();
            var size = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (n < TerrainData.MinResolution || n > TerrainData.MaxResolution) { error = $"resolution {n} is outside {TerrainData.MinResolution}..{TerrainData.MaxResolution}"; return null; }
            // NaN fails the >= comparisons and infinity fails the sum; zero passes.
            if (!(size.X >= 0f && size.Y >= 0f && size.Z >= 0f) || !float.IsFinite(size.X + size.Y + size.Z)) { error = $"size {size} is not finite and positive"; return null; }
            // The long product cannot overflow for a resolution in range; extra trailing bytes are
            // accepted.
            if (bytes.Length - r.BaseStream.Position < (long)n * n * 2) { error = "truncated terrain file"; return null; }
            var heights = new float[n, n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    heights[z, x] = r.ReadUInt16() / (float)ushort.MaxValue;
            var data = new TerrainData { name = name, heightmapResolution = n, size = size };
            data.SetHeights(0, 0, heights);
            return data;
        }
        catch (EndOfStreamException)
        {
            // Reached when the header ends after the magic.
            error = "truncated terrain file";
            return null;
        }
    }
}
