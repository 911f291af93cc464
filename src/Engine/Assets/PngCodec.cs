/*
 * Converts between PNG bytes and pixel arrays in memory, keeping no state between calls. TryDecode
 * wraps Decode and turns the exceptions expected from damaged data into an error text. Decode
 * first collects the chunks, then inflates the joined image data, and last restores each row with
 * Unfilter and widens its values through Sample and To8. Encode goes the other way: it filters and
 * compresses the rows, then has WriteChunk frame each part with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewright.Engine;

/// <summary>
/// Reads and writes PNG images as RGBA8 pixels, bottom row first (texture coordinates start at the bottom left).
/// Reads every non-interlaced kind (grey, RGB, palette, with alpha, 1 to 16 bits); writes 8-bit RGBA.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Decode compares the first 8 bytes with these, and Encode writes them first.
    /// </summary>
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Decodes a PNG; false with a reason for anything malformed or unsupported.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = null;
        try
        {
            // Decode writes straight into the caller's variables, so after a failure they may hold
            // a size or a half-filled array; only the return value tells whether they count.
            return Decode(png, out width, out height, out rgba, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            // A slice past the end arrives here as an ArgumentException, an oversized chunk length
            // as an OverflowException and bad compressed data as an InvalidDataException. Other
            // exception types pass through.
            error = "corrupt PNG data: " + e.Message;
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> png, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = null;
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[] palette = null, paletteAlpha = null;
        // Holds one value for grey images and three for RGB, at the file's own bit depth.
        int[] transparentGrey = null; // grey or RGB key from tRNS
        var idat = new MemoryStream();
        bool ended = false;
        while (pos + 8 <= png.Length && !ended)
        {
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(png[pos..]));
            string type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            ReadOnlySpan<byte> data = png.Slice(pos + 8, len);
            // Twelve bytes surround the data: length, type and checksum, four each. The 13-byte
            // header chunk at 8 thus moves pos to 33.
            pos += 12 + len;
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS":
                    // The meaning of tRNS depends on the colour type, so IHDR must have been read
                    // by now. For palette images it is a list of alphas by palette index,
                    // otherwise one colour to make transparent.
                    if (colorType == 3) paletteAlpha = data.ToArray();
                    else if (colorType == 0 && data.Length >= 2) transparentGrey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(data) };
                    else if (colorType == 2 && data.Length >= 6)
                        transparentGrey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..]) };
                    break;
                // One compressed stream may be cut anywhere between chunks, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
        }
        // A file without IHDR still has size 0 and ends here. The upper limit keeps width * height
        // * 4 at 2^30 or less, which fits an int.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) { error = $"bad image size {width}x{height}"; return false; }
        if (interlace != 0) { error = "interlaced PNG images are not supported"; return false; }
        // A palette pixel counts as one channel because it stores only an index; 0 marks an
        // unknown type.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"unknown PNG colour type {colorType}"; return false; }
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (colorType is 2 or 4 or 6 && bitDepth < 8)) { error = $"bad bit depth {bitDepth}"; return false; }
        if (colorType == 3 && palette is null) { error = "palette image without a palette"; return false; }

        int bitsPerPixel = channels * bitDepth;
        // Rows fill whole bytes: 10 pixels of 1 bit need (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // The row filters look back one whole pixel in bytes, 6 for 16-bit RGB, but at least one
        // byte when pixels are smaller.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row has one extra byte in front that names its filter.
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A single Read may return less than asked, so it repeats until the buffer is full or
            // the stream ends.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data is shorter than the image"; return false; }
        }

        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so prev holds the restored row.
        byte[] prev = new byte[stride];
        byte[] line = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int off = y * (stride + 1);
            byte filter = raw[off];
            Array.Copy(raw, off + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            // PNG stores the top row first; textures keep the bottom row first
            int dstRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int d = dstRow + x * 4;
                byte r, g, b, a = 255;
                if (colorType == 3)
                {
                    int idx = Sample(line, x, bitDepth, 0, 1);
                    // An index past the palette is held to the last entry: with 6 palette bytes,
                    // index 5 reads bytes 3, 4 and 5.
                    r = palette[Math.Min(idx * 3, palette.Length - 3)];
                    g = palette[Math.Min(idx * 3 + 1, palette.Length - 2)];
                    b = palette[Math.Min(idx * 3 + 2, palette.Length - 1)];
                    // Indices beyond the alpha list stay opaque.
                    if (paletteAlpha is not null && idx < paletteAlpha.Length) a = paletteAlpha[idx];
                }
                else
                {
                    // The unscaled sample is kept because the transparent colour is compared at
                    // full depth; two 16-bit values can share the same 8-bit result.
                    int s0 = Sample(line, x, bitDepth, 0, channels);
                    r = To8(s0, bitDepth);
                    if (colorType is 0 or 4)
                    {
                        g = b = r;
                        if (colorType == 4) a = To8(Sample(line, x, bitDepth, 1, channels), bitDepth);
                        else if (transparentGrey is not null && s0 == transparentGrey[0]) a = 0;
                    }
                    else
                    {
                        int s1 = Sample(line, x, bitDepth, 1, channels), s2 = Sample(line, x, bitDepth, 2, channels);
                        g = To8(s1, bitDepth);
                        b = To8(s2, bitDepth);
                        if (colorType == 6) a = To8(Sample(line, x, bitDepth, 3, channels), bitDepth);
                        else if (transparentGrey is { Length: 3 } && s0 == transparentGrey[0] && s1 == transparentGrey[1] && s2 == transparentGrey[2]) a = 0;
                    }
                }
                rgba[d] = r; rgba[d + 1] = g; rgba[d + 2] = b; rgba[d + 3] = a;
            }
            (prev, line) = (line, prev);
        }
        error = null;
        return true;
    }

    private static int Sample(byte[] line, int x, int bitDepth, int channel, int channels)
    {
        switch (bitDepth)
        {
            case 8: return line[x * channels + channel];
            case 16: return (line[(x * channels + channel) * 2] << 8) | line[(x * channels + channel) * 2 + 1];
            default:
            {
                int bit = (x * channels + channel) * bitDepth;
                // Small samples are packed from the high bit down: at 2 bits, x = 1 gives bit 2
                // and shift 4, which selects bits 5 and 4.
                int shift = 8 - bitDepth - (bit & 7);
                return (line[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
            }
        }
    }

    /// <summary>
    /// Small depths are stretched so that their maximum becomes 255: a 4-bit 7 gives 7 * 255 / 15 =
    /// 119. 16-bit values keep their high byte.
    /// </summary>
    private static byte To8(int v, int bitDepth) => bitDepth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>
    /// Restores a row in place from left to right, so line[i - bpp] is already a final value when
    /// it is used. Sums wrap at 256, and prev must be the restored row above, not the filtered one.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            case 3:
                // The sum is taken as an int, so 200 and 100 average to 150 without wrapping
                // first.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to left + above - corner, with ties going to
                    // left, then above. For a = 10, b = 20, c = 12, p is 18 and the distances are
                    // 8, 2 and 6, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>Encodes RGBA8 pixels stored bottom row first as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (width <= 0 || height <= 0 || rgbaBottomUp.Length < width * height * 4) throw new ArgumentException("pixel data does not fit the size");
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // Output row 0 takes the last source row, undoing the bottom-first order.
            int src = (height - 1 - y) * stride;
            int dst = y * (stride + 1);
            // the Sub filter: cheap, and it shrinks smooth generated textures a lot
            raw[dst] = 1;
            // The first pixel has no left neighbour and is stored as it is. Differences wrap: 10 -
            // 250 becomes 16, and the decoder's 250 + 16 wraps back to 10.
            for (int i = 0; i < stride; i++)
                raw[dst + 1 + i] = (byte)(rgbaBottomUp[src + i] - (i >= 4 ? rgbaBottomUp[src + i - 4] : 0));
        }
        var compressed = new MemoryStream();
        // Disposing the compressor writes the end of its stream, so this must finish before
        // ToArray; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var o = new MemoryStream();
        o.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        // Depth 8 and colour type 6 mean 8-bit RGBA; the zeros select standard compression,
        // standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(o, "IHDR", ihdr);
        WriteChunk(o, "IDAT", compressed.ToArray());
        WriteChunk(o, "IEND", ReadOnlySpan<byte>.Empty);
        return o.ToArray();
    }

    private static void WriteChunk(Stream o, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        o.Write(head);
        o.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at head[4..].
        uint crc = Crc32.Update(Crc32.Start, head[4..]);
        crc = Crc32.Update(crc, data) ^ Crc32.Start;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        o.Write(c);
    }
}
