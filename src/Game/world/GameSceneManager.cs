namespace Tidewright;

/// <summary>The registry of scene views.</summary>
public class GameSceneManager : Manager { }
