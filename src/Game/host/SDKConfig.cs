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

/// <summary>A server-list suffix: a numbered one of the deployment settings, or a text of its own.</summary>
internal readonly record struct ListSuffix(int Number, string Text)
{
    public static ListSuffix Numbered(int n) => new(n, null);
    public static ListSuffix Literal(string text) => new(0, text);

    public string Resolve(DeploymentSettings d) => Text ?? d.ListSuffix(Number);
}

/// <summary>
/// One edition: where it updates from, where its server list is, its back-end and languages. Hosts are the
/// numbered hosts of the deployment settings; tags are their numbered update and list tags.
/// </summary>
internal sealed record ChannelRow
{
    public int ReleaseValue { get; init; }
    public int NativeId { get; init; }
    public int UpdateHost { get; init; }
    /// <summary>0: no tag.</summary>
    public int UpdateTag { get; init; }
    /// <summary>The "/sea_" + tag + "/update" form.</summary>
    public bool SeaPrefixUpdate { get; init; }
    /// <summary>The back-end's route form "/backstage/sdk/serverList" when <see cref="ListTag"/> is 0.</summary>
    public int ListHost { get; init; }
    public int ListTestHost { get; init; }
    public int ListTag { get; init; }
    public bool AndroidInReleaseList { get; init; }
    public ListSuffix SuffixRelease { get; init; }
    public ListSuffix SuffixTest { get; init; }
    public int AccountHost { get; init; }
    public PaymentKind Payment { get; init; }
    public string Languages { get; init; } = "cn";
    public string DefaultLanguage { get; init; } = "cn";
}
