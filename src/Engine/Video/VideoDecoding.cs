namespace Tidewright.Engine;

/// <summary>A video being decoded: its picture size and rate, and its frames one after another.</summary>
public interface IVideoStream : IDisposable
{
    int width { get; }
    int height { get; }
    float frameRate { get; }

    /// <summary>
    /// Reads the next frame as RGBA8 pixels, bottom row first (as textures keep them), into a buffer of
    /// width x height x 4 bytes; false at the end of the video. Called on a worker thread.
    /// </summary>
    bool ReadFrame(byte[] rgba);
}

/// <summary>Opens video files for a <see cref="VideoPlayer"/>.</summary>
public interface IVideoDecoder
{
    /// <summary>Whether videos can be decoded here at all.</summary>
    bool available { get; }

    /// <summary>
    /// Opens a file; a file that cannot be read or decoded raises <see cref="VideoDecodeException"/>. Called on a
    /// worker thread; <paramref name="cancel"/> abandons an opening still under way (it raises
    /// <see cref="OperationCanceledException"/>) and frees what it had started.
    /// </summary>
    IVideoStream Open(string path, CancellationToken cancel = default);
}

public sealed class VideoDecodeException : Exception
{
    public VideoDecodeException(string message) : base(message) { }
}
