/*
 * Pins the addresses, languages and channel values that AppConst works out from the native channel
 * id, the platform and the deployment settings. Its tests open with Scope, which puts made-up
 * hosts and the id into static state, and then read AppConst's properties while the scope is open.
 * As a rule a native id above 1000 is the test build of the id 1000 below it, with a channel value
 * one higher. Two tests stand apart: one takes CodeConst through a round trip, the other reads the
 * packaged settings file.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

public class AppConstTests
{
    private const string Hosts = """
    { "hosts": { "H1":"https://h1","H2":"https://h2","H3":"https://h3","H4":"https://h4","H5":"https://h5","H6":"https://h6",
                 "H7":"http://h7","H8":"http://h8","H9":"http://h9","H10":"http://h10","H11":"http://h11","H12":"http://h12",
                 "H13":"http://h13:8083" },
      "updateTags": {"1":"u1","2":"u2","3":"u3","4":"u4","5":"u5","6":"u6","7":"u7","8":"u8"},
      "listTags": {"1":"l1","2":"l2","3":"l3","4":"l4","5":"l5"},
      "listSuffixes": {"1":"_s1","2":"_s2","3":"_s3","4":"_s4","5":"_s5"} }
    """;

    /// <summary>
    /// The caller owns the scope returned here and must dispose it.
    /// </summary>
    private static TestScope Scope(int nativeId)
    {
        var s = new TestScope();
        DeploymentSettings.Current = DeploymentSettings.FromJson(Hosts);
        SDKManager.currentChannel = nativeId;
        return s;
    }

    [Fact]
    public void Off_android_the_build_is_a_release_on_the_default_channel()
    {
        using var s = Scope(0);
        Assert.False(AppConst.IsEditModel);
        Assert.Equal(SDKConfig.SDK_Default, AppConst.CurrentChannel);
        Assert.Equal(0, AppConst.UseFennickSdk);
        Assert.Equal("https://h5/sea_test/update", AppConst.GetUpdateUrl);
        Assert.Equal("arb,ru,tr,en,cn,fr,de,tw", AppConst.GetSupportLanguage);
        // Payment_address_by_platform expects h12 for native id 0 on Android and on the iPhone, so
        // the h13 here is the answer for another platform.
        Assert.Equal("http://h13:8083/backstage/sdk/charge/korvane_appStoreSdk", AppConst.PaymentAddr);
        Assert.Equal("https://h5/sea130test.json", AppConst.ServerListAddr);
        Assert.Equal("https://h5/sea_arb_debug.json", AppConst.ServerListTestAddr);
        Assert.Equal("", AppConst.DefaultServerListAddr);
        Assert.Equal("http://h12/backstage", AppConst.AccountBackServer);
        Assert.Equal("https://h6", AppConst.AccountServer);
        Assert.False(AppConst.LuaBundleMode);
        Assert.True(AppConst.LuaDevMode);
    }

    /// <summary>
    /// 1004 is 4 + 1000. Id 4 has value 26, its test build 27, and UseFennickSdk gives 4 for both.
    /// </summary>
    [Fact]
    public void Native_id_1004_is_the_test_twin_of_value_26()
    {
        using var s = Scope(1004);
        Assert.Equal((SDKConfig)27, AppConst.CurrentChannel);
        Assert.True(AppConst.IsEditModel);
        Assert.Equal("https://h3/sea_test/update", AppConst.GetUpdateUrl);
        Assert.Equal("https://h5/sea_l3_v1066_test.json", AppConst.ServerListAddr);
        Assert.Equal(AppConst.ServerListAddr, AppConst.ServerListTestAddr);
        Assert.Equal("_arb_test", AppConst.DefaultServerListAddr);
        Assert.Equal(4, AppConst.UseFennickSdk);
    }

    /// <summary>
    /// Test builds have "_test" in their update address, but the server lists follow no single
    /// pattern, so each row counts: id 12 has "_android" in its list where 1012 has not, 1023 gets
    /// sea130test.json, and id 30 has its list on h7 but its accounts on h11. Ids 13, 31 and 999
    /// share value 40, and so do 1000 and 1013, without the usual step of one. 999 is a release and
    /// 1000 a test build, so the border lies at 1000.
    /// </summary>
    [Theory]
    // native id, channel value, test build, update address, server list, suffix, account back-end
    [InlineData(1, 0, false, "https://h1/sea/update", "https://h5/sea_l1_v1066.json", "_s1", "http://h10/backstage")]
    [InlineData(1001, 1, true, "https://h1/sea_test/update", "https://h5/sea_l1_v1066_test.json", "_s1", "http://h10/backstage")]
    [InlineData(2, 2, false, "https://h2/sea/update_u1", "http://h7/backstage/sdk/serverList", "_s2", "http://h7/backstage")]
    [InlineData(10, 4, false, "https://h2/sea/update_u2", "http://h7/backstage/sdk/serverList", "_s2", "http://h7/backstage")]
    [InlineData(11, 8, false, "https://h2/sea/update", "http://h7/backstage/sdk/serverList", "_s2", "http://h7/backstage")]
    [InlineData(1018, 15, true, "https://h2/sea_test/update_u3", "http://h7/backstage/sdk/serverList", "_s2", "http://h7/backstage")]
    [InlineData(16, 16, false, "https://h2/sea/update_u4", "http://h8/backstage/sdk/serverList", "_s2", "http://h8/backstage")]
    [InlineData(17, 22, false, "https://h3/sea/update_u5", "https://h6/sea_l2_v1066.json", "_arb", "http://h12/backstage")]
    [InlineData(1017, 23, true, "https://h3/sea_test/update_u5", "https://h5/sea_l2_v1066_test.json", "_arb_test", "http://h12/backstage")]
    [InlineData(19, 24, false, "https://h4/sea/update", "http://h9/backstage/sdk/serverList", "_s3", "http://h9/backstage")]
    [InlineData(4, 26, false, "https://h3/sea/update", "https://h6/sea_l3_v1066.json", "_arb", "http://h12/backstage")]
    [InlineData(5, 28, false, "https://h2/sea/update_u1", "http://h7/backstage/sdk/serverList", "_s4", "http://h7/backstage")]
    [InlineData(12, 30, false, "https://h2/sea/update", "https://h5/sea_l4_android_v1066.json", "_s2", "http://h7/backstage")]
    [InlineData(1012, 31, true, "https://h2/sea_test/update", "https://h5/sea_l4_v1066_test.json", "_s2", "http://h7/backstage")]
    [InlineData(6, 32, false, "https://h5/sea_u8/update", "https://h5/sea_l5_v1066.json", "_s5", "http://h9/backstage")]
    [InlineData(1006, 33, true, "https://h5/sea_u8_test/update", "https://h5/sea_l5_v1066_test.json", "_s5", "http://h9/backstage")]
    [InlineData(23, 43, false, "https://h2/sea/update_u4", "http://h8/backstage/sdk/serverList", "_s2", "http://h8/backstage")]
    [InlineData(1023, 44, true, "https://h2/sea_test/update_u4", "https://h5/sea130test.json", "_s2", "http://h8/backstage")]
    [InlineData(28, 53, false, "https://h2/sea/update_u6", "http://h7/backstage/sdk/serverList", "_s2", "http://h7/backstage")]
    [InlineData(30, 57, false, "https://h2/sea/update_u7", "http://h7/backstage/sdk/serverList", "_s2", "http://h11/backstage")]
    [InlineData(13, 40, false, "https://h5/sea_test/update", "https://h5/sea130test.json", "", "http://h12/backstage")]
    [InlineData(1013, 40, true, "https://h5/sea_test/update", "https://h5/sea130test.json", "", "http://h12/backstage")]
    [InlineData(999, 40, false, "https://h5/sea_test/update", "https://h5/sea130test.json", "", "http://h12/backstage")]
    [InlineData(1000, 40, true, "https://h5/sea_test/update", "https://h5/sea130test.json", "", "http://h12/backstage")]
    [InlineData(31, 40, false, "https://h5/sea_test/update", "https://h5/sea130test.json", "", "http://h12/backstage")]
    public void Channel_rows(int nativeId, int value, bool test, string update, string list, string suffix, string account)
    {
        using var s = Scope(nativeId);
        Assert.Equal((SDKConfig)value, AppConst.CurrentChannel);
        Assert.Equal(test, AppConst.IsEditModel);
        Assert.Equal(update, AppConst.GetUpdateUrl);
        Assert.Equal(list, AppConst.ServerListAddr);
        Assert.Equal(suffix, AppConst.DefaultServerListAddr);
        Assert.Equal(account, AppConst.AccountBackServer);
    }

    [Fact]
    public void Every_native_id_maps_one_to_one_and_UseFennickSdk_inverts_it()
    {
        using var s = Scope(0);
        var seen = new HashSet<SDKConfig>();
        for (int id = 1; id <= 30; id++)
        {
            // Channel_rows gives 13 the value 40, which ids 31 and 999 have as well, so it has no
            // value of its own to check.
            if (id == 13) continue;
            // The id changes inside one scope, so AppConst has to look at it anew; a channel kept
            // from the first read would fail on the next id.
            SDKManager.currentChannel = id;
            SDKConfig release = AppConst.CurrentChannel;
            Assert.NotEqual(SDKConfig.SDK_Default, release);
            Assert.True(seen.Add(release), $"native id {id} maps onto a channel already taken");
            Assert.Equal(id, AppConst.UseFennickSdk);
            SDKManager.currentChannel = id + 1000;
            // A release and its test build are neighbours in SDKConfig, as 26 and 27 are for ids 4
            // and 1004, so a new channel in this range needs two adjoining numbers.
            Assert.Equal(release + 1, AppConst.CurrentChannel);
            Assert.Equal(id, AppConst.UseFennickSdk);
        }
    }

    /// <summary>
    /// An empty string is the answer where a channel has no payment address on the platform: id 2
    /// has one on the iPhone and none on Android. The payment host need not be the account host: id
    /// 19 pays through h12, while Channel_rows has its accounts on h9.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, 19, "")]
    [InlineData(RuntimePlatform.Android, 19, "http://h12/backstage/sdk/charge/korvane_arb_google")]
    [InlineData(RuntimePlatform.IPhonePlayer, 19, "http://h12/backstage/sdk/charge/korvane_arb_appStore")]
    [InlineData(RuntimePlatform.IPhonePlayer, 2, "http://h7/backstage/sdk/charge/korvane_Velmor_ios_original")]
    [InlineData(RuntimePlatform.Android, 2, "")]
    [InlineData(RuntimePlatform.Android, 1, "")]
    [InlineData(RuntimePlatform.Android, 0, "http://h12/backstage/sdk/charge/korvane_google")]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, "http://h12/backstage/sdk/charge/korvane_appStoreSdk")]
    public void Payment_address_by_platform(RuntimePlatform platform, int nativeId, string expected)
    {
        using var s = Scope(nativeId);
        Application.platform = platform;
        Assert.Equal(expected, AppConst.PaymentAddr);
    }

    /// <summary>
    /// With nothing stored the device language decides, and one that the default channel does not
    /// list, such as Ukrainian or Vietnamese, becomes en. A stored value that is unknown does not
    /// fall back to the device: "xx" on an English device gives cn, not en.
    /// </summary>
    [Theory]
    // native id (value), stored "lan" (null: none), device language, expected
    [InlineData(19, "fr", SystemLanguage.English, "fr")]      // value 24 offers fr
    [InlineData(4, "fr", SystemLanguage.English, "en")]       // value 26 does not
    [InlineData(2, "en", SystemLanguage.English, "cn")]       // a single-language channel keeps its default
    [InlineData(0, null, SystemLanguage.Ukrainian, "en")]     // device default when nothing is stored
    [InlineData(0, null, SystemLanguage.ChineseTraditional, "tw")]
    [InlineData(0, null, SystemLanguage.Arabic, "arb")]
    [InlineData(0, null, SystemLanguage.Vietnamese, "en")]
    [InlineData(0, "xx", SystemLanguage.English, "cn")]       // unknown stored value: channel default
    public void Start_language(int nativeId, string stored, SystemLanguage device, string expected)
    {
        using var s = Scope(nativeId);
        // The device language is static and outlives the test, so it is read before the try and
        // put back even when the assertion throws.
        SystemLanguage before = Application.systemLanguage;
        try
        {
            Application.systemLanguage = device;
            // Null writes nothing, so those rows rely on no "lan" being stored yet.
            if (stored is not null) PlayerPrefs.SetString("lan", stored);
            Assert.Equal(expected, AppConst.GetDefaultLanguage);
        }
        finally { Application.systemLanguage = before; }
    }

    [Fact]
    public void Start_language_sets_the_text_field_flags_of_the_channel()
    {
        using var s = Scope(19);
        // Cleared first, so that a true left by an earlier test cannot pass for the channel's own.
        Engine.UI.TextFieldLanguages.canFrench = Engine.UI.TextFieldLanguages.canGerman = false;
        // The value is thrown away; reading the property is what sets the flags.
        _ = AppConst.GetDefaultLanguage;
        Assert.True(Engine.UI.TextFieldLanguages.canFrench);
        Assert.True(Engine.UI.TextFieldLanguages.canGerman);
        Assert.True(Engine.UI.TextFieldLanguages.canTurkis);
        Assert.True(Engine.UI.TextFieldLanguages.canRussian);
    }

    [Fact]
    public void CodeConst_round_trips_and_keeps_other_characters()
    {
        string coded = CodeConst.enCodeData("ui/main_panel@1");
        // Without this check a coder that returned its input unchanged would pass the round trip.
        Assert.NotEqual("ui/main_panel@1", coded);
        Assert.Equal("ui/main_panel@1", CodeConst.DeCodeData(coded));
        Assert.Equal("", CodeConst.enCodeData(null));
    }

    /// <summary>
    /// Reads the packaged file, not Hosts, so a host or update tag left out of it fails here. The
    /// ranges, 13 hosts and 8 update tags, are the ones Hosts fills.
    /// </summary>
    [Fact]
    public void Packaged_deployment_settings_name_every_host()
    {
        DeploymentSettings d = DeploymentSettings.Load(DeploymentSettings.DefaultFile);
        for (int i = 1; i <= 13; i++) Assert.StartsWith("http", d.Host(i));
        Assert.EndsWith(":8083", d.Host(13));
        for (int i = 1; i <= 8; i++) Assert.NotEqual("", d.UpdateTag(i));
    }
}
