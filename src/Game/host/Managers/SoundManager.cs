namespace Tidewright;

/// <summary>Music and sound effects.</summary>
public class SoundManager : Manager { }
