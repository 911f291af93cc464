using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Settings of the chat translation. The keyed service's key is never kept in a tracked file: it comes from the
/// environment variable <see cref="ApiKeyVariable"/> or from the file <see cref="ApiKeyFile"/> in the data folder,
/// and is empty otherwise. It is never written to the log.
/// </summary>
public static class GoogleTranslationSetting
{
    public const string ApiKeyVariable = "TIDEWRIGHT_TRANSLATION_KEY";
    public const string ApiKeyFile = "translation.key";
    private const int MaxKeyFileBytes = 4096;

    public const bool ENABLE_CACHE = true;
    public const int CACHE_MAX_LENGTH = 300;

    /// <summary>The keyed service's key, or empty; read on each use, so a key given later is taken.</summary>
    public static string API_KEY
    {
        get
        {
            string env = Environment.GetEnvironmentVariable(ApiKeyVariable);
            if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
            string file = Path.Combine(Application.persistentDataPath, ApiKeyFile);
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists) return "";
                if (info.Length > MaxKeyFileBytes)
                {
                    Log.Error($"The translation key file {file} is larger than {MaxKeyFileBytes} bytes; no key is used");
                    return "";
                }
                return File.ReadAllText(file).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The translation key file {file} could not be read: {e.GetType().Name}");
                return "";
            }
        }
    }
}
