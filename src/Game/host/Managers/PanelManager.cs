namespace Tidewright;

/// <summary>The interface panels built by the scripts.</summary>
public class PanelManager : Manager { }
