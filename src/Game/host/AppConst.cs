/*
 * Turns the native channel id into one row of channel settings and derives addresses, languages
 * and the SDK id from it. The id first becomes an SDKConfig value, where a test build sits one
 * above its release; TryRow then brings both to the same row and reports which of the two it was.
 * The rows are built once, when the class is initialised, while the channel id and the deployment
 * settings are read again on each property read. An id that maps to nothing gets fallback values,
 * not an error. A separate helper at the end substitutes letters through two maps filled on first
 * use under a lock.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// How this build behaves: asset mode, test build, distribution channel with its endpoints and languages.
/// Everything is worked out on each read from the platform profile and the native channel id.
/// </summary>
public static class AppConst
{
    public const int TimerInterval = 1;
    public const string AppName = "Tidewright";
    public const string LuaTempDir = "Lua/";
    public const string UIDir = "UI/";
    public const string AppPrefix = "Tidewright_";
    public const string ExtName = "";
    public const string AssetDir = "StreamingAssets";
    /// <summary>
    /// Becomes part of the server list file names below, so raising it makes the build ask for
    /// different files, which must then exist on the host.
    /// </summary>
    public const int AppVersionNumber = 1066;

    public static string WebUrl => DeploymentSettings.Current.WebUrl;

    /// <summary>
    /// Unlike the computed properties around them, these three fields hold state for the whole
    /// process; this class neither sets nor reads them.
    /// </summary>
    public static string UserId = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    private static bool Mobile => Application.isMobilePlatform;

    /// <summary>
    /// The next four switch together: a mobile platform turns the first three on and LuaDevMode
    /// off, and any other platform does the reverse.
    /// </summary>
    public static bool LuaBundleMode => Mobile;
    public static bool UpdateMode => Mobile;
    public static bool LoadSceneByBundle => Mobile;
    public static bool LuaDevMode => !Mobile;
    public static bool QAArtMode => false;
    public static bool IsArbResource => false;
    public static bool IsRtl => false;
    public static bool NeedCode => false;
    /// <summary>
    /// Compares the raw native id and not the resolved channel, so it is true from 1000 up even for
    /// an id that has no row.
    /// </summary>
    public static bool IsEditModel => SDKManager.currentChannel >= 1000;
    public static int AppVersion => AppVersionNumber;
    public static string FrameworkRoot => Application.dataPath + "/Tidewright";
    public static string ResourcesRoot => Application.dataPath + "/Resources/";
    public static string getDeviceUUID => Application.deviceUniqueIdentifier;

    // native release id -> release value of its pair
    private static readonly Dictionary<int, int> ReleaseValueOfNative = new()
    {
        [1] = 0, [2] = 2, [3] = 6, [4] = 26, [5] = 28, [6] = 32, [7] = 34, [8] = 36, [9] = 38, [10] = 4,
        [11] = 8, [12] = 30, [14] = 10, [15] = 12, [16] = 16, [17] = 22, [18] = 14, [19] = 24, [20] = 18,
        [21] = 20, [22] = 41, [23] = 43, [24] = 45, [25] = 47, [26] = 49, [27] = 51, [28] = 53, [29] = 55, [30] = 57,
    };

    /// <summary>
    /// Must stay below ReleaseValueOfNative: static initialisers run in textual order, and
    /// BuildRows loops over that dictionary, which would still be null if this field came first.
    /// </summary>
    private static readonly Dictionary<int, ChannelRow> Rows = BuildRows();

    private static Dictionary<int, ChannelRow> BuildRows()
    {
        // most editions list their servers through the back-end's route and update from host 2
        static ChannelRow Backstage(int value, int updateTag, int listHost, int suffix, int accountHost,
            string languages = "cn", string defaultLanguage = "cn") => new()
        {
            ReleaseValue = value, UpdateHost = 2, UpdateTag = updateTag, ListHost = listHost, ListTestHost = listHost,
            SuffixRelease = ListSuffix.Numbered(suffix), SuffixTest = ListSuffix.Numbered(suffix),
            AccountHost = accountHost, Payment = PaymentKind.Ios, Languages = languages, DefaultLanguage = defaultLanguage,
        };
        // Release and test differ here in both the list host (6 against 5) and the default list
        // suffix; the update host and the account host are shared.
        static ChannelRow Arb(int value, int updateTag, int listTag, PaymentKind payment, string languages, string defaultLanguage) => new()
        {
            ReleaseValue = value, UpdateHost = 3, UpdateTag = updateTag, ListHost = 6, ListTestHost = 5, ListTag = listTag,
            SuffixRelease = ListSuffix.Literal("_arb"), SuffixTest = ListSuffix.Literal("_arb_test"),
            AccountHost = 12, Payment = payment, Languages = languages, DefaultLanguage = defaultLanguage,
        };

        // Host and tag numbers are only keys, which DeploymentSettings resolves when an address is
        // read. An UpdateTag of 0 leaves the tag out of the update address, and a ListTag of 0,
        // which Backstage rows have by leaving it unset, selects the back-end route for the server
        // list.
        var rows = new List<ChannelRow>
        {
            new()
            {
                ReleaseValue = 0, UpdateHost = 1, UpdateTag = 0, ListHost = 5, ListTestHost = 5, ListTag = 1,
                SuffixRelease = ListSuffix.Numbered(1), SuffixTest = ListSuffix.Numbered(1),
                AccountHost = 10, Payment = PaymentKind.None, Languages = "en", DefaultLanguage = "en",
            },
            Backstage(2, updateTag: 1, listHost: 7, suffix: 2, accountHost: 7),
            Backstage(4, updateTag: 2, listHost: 7, suffix: 2, accountHost: 7),
            Backstage(6, updateTag: 1, listHost: 7, suffix: 2, accountHost: 7),
            Backstage(8, updateTag: 0, listHost: 7, suffix: 2, accountHost: 7),
            Backstage(16, updateTag: 4, listHost: 8, suffix: 2, accountHost: 8),
            Backstage(20, updateTag: 3, listHost: 8, suffix: 2, accountHost: 8),
            Arb(22, updateTag: 5, listTag: 2, PaymentKind.Ios, "en,cn", "cn"),
            new()
            {
                ReleaseValue = 24, UpdateHost = 4, UpdateTag = 0, ListHost = 9, ListTestHost = 9, ListTag = 0,
                SuffixRelease = ListSuffix.Numbered(3), SuffixTest = ListSuffix.Numbered(3),
                AccountHost = 9, Payment = PaymentKind.Arb, Languages = "arb,cn,de,en,fr,ru,tr", DefaultLanguage = "en",
            },
            Arb(26, updateTag: 0, listTag: 3, PaymentKind.Arb, "arb,ru,tr,en,cn", "en"),
            Backstage(28, updateTag: 1, listHost: 7, suffix: 4, accountHost: 7),
            new()
            {
                ReleaseValue = 30, UpdateHost = 2, UpdateTag = 0, ListHost = 5, ListTestHost = 5, ListTag = 4,
                AndroidInReleaseList = true, SuffixRelease = ListSuffix.Numbered(2), SuffixTest = ListSuffix.Numbered(2),
                AccountHost = 7, Payment = PaymentKind.Ios, Languages = "cn", DefaultLanguage = "cn",
            },
            new()
            {
                ReleaseValue = 32, UpdateHost = 5, UpdateTag = 8, SeaPrefixUpdate = true, ListHost = 5, ListTestHost = 5,
                ListTag = 5, SuffixRelease = ListSuffix.Numbered(5), SuffixTest = ListSuffix.Numbered(5),
                AccountHost = 9, Payment = PaymentKind.None, Languages = "en", DefaultLanguage = "en",
            },
            Backstage(41, updateTag: 4, listHost: 8, suffix: 2, accountHost: 8),
            Backstage(43, updateTag: 4, listHost: 8, suffix: 2, accountHost: 8),
            Backstage(53, updateTag: 6, listHost: 7, suffix: 2, accountHost: 7),
            Backstage(57, updateTag: 7, listHost: 7, suffix: 2, accountHost: 11, languages: "en,cn,tw", defaultLanguage: "en"),
        };
        // These values differ only in their number, so they share one set of arguments; a channel
        // that needs its own setting has to leave the array and get its own entry above, not a
        // second one.
        foreach (int v in new[] { 10, 12, 14, 18, 45, 47, 49, 51, 55 })
            rows.Add(Backstage(v, updateTag: 3, listHost: 7, suffix: 2, accountHost: 7));
        foreach (int v in new[] { 34, 36, 38 })
            rows.Add(Backstage(v, updateTag: 1, listHost: 7, suffix: 2, accountHost: 7));

        var map = new Dictionary<int, ChannelRow>();
        foreach (var (native, value) in ReleaseValueOfNative)
        {
            // Single throws when a release value has no row or more than one, so a mismatch
            // between the two tables fails class initialisation on any channel, not only the
            // affected one. A new native id therefore needs its row added in the same change.
            ChannelRow r = rows.Single(x => x.ReleaseValue == value);
            // The copy carries the native id, so the rows above need not repeat it: native id 4
            // has release value 26, and map[26] ends up with NativeId 4.
            map[value] = r with { NativeId = native };
        }
        return map;
    }

    private static int NativeId => SDKManager.currentChannel;

    /// <summary>
    /// Tries the id as a release first and then as a test build, which is the release id plus 1000.
    /// Native id 4 gives 26 and 1004 gives 27. An id in neither range, such as 13 or 1013, gives
    /// SDK_Default.
    /// </summary>
    private static SDKConfig Channel
    {
        get
        {
            int id = NativeId;
            if (ReleaseValueOfNative.TryGetValue(id, out int v)) return (SDKConfig)v;
            // Adding 1 works because no two release values are adjacent; a new release value next
            // to an existing one would make a test build look like another release.
            if (id > 1000 && ReleaseValueOfNative.TryGetValue(id - 1000, out v)) return (SDKConfig)(v + 1);
            return SDKConfig.SDK_Default;
        }
    }

    /// <summary>The channel the build runs as; tests and the scripts' debug screens read it.</summary>
    internal static SDKConfig CurrentChannel => Channel;

    /// <summary>
    /// Finds the row for the current channel and tells whether it is a test build. On false the row
    /// is null, so callers must use their fallback and not touch it.
    /// </summary>
    private static bool TryRow(out ChannelRow row, out bool test)
    {
        SDKConfig c = Channel;
        test = false;
        row = null;
        if (c == SDKConfig.SDK_Default) return false;
        int v = (int)c;
        // Only release values are keys, so a hit here means a release. For 27 this lookup misses,
        // and the one below finds 26 with test left true.
        if (Rows.TryGetValue(v, out row)) return true;
        test = true;
        return Rows.TryGetValue(v - 1, out row);
    }

    private static DeploymentSettings D => DeploymentSettings.Current;

    /// <summary>
    /// Gives the release's native id for a test build too: 1004 yields 4. Without a row it is 0.
    /// </summary>
    public static int UseFennickSdk => TryRow(out ChannelRow r, out _) ? r.NativeId : 0;

    public static string GetSupportLanguage => TryRow(out ChannelRow r, out _) ? r.Languages : "arb,ru,tr,en,cn,fr,de,tw";

    private static string ChannelDefaultLanguage => TryRow(out ChannelRow r, out _) ? r.DefaultLanguage : "cn";

    private static string GetDeviceDefaultLanguage => Application.systemLanguage switch
    {
        SystemLanguage.Turkish => "tr",
        SystemLanguage.ChineseSimplified => "cn",
        SystemLanguage.ChineseTraditional => "tw",
        SystemLanguage.Russian => "ru",
        SystemLanguage.Chinese => "cn",
        SystemLanguage.Arabic => "arb",
        _ => "en",
    };

    /// <summary>The language to start with: the stored choice when the channel offers it and more than one language.</summary>
    public static string GetDefaultLanguage
    {
        // Reading this also has a side effect: it enables the text field support for each of the
        // four listed languages the channel offers. The flags are only ever set to true here,
        // never cleared.
        get
        {
            string channelDefault = ChannelDefaultLanguage;
            // The device language stands in while nothing is stored, so it passes the same check
            // as a stored choice.
            string pref = PlayerPrefs.GetString("lan", GetDeviceDefaultLanguage);
            string[] codes = GetSupportLanguage.Split(',');
            foreach (string code in codes)
            {
                switch (code)
                {
                    case "tr": Engine.UI.TextFieldLanguages.canTurkis = true; break;
                    case "ru": Engine.UI.TextFieldLanguages.canRussian = true; break;
                    case "de": Engine.UI.TextFieldLanguages.canGerman = true; break;
                    case "fr": Engine.UI.TextFieldLanguages.canFrench = true; break;
                }
            }
            // A channel with a single language ignores the preference. With "arb,ru,tr,en,cn" and
            // default "en", a preference of "tw" is not offered and "en" is returned.
            if (codes.Length > 1 && Array.IndexOf(codes, pref) >= 0) return pref;
            return channelDefault;
        }
    }

    public static string GetUpdateUrl
    {
        get
        {
            // Without a row the address is a fixed test path on host 5, also for an id below 1000.
            if (!TryRow(out ChannelRow r, out bool test)) return D.Host(5) + "/sea_test/update";
            string host = D.Host(r.UpdateHost);
            string tag = r.UpdateTag == 0 ? "" : D.UpdateTag(r.UpdateTag);
            // Here the tag sits inside the folder name, before "_test"; in the other form it
            // trails the path, as in "/sea_test/update_" plus the tag, and disappears together
            // with its underscore when it is empty.
            if (r.SeaPrefixUpdate) return test ? host + "/sea_" + tag + "_test/update" : host + "/sea_" + tag + "/update";
            string tail = tag.Length == 0 ? "" : "_" + tag;
            return host + (test ? "/sea_test/update" : "/sea/update") + tail;
        }
    }

    public static string ServerListAddr
    {
        get
        {
            // SDK_Channel43_Test is sent to the fixed list even when it has a row; the other
            // channels get there only without one.
            if (!TryRow(out ChannelRow r, out bool test) || Channel == SDKConfig.SDK_Channel43_Test)
                return D.Host(5) + "/sea130test.json";
            // This route has no version and no test variant, and must be chosen before ListTag is
            // looked up below.
            if (r.ListTag == 0) return D.Host(r.ListHost) + "/backstage/sdk/serverList";
            string host = D.Host(test ? r.ListTestHost : r.ListHost);
            string tag = D.ListTag(r.ListTag);
            if (test) return host + "/sea_" + tag + "_v" + AppVersion + "_test.json";
            // A release with tag 1 asks for "/sea_", the tag, then "_v1066.json"; its test build
            // ends in "_v1066_test.json" and never gets the "_android" part.
            return host + "/sea_" + tag + (r.AndroidInReleaseList ? "_android" : "") + "_v" + AppVersion + ".json";
        }
    }

    /// <summary>
    /// Ids below 1000 get the debug list whether or not they have a row; from 1000 up the normal
    /// rules apply.
    /// </summary>
    public static string ServerListTestAddr => NativeId < 1000 ? D.Host(5) + "/sea_arb_debug.json" : ServerListAddr;

    public static string DefaultServerListAddr
    {
        get
        {
            if (!TryRow(out ChannelRow r, out bool test)) return "";
            return (test ? r.SuffixTest : r.SuffixRelease).Resolve(D);
        }
    }

    public static string AccountServer => D.Host(6);

    public static string AccountBackServer => D.Host(TryRow(out ChannelRow r, out _) ? r.AccountHost : 12) + "/backstage";

    public static string PaymentAddr
    {
        get
        {
            // Having no row selects Def, which has a route on every platform, whereas a row with
            // None yields an empty address. Test builds use the same address as their release.
            PaymentKind kind = TryRow(out ChannelRow r, out _) ? r.Payment : PaymentKind.Def;
            RuntimePlatform p = Application.platform;
            (int host, string route) = kind switch
            {
                PaymentKind.Ios => p == RuntimePlatform.IPhonePlayer ? (7, "korvane_Velmor_ios_original") : (0, null),
                PaymentKind.Arb => p switch
                {
                    RuntimePlatform.Android => (12, "korvane_arb_google"),
                    RuntimePlatform.IPhonePlayer => (12, "korvane_arb_appStore"),
                    _ => (0, null),
                },
                PaymentKind.Def => p switch
                {
                    RuntimePlatform.Android => (12, "korvane_google"),
                    RuntimePlatform.IPhonePlayer => (12, "korvane_appStoreSdk"),
                    _ => (13, "korvane_appStoreSdk"),
                },
                _ => (0, null),
            };
            // A null route marks an unsupported platform, such as kind Ios outside an iPhone;
            // returning early keeps its placeholder host 0 from being looked up.
            return route is null ? "" : D.Host(host) + "/backstage/sdk/charge/" + route;
        }
    }
}

/// <summary>
/// A letter substitution for bundle names, used only while <see cref="AppConst.NeedCode"/> is on (never in this build).
/// </summary>
public static class CodeConst
{
    private static Dictionary<char, char> _encode, _decode;
    private static readonly System.Text.StringBuilder Shared = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Call only while holding Gate: _encode is assigned before the maps are filled, so a caller
    /// without the lock could pass the null check and read half-filled maps.
    /// </summary>
    private static void Fill()
    {
        if (_encode is not null) return;
        const string plain = "abcdefghijklmnopqrstuvwxyz";
        const string coded = "qwertyuiopasdfghjklzxcvbnm";
        _encode = new Dictionary<char, char>();
        _decode = new Dictionary<char, char>();
        for (int i = 0; i < plain.Length; i++)
        {
            // Letters pair up by position, so 'a' becomes 'q' and back. The coded string must keep
            // 26 distinct letters, or decoding would no longer undo encoding.
            _encode[plain[i]] = coded[i];
            _decode[coded[i]] = plain[i];
        }
    }

    public static string enCodeData(string text) => Map(text, encode: true);
    public static string DeCodeData(string text) => Map(text, encode: false);

    private static string Map(string text, bool encode)
    {
        if (text is null) return "";
        // The lock covers the shared builder as well as the maps, since two callers at once would
        // mix their characters.
        lock (Gate)
        {
            Fill();
            Dictionary<char, char> map = encode ? _encode : _decode;
            Shared.Clear();
            // Characters outside a to z pass through unchanged, including capitals, digits and
            // separators: "ab/A1" encodes to "qw/A1".
            foreach (char c in text) Shared.Append(map.TryGetValue(c, out char m) ? m : c);
            return Shared.ToString();
        }
    }
}
