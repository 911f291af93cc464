/*
 * Pins down how Util.ParseBundleAssetURI splits an address into lower-cased bundle, asset and
 * sub-asset names.
 */
namespace Tidewright.Game.Tests.Resources;

public class UriParsingTests
{
    [Theory]
    [InlineData("Map/Sea/Prefabs/Sea@3_7", "map/sea/prefabs/sea", "sea@3_7", "")]
    [InlineData("ui/Common@ui/common/Icon", "ui/common", "icon", "")]
    [InlineData("ui/Panel", "ui/panel", "panel", "")]
    [InlineData("cfg/lang$en", "cfg/lang", "lang", "en")]
    [InlineData("Panel", "panel", "panel", "")]
    [InlineData("ui/", "ui/", "", "")]
    [InlineData("/Panel", "/panel", "/panel", "")]
    [InlineData("@x", "@x", "@x", "")]
    [InlineData("http://h/StreamingAssets/ui/main?ver=12", "http://h/streamingassets/ui/main?ver=12", "main", "")]
    [InlineData("a/b?ver=3", "a/b?ver=3", "b?ver=3", "")]
    public void ThePartsExamplesAndItsEdges(string uri, string bundle, string asset, string sub)
    {
        Util.ParseBundleAssetURI(uri, out string b, out string a, out string s, "@", "$");
        Assert.Equal((bundle, asset, sub), (b, a, s));
    }

    [Fact]
    public void TheShortFormDropsTheSubAsset()
    {
        Util.ParseBundleAssetURI("cfg/lang$en", out string b, out string a, "@");
        Assert.Equal(("cfg/lang", "lang"), (b, a));
    }
}
