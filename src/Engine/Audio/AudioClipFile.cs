namespace Tidewright.Engine;

/// <summary>
/// Reads sound files into clips: WAV (PCM or float) and Ogg Vorbis, told apart by their first bytes. A file that
/// cannot be read gives no clip and a logged error naming it; it never throws.
/// </summary>
public static class AudioClipFile
{
    /// <summary>The clip in the bytes, or null with the reason.</summary>
    public static AudioClip Decode(string name, byte[] bytes, out string error)
    {
        error = null;
        if (bytes is null || bytes.Length < 4)
        {
            error = "the file is empty or too short";
            return null;
        }
        ReadOnlySpan<byte> head = bytes.AsSpan(0, 4);
        if (head.SequenceEqual("RIFF"u8)) return WavCodec.Decode(name, bytes, out error);
        if (head.SequenceEqual("OggS"u8)) return OggVorbisCodec.Decode(name, bytes, out error);
        error = "not a WAV or Ogg Vorbis file";
        return null;
    }

    /// <summary>The clip of a file, named after it without extension; null (logged) when it cannot be read.</summary>
    public static AudioClip Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Sound file {path} could not be read: {e.Message}");
            return null;
        }
        AudioClip clip = Decode(Path.GetFileNameWithoutExtension(path), bytes, out string error);
        if (clip is null) Log.Error($"Sound file {path} could not be read: {error}");
        return clip;
    }
}
