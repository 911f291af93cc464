namespace Tidewright;

/// <summary>Videos on the video panel.</summary>
public class VideoManager : Manager { }
