using NVorbis;

namespace Tidewright.Engine;

/// <summary>Decodes Ogg Vorbis files into clips (first logical stream).</summary>
public static class OggVorbisCodec
{
    /// <summary>Longest sound accepted, so a lying header cannot make us fill the memory.</summary>
    public const int MaxSeconds = 600;

    public static AudioClip Decode(string name, byte[] bytes, out string error)
    {
        error = null;
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
            {
                error = "Ogg Vorbis file without channels or sample rate";
                return null;
            }
            long limit = (long)MaxSeconds * rate * channels;
            var samples = new List<float>();
            var block = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
            {
                if (samples.Count + (long)read > limit)
                {
                    error = $"Ogg Vorbis sound longer than {MaxSeconds} seconds";
                    return null;
                }
                samples.AddRange(new ArraySegment<float>(block, 0, read));
            }
            int whole = samples.Count - samples.Count % channels;
            if (whole == 0)
            {
                error = "Ogg Vorbis file without sound";
                return null;
            }
            return new AudioClip(name, samples.GetRange(0, whole).ToArray(), channels, rate);
        }
        // the decoder reports damaged files with many exception types; any of them means "cannot be read"
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"damaged Ogg Vorbis file ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }
}
