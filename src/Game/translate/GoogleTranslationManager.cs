namespace Tidewright;

/// <summary>Chat translation (registered as "GoogleTranslation").</summary>
public class GoogleTranslationManager : Manager { }
