/*
 * Covers resource loading from loose content files, where the answer arrives during the call and
 * no frames have to pass. Each test writes files into its own ResourceWorld and loads them by path
 * without extension, through the static Util helpers or the world's resource manager, and both
 * must return the same cached object. The tests also fix what is refused: a path in the wrong
 * case, an object of another type, and a name that climbs out of the content folder.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

public class BuiltinModeTests : IDisposable
{
    private readonly ResourceWorld _w = new(bundleMode: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void LoadPrefabCallsBackBeforeReturningAndKeepsTheCaseOfThePath()
    {
        _w.WriteContent("UI/Panel.prefab", Fixture.Prefab("Panel"));
        GameObject got = null;
        _w.Res.LoadPrefab("UI/Panel", go => got = go);
        Assert.NotNull(got);
        Assert.Equal("Panel", got.name);

        bool lower = false;
        // A path that differs only in case must not match and gets no callback, even on a file
        // system that ignores case.
        _w.Res.LoadPrefab("ui/panel", _ => lower = true);
        Assert.False(lower);
    }

    [Fact]
    public void ATemplateRunsNoStepsAndIsNotFoundButItsCopyIsLive()
    {
        _w.WriteContent("UI/Panel.prefab", Fixture.Prefab("Panel"));
        GameObject template = Util.LoadAsset<GameObject>("UI/Panel");
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("Panel"));
        GameObject copy = EngineObject.Instantiate(template);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal("Panel(Clone)", copy.name);
        // Instantiating must leave the cached template in place, so a later load returns the same
        // object.
        Assert.Same(template, Util.LoadAsset<GameObject>("UI/Panel"));
    }

    [Fact]
    public void GetObjAndTheTypedLoadersAnswerAtOnceOnlyWithTheAskedType()
    {
        _w.WriteContent("Textures/UI/Bg.png", Fixture.Png(Color.red));
        Texture tex = null;
        Util.GetTexture("Textures/UI/Bg", t => tex = t);
        Assert.IsType<Texture2D>(tex);
        Material mat = null;
        // The path is valid but holds a texture, so asking for a material must not deliver one.
        Util.GetMaterial("Textures/UI/Bg", m => mat = m);
        Assert.Null(mat);
        Texture viaManager = null;
        _w.Res.LoadTextTure("Textures/UI/Bg", t => viaManager = t);
        Assert.Same(tex, viaManager);
        Assert.Same(tex, _w.Res.Load("Textures/UI/Bg"));
    }

    [Fact]
    public void SubAssetsAreFoundByTheirExactName()
    {
        _w.WriteContent("Textures/UI/Icons.png", Fixture.Png(Color.white, 8, 8));
        // The settings file beside the image cuts it into two named sprites. Their names differ in
        // case on purpose: Wood is found, wood is not.
        _w.WriteContent("Textures/UI/Icons.png.import.json", """
            { "spriteMode": "multiple", "sprites": [ { "name": "gold", "rect": [0, 0, 4, 4] }, { "name": "Wood", "rect": [4, 4, 4, 4] } ] }
            """);
        Assert.Equal(2, Util.LoadAllAsset<Sprite>("Textures/UI/Icons").Length);
        Assert.Equal(new Rect(4, 4, 4, 4), Util.LoadSubAsset<Sprite>("Textures/UI/Icons", "Wood").rect);
        Assert.Null(Util.LoadSubAsset<Sprite>("Textures/UI/Icons", "wood"));
        Assert.Null(Util.LoadSubAsset<Sprite>("Textures/UI/None", "gold"));
    }

    /// <summary>
    /// The second name goes down one folder and up two, so it ends one level above the start
    /// although it begins harmlessly. The third is an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("UI/../../outside")]
    [InlineData("/etc/passwd")]
    public void NamesThatLeaveTheContentFolderAreRefusedWithAnError(string name)
    {
        // A real file is put outside the content folder. The logged refusal tells a rejected name
        // from one that was merely not found.
        File.WriteAllText(Path.Combine(_w.Root, "outside.txt"), "secret");
        Assert.Null(Util.LoadAsset<TextAsset>(name));
        Assert.Null(_w.Res.Load(name));
        Assert.True(_w.Logged(LogKind.Error, "Refused"));
    }

    [Fact]
    public void ShaderMgrOffPhonesOnlyMarksItsStepAndFindsTheEnginesShaders()
    {
        _w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        var mgr = _w.Host.AddComponent<ShaderMgr>();
        mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        // In this mode the step is marked as done without collecting shaders, so Shaders stays
        // empty and Find has to get them from the engine by the name declared inside the file.
        Assert.True(mgr.hasInit);
        Assert.Empty(mgr.Shaders);
        Shader s = ShaderMgr.Find("Test/Flat");
        Assert.NotNull(s);
        Assert.Equal("Shaders/Flat", s.resourcePath);
        Assert.Null(ShaderMgr.Find("No/Such"));
        Assert.True(_w.Logged(LogKind.Error, "Could not find a shader named No/Such"));
    }
}
