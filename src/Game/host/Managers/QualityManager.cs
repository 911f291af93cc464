namespace Tidewright;

/// <summary>Quality levels and what they switch.</summary>
public class QualityManager : Manager { }
