namespace Tidewright;

/// <summary>The sea world's ships and the shared loader of ship models.</summary>
public class SynPlayerManager : Manager { }

/// <summary>The sea scene: ports, labels and scene objects.</summary>
public class SeaSceneManager : Manager { }
