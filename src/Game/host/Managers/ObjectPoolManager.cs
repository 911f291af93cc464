namespace Tidewright;

/// <summary>Named pools of scene objects.</summary>
public class ObjectPoolManager : Manager { }
