using System.Globalization;

namespace Tidewright.Engine;

public enum RuntimePlatform { LinuxPlayer, Android, IPhonePlayer }

public enum SystemLanguage
{
    Unknown, English, Chinese, ChineseSimplified, ChineseTraditional, Turkish, Russian, Arabic,
    Ukrainian, Vietnamese, German, French, Spanish, Portuguese, Japanese, Korean, Italian,
}

/// <summary>
/// What the game asks of the platform: which platform profile runs, where the application's folders are,
/// the device language and identifier, focus, and quitting.
/// </summary>
public static class Application
{
    private static string _deviceId;

    /// <summary>The folder that holds the application's packaged files (content/ and lua/).</summary>
    public static string dataPath { get; set; } = FindApplicationRoot();

    /// <summary>The persistent data folder: preferences, downloads, logs, reports.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataFolder();

    /// <summary>The packaged bundle folder.</summary>
    public static string streamingAssetsPath => Path.Combine(dataPath, "content", "StreamingAssets");

    public static string contentPath => Path.Combine(dataPath, "content");

    public static RuntimePlatform platform { get; set; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The "on phones" test of the game: true for the android profile.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static SystemLanguage systemLanguage { get; set; } = LanguageOf(CultureInfo.CurrentUICulture);

    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;
    public static bool isFocused { get; internal set; } = true;
    public static bool isPlaying { get; internal set; }

    // volatile: the system's request to end arrives on a thread of its own
    private static volatile bool _quitRequested;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the current frame.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to end its loop; safe from any thread.</summary>
    public static void Quit() => _quitRequested = true;

    internal static void ResetQuit() => _quitRequested = false;

    /// <summary>A stable identifier of this installation, kept in the data folder.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (_deviceId is not null) return _deviceId;
            string file = Path.Combine(persistentDataPath, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    string s = File.ReadAllText(file).Trim();
                    if (s.Length > 0) return _deviceId = s;
                }
                Directory.CreateDirectory(persistentDataPath);
                _deviceId = Guid.NewGuid().ToString("N");
                File.WriteAllText(file, _deviceId);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device identifier could not be stored: {e.Message}");
                _deviceId ??= Guid.NewGuid().ToString("N");
            }
            return _deviceId;
        }
    }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        string n = culture.Name.ToLowerInvariant();
        string two = culture.TwoLetterISOLanguageName;
        if (n is "zh-cn" or "zh-sg" or "zh-hans") return SystemLanguage.ChineseSimplified;
        if (n is "zh-tw" or "zh-hk" or "zh-mo" or "zh-hant") return SystemLanguage.ChineseTraditional;
        return two switch
        {
            "zh" => SystemLanguage.Chinese,
            "en" => SystemLanguage.English,
            "tr" => SystemLanguage.Turkish,
            "ru" => SystemLanguage.Russian,
            "ar" => SystemLanguage.Arabic,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "de" => SystemLanguage.German,
            "fr" => SystemLanguage.French,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "it" => SystemLanguage.Italian,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string DefaultDataFolder()
    {
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "Tidewright");
    }

    /// <summary>The nearest folder at or above the executable that holds the packaged content.</summary>
    public static string FindApplicationRoot()
    {
        string env = Environment.GetEnvironmentVariable("TIDEWRIGHT_ROOT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (DirectoryInfo d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "settings", "deployment.json")))
                return d.FullName;
        return Path.GetFullPath(AppContext.BaseDirectory);
    }
}
