/*
 * Exercises ExUIPackage, which loads interface packages and counts the objects made from them.
 * Open picks the mode: content files in the builtin case, bundles named "ui/<name>" and
 * "ui/<name>_res" in the other. CreatePackageObject raises a package's count and RemovePackage
 * lowers it, and the package is unloaded when the count reaches zero. A name's entry can outlive
 * its package at a count of 0, which is why IsKnown and IsLoaded are checked separately.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Ui;

public sealed class ExUIPackageTests : IDisposable
{
    private ResourceWorld w;
    private UiScope u;

    /// <summary>
    /// The component's picture refers to "dot", so creating a Panel also proves that the atlas was
    /// found.
    /// </summary>
    private const string MainDesc = """
        { "name": "Main", "items": [
            { "name": "dot", "type": "image", "atlas": "atlas0" },
            { "name": "Panel", "type": "component", "width": 50, "height": 50,
              "children": [ { "type": "image", "name": "pic", "src": "dot" } ] }
        ] }
        """;

    private void Open(bool bundleMode)
    {
        w = new ResourceWorld(bundleMode);
        // Built on the world's scope, so Dispose ends it before the world.
        u = new UiScope(w.Scope);
    }

    public void Dispose()
    {
        u?.Dispose();
        w?.Dispose();
    }

    private void BuiltinMain()
    {
        w.WriteContent("UI/Main.json", MainDesc);
        w.WriteContent("UI/Main_res/atlas0.png", Fixture.Png(Color.red));
        // Cuts a 2 x 2 sprite out of the atlas, which is the size the test later expects of the
        // "pic" child.
        w.WriteContent("UI/Main_res/atlas0.png.import.json", """{ "spriteMode": "multiple", "sprites": [ { "name": "dot", "rect": [0, 0, 2, 2] } ] }""");
    }

    private void BundleMain(bool downloaded = false, string name = "Main")
    {
        // The bundle name is lower case while the asset path inside keeps its capitals. Replacing
        // the name together with its quotes changes only that value in the description.
        w.WriteBundle("ui/" + name.ToLowerInvariant(), downloaded, ("UI/" + name + ".json", Fixture.Utf8(MainDesc.Replace("\"Main\"", $"\"{name}\""))));
        // an atlas without a sprite sheet: the picture is the whole texture
        w.WriteBundle("ui/" + name.ToLowerInvariant() + "_res", downloaded, ("UI/" + name + "_res/atlas0.png", Fixture.Png(downloaded ? Color.blue : Color.red)));
    }

    [Fact]
    public void Builtin_packages_load_from_the_content_folder_and_objects_count_references()
    {
        Open(bundleMode: false);
        BuiltinMain();
        ExUIPackage.AddPackage("Main", true);
        Assert.True(ExUIPackage.IsLoaded("Main"));
        // Adding a package counts no reference; only the objects made from it do.
        Assert.Equal(0, ExUIPackage.RefCount("Main"));

        UIObject a = ExUIPackage.CreatePackageObject("Main", "Panel");
        UIObject b = ExUIPackage.CreatePackageObject("Main", "Panel");
        Assert.NotNull(a);
        Assert.Equal((2f, 2f), (((UIComponent)a).GetChild("pic").width, ((UIComponent)a).GetChild("pic").height));
        Assert.Equal(2, ExUIPackage.RefCount("Main"));
        // a component the package lacks makes nothing and leaves the count alone
        Assert.Null(ExUIPackage.CreatePackageObject("Main", "Missing"));
        Assert.Equal(2, ExUIPackage.RefCount("Main"));

        // Two objects were made, so the first removal goes from 2 to 1 and keeps the package, and
        // the second reaches 0 and unloads it.
        ExUIPackage.RemovePackage("Main", false);
        Assert.True(ExUIPackage.IsLoaded("Main"));
        ExUIPackage.RemovePackage("Main", false);
        Assert.False(ExUIPackage.IsLoaded("Main"));
        Assert.Equal(0, ExUIPackage.RefCount("Main"));
        // disposing what was made counts nothing, and the objects outlive their package
        a.Dispose();
        Assert.False(b.isDisposed);
    }

    [Fact]
    public void Clearing_forgets_every_reference_and_removes_the_package()
    {
        Open(bundleMode: false);
        BuiltinMain();
        ExUIPackage.AddPackage("Main", true);
        for (int i = 0; i < 3; i++) ExUIPackage.CreatePackageObject("Main", "Panel");
        // The true argument drops all three references at once, where false would have left two.
        ExUIPackage.RemovePackage("Main", true);
        Assert.False(ExUIPackage.IsLoaded("Main"));
        Assert.Equal(0, ExUIPackage.RefCount("Main"));
        // The entry stays at 0 after clearing, unlike a name that was never counted.
        Assert.True(ExUIPackage.IsKnown("Main"));
        // clearing a name never counted adds no entry
        ExUIPackage.RemovePackage("Other", true);
        Assert.False(ExUIPackage.IsKnown("Other"));
    }

    /// <summary>
    /// With 3 retains the release leaves 2 and reports false. With none the count is already 0: the
    /// release still reports true and does not go down to -1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(3, false, 2)]
    [InlineData(0, true, 0)]
    public void Release_lowers_the_count_and_reports_zero(int retains, bool zero, int left)
    {
        Open(bundleMode: false);
        ExUIPackage.Retain("P");
        ExUIPackage.Release("P"); // the entry exists at 0
        for (int i = 0; i < retains; i++) ExUIPackage.Retain("P");
        Assert.Equal(zero, ExUIPackage.Release("P"));
        Assert.Equal(left, ExUIPackage.RefCount("P"));
    }

    [Fact]
    public void Release_of_an_unknown_name_reports_false_and_adds_nothing()
    {
        Open(bundleMode: false);
        // An unknown name reports false, whereas a known one at 0 reports true, so the two cases
        // can be told apart.
        Assert.False(ExUIPackage.Release("Never"));
        Assert.False(ExUIPackage.IsKnown("Never"));
        // Removing an unknown package is a quiet no-op: no error is logged.
        ExUIPackage.RemovePackage("Never", false);
        Assert.DoesNotContain(w.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void Bundle_packages_load_from_ui_bundles_with_the_downloaded_copy_first()
    {
        Open(bundleMode: true);
        BundleMain();
        // The same bundles in the downloaded place, with a blue atlas instead of a red one, so a
        // pixel's colour tells which copy was read.
        BundleMain(downloaded: true);
        ExUIPackage.AddPackage("Main", true);
        UIPackage p = UIPackage.GetByName("Main");
        Assert.NotNull(p);
        Assert.Equal("ui/main", p.source);
        Texture2D t = p.GetItem("dot").texture;
        // Red has no blue in it, so this value can only come from the downloaded atlas.
        Assert.Equal(Color.blue.B8, t.GetPixel(1, 1).B8);
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "ui/main_res");

        // removing the package lets its bundles go, so it loads again
        ExUIPackage.CreatePackageObject("Main", "Panel");
        // One object was made since loading, so this single removal brings the count to 0 and
        // unloads both bundles.
        ExUIPackage.RemovePackage("Main", false);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.StartsWith("ui/main"));
        ExUIPackage.AddPackage("Main", true);
        Assert.True(ExUIPackage.IsLoaded("Main"));
    }

    [Fact]
    public void A_missing_bundle_is_reported_and_adds_nothing()
    {
        Open(bundleMode: true);
        // only the resources exist
        w.WriteBundle("ui/nope_res", ("UI/Nope_res/atlas0.png", Fixture.Png(Color.red)));
        ExUIPackage.AddPackage("Nope", true);
        Assert.True(w.Logged(LogKind.Error, "ab包：Nope不存在，请检查！"));
        Assert.False(ExUIPackage.IsLoaded("Nope"));
        // The resource bundle does exist, so this checks that a failed load leaves it unloaded
        // too.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles().Where(b => b.name.StartsWith("ui/")));

        // without resources the description bundle serves for both
        w.WriteBundle("ui/lone", ("UI/Lone.json", Fixture.Utf8("""{ "name": "Lone", "items": [ { "name": "pic", "type": "image", "atlas": "atlas0" } ] }""")),
            ("UI/Lone_res/atlas0.png", Fixture.Png(Color.green)));
        ExUIPackage.AddPackage("Lone", false);
        // Having a texture shows that the atlas was read from the same bundle as the description.
        Assert.NotNull(UIPackage.GetItemByURL("ui://Lone/pic")?.texture);
    }
}
