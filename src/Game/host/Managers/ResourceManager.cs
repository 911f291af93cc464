namespace Tidewright;

/// <summary>Resource bundles and built-in resources.</summary>
public class ResourceManager : Manager { }
