namespace Tidewright;

/// <summary>
/// The distribution channels: release channels with their test twin (release value + 1), and the default, 40.
/// </summary>
public enum SDKConfig
{
    SDK_Channel0 = 0, SDK_Channel0_Test, SDK_Channel2, SDK_Channel2_Test, SDK_Channel4, SDK_Channel4_Test,
    SDK_Channel6, SDK_Channel6_Test, SDK_Channel8, SDK_Channel8_Test, SDK_Channel10, SDK_Channel10_Test,
    SDK_Channel12, SDK_Channel12_Test, SDK_Channel14, SDK_Channel14_Test, SDK_Channel16, SDK_Channel16_Test,
    SDK_Channel18, SDK_Channel18_Test, SDK_Channel20, SDK_Channel20_Test, SDK_Channel22, SDK_Channel22_Test,
    SDK_Channel24, SDK_Channel24_Test, SDK_Channel26, SDK_Channel26_Test, SDK_Channel28, SDK_Channel28_Test,
    SDK_Channel30, SDK_Channel30_Test, SDK_Channel32, SDK_Channel32_Test, SDK_Channel34, SDK_Channel34_Test,
    SDK_Channel36, SDK_Channel36_Test, SDK_Channel38, SDK_Channel38_Test,
    SDK_Default = 40,
    SDK_Channel41, SDK_Channel41_Test, SDK_Channel43, SDK_Channel43_Test, SDK_Channel45, SDK_Channel45_Test,
    SDK_Channel47, SDK_Channel47_Test, SDK_Channel49, SDK_Channel49_Test, SDK_Channel51, SDK_Channel51_Test,
    SDK_Channel53, SDK_Channel53_Test, SDK_Channel55, SDK_Channel55_Test, SDK_Channel57, SDK_Channel57_Test,
}

internal enum PaymentKind { None, Ios, Arb, Def }

/// <summary>One edition: where it updates from, where its server list is, its back-end and languages.</summary>
internal sealed record ChannelRow(
    int ReleaseValue,
    int NativeId,
    int UpdateHost,
    int UpdateTag,            // 0: no tag
    bool SeaPrefixUpdate,     // the "/sea_" + tag + "/update" form
    int ListHost,             // route form when ListTag is 0
    int ListTestHost,
    int ListTag,
    bool AndroidInReleaseList,
    string SuffixRelease,
    string SuffixTest,
    int AccountHost,
    PaymentKind Payment,
    string Languages,
    string DefaultLanguage);
