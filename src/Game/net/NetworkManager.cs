namespace Tidewright;

/// <summary>The older socket path of the scripts.</summary>
public class NetworkManager : Manager { }
