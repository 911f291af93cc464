namespace Tidewright;

/// <summary>The sea scene: ports, labels and scene objects.</summary>
public class SeaSceneManager : Manager { }
