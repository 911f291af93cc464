using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Hands the SDK's results to the script function SDKClientCallback.SDKCallback. Not offered to the scripts:
/// the global of that name belongs to the script module.
/// </summary>
public static class SDKClientCallback
{
    public const string ModuleName = "SDKClientCallback";
    public const string FunctionName = "SDKCallback";

    /// <summary>Calls the script function with the text; an error inside it is logged and goes no further.</summary>
    public static void SDKCallback(string text)
    {
        try
        {
            Util.CallMethod(ModuleName, FunctionName, text);
        }
        catch (Exception e)
        {
            Log.Error($"{ModuleName}.{FunctionName} failed: {e.Message}");
        }
    }
}
