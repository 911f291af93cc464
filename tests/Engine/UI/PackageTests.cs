using CsCheck;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

public class PackageTests : UITest
{
    [Fact]
    public void APackageGivesItsItemsByNameAndAddressAndBuildsItsComponents()
    {
        UIPackage p = AddTestPackage();
        Assert.Same(p, UIPackage.GetByName("Test"));
        Assert.Equal("ui://Test/Button", UIPackage.GetItemURL("Test", "Button"));
        Assert.Null(UIPackage.GetItemURL("Test", "Missing"));
        Assert.Null(UIPackage.GetItemURL("Other", "Button"));
        Assert.Same(p.GetItem("emo"), UIPackage.GetItemByURL("ui://Test/emo"));
        Assert.Null(UIPackage.GetItemByURL("ui://Test/"));
        Assert.Null(UIPackage.GetItemByURL("Test/emo"));

        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        Assert.Equal(("Screen", 400f, 300f), (view.name, view.width, view.height));
        Assert.Equal("ui://Test/Screen", view.resourceURL);
        var ok = Assert.IsType<UIButton>(view.GetChild("ok"));
        Assert.Equal("OK", ok.title);
        Assert.Equal((20f, 200f, 120f, 40f), (ok.x, ok.y, ok.width, ok.height));
        // A dot in the path steps into a child's own children.
        Assert.Same(ok.GetChild("title"), view.GetChildByPath("ok.title"));
        Assert.IsType<UIList>(view.GetChild("list"));
        Assert.Null(UIPackage.CreateObject("Test", "Missing"));
        Assert.Contains(Errors, e => e.Contains("has no item Missing"));
    }

    [Fact]
    public void TranslatedTextsReplaceTheirKeysWhenComponentsAreMade()
    {
        AddTestPackage();
        UIConfig.translator = key => key == "screen.caption" ? "你好" : null;
        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        Assert.Equal("你好", view.GetChild("caption").text);
        // A translator that throws is logged and the text from the description is used, so the
        // component still builds.
        UIConfig.translator = _ => throw new InvalidOperationException("broken table");
        view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        Assert.Equal("Hello", view.GetChild("caption").text);
        Assert.Contains(Errors, e => e.Contains("broken table"));
    }

    /// <summary>
    /// The second row is valid JSON but an array, so it is refused for the same reason as an empty
    /// name. The slash is refused because it separates package and item in an address.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[]", "needs a \"name\"")]
    [InlineData("{ \"name\": \"\" }", "needs a \"name\"")]
    [InlineData("{ \"name\": \"a/b\", \"items\": [] }", "may not contain '/'")]
    public void ADescriptionThatCannotBeReadIsLoggedAndAddsNothing(string text, string message)
    {
        Assert.Null(UIPackage.AddPackage(text, "bad", Atlas));
        Assert.Contains(Errors, e => e.Contains(message));
        Assert.Empty(UIPackage.GetPackages());
    }

    /// <summary>
    /// The property is simply that no exception escapes: null is an accepted answer, and a package
    /// that does load must also build and dispose its components and pictures.
    /// </summary>
    [Fact]
    public void AnyCutOrGarbledDescriptionIsLoggedOrLoadedButNeverFails()
    {
        byte[] good = System.Text.Encoding.UTF8.GetBytes(TestPackage);
        // One thread only, because the samples share the static package registry.
        Gen.Select(Gen.Int[0, good.Length], Gen.Int[0, good.Length - 1], Gen.Byte).Sample((cut, at, b) =>
        {
            byte[] bytes = good.Take(cut).ToArray();
            // The position may lie beyond the cut; such a sample tests the cut alone.
            if (at < bytes.Length) bytes[at] = b;
            UIPackage p = UIPackage.AddPackage(System.Text.Encoding.UTF8.GetString(bytes), "garbled", Atlas);
            if (p is null) return;
            foreach (UIPackageItem item in p.GetItems())
                if (item.type is PackageItemType.Component or PackageItemType.Image) p.CreateObject(item.name)?.Dispose();
            // Removed under the name that was read, which the changed byte may have altered. A
            // package left behind would be returned as already added when a later sample carries
            // the same name.
            UIPackage.RemovePackage(p.name);
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void BadItemsAndChildrenAreLeftOutAndTheRestStillBuilds()
    {
        // Each entry breaks one rule or a few, and the messages listed at the end of the test name
        // them. Sound parts stand between the bad ones to show that reading goes on.
        const string desc = """
        { "name": "Broken", "items": [
            { "name": "pic", "type": "image", "atlas": "atlas0", "sprite": "btn" },
            { "type": "image" },
            { "name": "pic", "type": "component" },
            { "name": "odd", "type": "hologram" },
            { "name": "noatlas", "type": "image" },
            { "name": "Self", "type": "component", "children": [ { "type": "component", "src": "Self" } ] },
            { "name": "View", "type": "component", "width": 100, "height": 100,
              "children": [
                42,
                { "type": "wobble", "name": "w" },
                { "type": "image", "name": "gone", "src": "nothing" },
                { "type": "component", "name": "ghost", "src": "Nope" },
                { "type": "text", "name": "t", "text": "still here", "relations": "diagonal", "visibleOn": { "controller": "none", "pages": ["x"] } },
                { "type": "image", "name": "p", "src": "pic", "x": "12", "alpha": "lots" }
              ] }
        ] }
        """;
        UIPackage p = UIPackage.AddPackage(desc, "broken", Atlas);
        Assert.NotNull(p);
        // Of the two items called pic the first is kept.
        Assert.Equal(new[] { "pic", "Self", "View" }, p.GetItems().Select(i => i.name));
        var view = (UIComponent)p.CreateObject("View");
        // A child that is no object, has an unknown type or names a missing component is dropped.
        // A picture with a missing source stays as an empty child, and the text stays although its
        // relation and visibleOn are refused.
        Assert.Equal(new[] { "gone", "t", "p" }, view.GetChildren().Select(c => c.name));
        Assert.Equal("still here", view.GetChild("t").text);
        // The string "12" is read as a number, while "lots" is not one and leaves alpha at its
        // default of 1.
        Assert.Equal((12f, 1f), (view.GetChild("p").x, view.GetChild("p").alpha));
        // Self contains itself, so only the nesting limit ends the building; the outer object is
        // still returned.
        var self = (UIComponent)p.CreateObject("Self");
        Assert.NotNull(self);
        Assert.Contains(Errors, e => e.Contains("nests more than"));
        foreach (string m in new[] { "an item has no name", "named twice", "unknown type \"hologram\"", "names no atlas",
                     "unknown child type \"wobble\"", "no picture \"nothing\"", "no component \"Nope\"", "unknown relation \"diagonal\"", "visibleOn names no controller" })
            Assert.Contains(Errors, e => e.Contains(m));
    }

    [Fact]
    public void RemovingAPackageForgetsItAndTheSamePackageCanBeAddedAgain()
    {
        UIPackage p = AddTestPackage();
        // The name decides: a second add gives back the first package with a warning, although the
        // other address differs.
        Assert.Same(p, UIPackage.AddPackage(TestPackage, "elsewhere", Atlas));
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("already added"));
        UIObject made = UIPackage.CreateObject("Test", "Button");
        UIPackage.RemovePackage("Test");
        Assert.True(p.isRemoved);
        Assert.Null(UIPackage.GetByName("Test"));
        Assert.Null(UIPackage.GetItemByURL("ui://Test/Button"));
        // Objects built earlier outlive the removal of their package.
        Assert.False(made.isDisposed);
        UIPackage.RemovePackage("Test");
        Assert.Contains(Errors, e => e.Contains("Interface package Test is not added"));
        Assert.NotSame(p, AddTestPackage());
    }

    [Fact]
    public void ClickSoundsPlayThroughTheStage()
    {
        const string desc = """
        { "name": "Snd", "items": [
            { "name": "click", "type": "sound", "file": "click" },
            { "name": "B", "type": "component", "extension": "button", "width": 50, "height": 50, "button": { "sound": "ui://Snd/click", "volume": 0.5 } }
        ] }
        """;
        var clip = AudioClip.Create("click", 10, 1, 8000);
        // The loader is asked by name and type, and answers with an empty array when it has no
        // match.
        UIPackage.AddPackage(desc, "snd", (n, t) => n == "click" && t.IsInstanceOfType(clip) ? new EngineObject[] { clip } : Array.Empty<EngineObject>());
        var b = (UIButton)UIPackage.CreateObject("Snd", "B");
        UIRoot.inst.AddChild(b);
        // The button was added without a position and sits at the root's corner, so (10, 10) is
        // within its 50 x 50.
        Click(10, 10);
        Assert.Same(clip, Stage.inst.lastSound);
        Assert.Equal(0.5f, Stage.inst.lastSoundVolume);
    }

    [Fact]
    public void ComponentItemsCanBuildAsAClassOfTheGame()
    {
        AddTestPackage();
        UIObjectFactory.SetPackageItemExtension("ui://Test/Screen", () => new MyView());
        try
        {
            var v = Assert.IsType<MyView>(UIPackage.CreateObject("Test", "Screen"));
            // The extension's own hook already found its child, so the children exist before
            // OnConstruct runs.
            Assert.NotNull(v.okFound);
        }
        finally { UIObjectFactory.SetPackageItemExtension("ui://Test/Screen", null); }
    }

    private sealed class MyView : UIComponent
    {
        public UIObject okFound;
        protected internal override void OnConstruct() => okFound = GetChild("ok");
    }
}
