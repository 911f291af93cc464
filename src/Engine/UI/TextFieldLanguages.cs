namespace Tidewright.Engine.UI;

/// <summary>Which extra alphabets text fields accept; set once at start from the channel's languages, never cleared.</summary>
public static class TextFieldLanguages
{
    public static bool canTurkis;
    public static bool canRussian;
    public static bool canGerman;
    public static bool canFrench;
}
