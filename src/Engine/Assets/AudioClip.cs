/*
 * Holds sound as one interleaved float array and converts it from and to WAV bytes. The decoder
 * walks the RIFF chunks, keeps the format fields and the data span it meets, and converts samples
 * only after the walk, so the two chunks may come in either order. Problems it recognises come
 * back as a null clip with an error text. The encoder takes a bare span, which knows neither
 * channels nor frequency, so the caller passes both.
 */
using System.Buffers.Binary;

namespace Tidewright.Engine;

/// <summary>A sound held as float samples, channels interleaved. Playback is the audio layer's.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        // Both values are divisors in samples and length, so zero has to be refused before a clip
        // exists.
        if (channels <= 0 || frequency <= 0) throw new ArgumentException("An audio clip needs channels and a frequency");
        this.name = name ?? "";
        // The array is kept, not copied, so later writes by the caller change the clip.
        _data = interleaved ?? Array.Empty<float>();
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Samples per channel.</summary>
    public int samples => _data.Length / channels;
    /// <summary>
    /// Seconds, from whole samples per channel: 88200 values in 2 channels at 44100 give 44100
    /// samples and a length of 1.
    /// </summary>
    public float length => (float)samples / frequency;

    /// <summary>Copies interleaved samples from offsetSamples (per channel) on into data.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (data is null || offsetSamples < 0) return false;
        // The offset counts samples per channel, the array counts values. With 10 values in 2
        // channels, offset 3 starts at value 6 and at most 4 values are copied; the rest of data
        // keeps what it held, and the result is still true.
        int start = offsetSamples * channels;
        int n = Math.Max(0, Math.Min(data.Length, _data.Length - start));
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    internal ReadOnlySpan<float> Samples => _data;

    /// <summary>
    /// A new float array is zeroed, so the clip starts silent; lengthSamples is per channel, hence
    /// the product.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[lengthSamples * channels], channels, frequency);
}

/// <summary>Reads PCM and float WAV files; writes 16-bit PCM.</summary>
public static class WavCodec
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> wav, out string error)
    {
        error = null;
        try
        {
            // The length test comes first because the slices after it need 12 bytes. The size
            // field at bytes 4 to 7 is not checked.
            if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "not a WAV file"; return null; }
            int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
            ReadOnlySpan<byte> data = default;
            bool haveData = false;
            while (pos + 8 <= wav.Length)
            {
                int len = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
                ReadOnlySpan<byte> id = wav.Slice(pos, 4);
                // A chunk that claims more than the file holds is cut to what is there, so a
                // shortened data chunk still decodes. A negative length makes Slice throw, which
                // ends in the catch below.
                ReadOnlySpan<byte> body = wav.Slice(pos + 8, Math.Min(len, wav.Length - pos - 8));
                if (id.SequenceEqual("fmt "u8))
                {
                    // A format body shorter than 16 bytes makes one of these reads throw, and the
                    // file is reported as truncated.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                    // With this format value the actual encoding code stands at byte 24 of the
                    // body, so it replaces the outer one before the check below.
                    if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                else if (id.SequenceEqual("data"u8)) { data = body; haveData = true; }
                // RIFF pads chunks to an even length without counting the pad byte: a length of 5
                // moves on by 8 + 5 + 1 = 14.
                pos += 8 + len + (len & 1);
            }
            if (!haveData || channels <= 0 || rate <= 0) { error = "WAV file without format or data"; return null; }
            int bytesPer = bits / 8;
            // Besides refusing other encodings, this keeps bytesPer above zero for the division
            // that follows.
            if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32)) { error = $"unsupported WAV encoding (format {format}, {bits} bits)"; return null; }
            int count = data.Length / bytesPer;
            // Drops an incomplete last frame: 11 bytes of 16-bit stereo hold 5 whole values, of
            // which 4 are kept.
            count -= count % channels;
            var samples = new float[count];
            for (int i = 0; i < count; i++)
            {
                ReadOnlySpan<byte> s = data.Slice(i * bytesPer, bytesPer);
                // Integers are divided by half their range, giving -1 up to just under 1. 8-bit
                // samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24 bits
                // the top byte is cast to sbyte so that its sign fills the upper bits of the int.
                samples[i] = (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    (_, 8) => (s[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            return new AudioClip(name, samples, channels, rate);
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "truncated WAV file";
            return null;
        }
    }

    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        int dataLen = interleaved.Length * 2;
        var o = new byte[44 + dataLen];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes, so it is 36 header bytes plus the data: 4
        // values give 8 data bytes, a size of 44 and a file of 52 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataLen);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataLen);
        // Values are scaled by 32767 and clamped, so 1 gives 32767, -1 gives -32767 and 2 also
        // gives 32767 instead of wrapping round in the cast to short.
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(interleaved[i] * 32767f), -32768, 32767));
        return o;
    }
}
