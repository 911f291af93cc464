/*
 * Exercises ShaderMgr in bundle mode: filling its table from the shader bundle, finding shaders by
 * name, and loading materials and textures through its caches. The manager sits on the world's
 * host object beside the resource manager, whose records and reference counts the tests inspect as
 * well. Tests that need bundled shaders write the bundle, call LoadAndCompilerAllShaders and
 * assert straight away without stepping frames, so these loads have to finish within the call.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>Shaders on a phone: the "common_shaders" bundle, the shader table, the cached loaders.</summary>
public class ShaderMgrTests : IDisposable
{
    private readonly ResourceWorld _w = new();
    private readonly ShaderMgr _mgr;

    public ShaderMgrTests()
    {
        _mgr = _w.Host.AddComponent<ShaderMgr>();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A and B declare the same name, "Test/Twice", but differ in their fragment colour, and the
    /// text file has to be passed over. Three shader files thus give two table entries. The variant
    /// collection lets a test see whether warm-up took place.
    /// </summary>
    private void WriteShaderBundle()
    {
        _w.WriteBundle("common_shaders",
            ("Shaders/A.shader", Fixture.Utf8(Fixture.NamedShader("Test/Twice"))),
            ("Shaders/B.shader", Fixture.Utf8(Fixture.NamedShader("Test/Twice").Replace("finalColor = _Color;", "finalColor = vec4(1.0);"))),
            ("Shaders/C.shader", Fixture.Utf8(Fixture.NamedShader("Custom/TeamColors"))),
            ("Shaders/Notes.txt", Fixture.Utf8("not a shader")),
            ("Shaders/All.shadervariants", Fixture.Utf8("""{ "shaders": ["Custom/TeamColors"] }""")));
    }

    /// <summary>
    /// Only a loose shader file exists here. It is found through the engine, while the table stays
    /// empty and hasInit stays false, so a lookup must not count as a load.
    /// </summary>
    [Fact]
    public void FindBeforeTheFirstLoadIsTheEnginesLookupAndLeavesTheTableAlone()
    {
        _w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        Assert.Same(ShaderMgr.GetInstance(), _mgr);
        Shader s = _mgr.FindShader("Test/Flat");
        Assert.Equal("Shaders/Flat", s.resourcePath);
        Assert.Empty(_mgr.Shaders);
        Assert.False(_mgr.hasInit);
    }

    [Fact]
    public void ShadersComeFromTheBundleTheFirstOfANameWinsAndCollectionsWarmUp()
    {
        WriteShaderBundle();
        // Without this second "Custom/TeamColors" the bundleName check below would not show that
        // the bundled shader is preferred.
        _w.WriteContent("Shaders/Team.shader", Fixture.NamedShader("Custom/TeamColors")); // a built-in namesake
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        Assert.True(_mgr.hasInit);
        Assert.Equal(new[] { "Test/Twice", "Custom/TeamColors" }, _mgr.Shaders.Keys);
        // A comes before B in the bundle, so "Test/Twice" has to be A's.
        Assert.Equal("Shaders/A", _mgr.Shaders["Test/Twice"].resourcePath);
        Shader team = ShaderMgr.Find("Custom/TeamColors");
        Assert.Equal("common_shaders", team.bundleName);
        Assert.Same(team, Shader.Resolve("Custom/TeamColors"));
        // The bundle is recorded with a count of 0: loading the shaders takes no reference on it.
        Assert.Equal(0, _w.Res.ReferenceCount("common_shaders"));
        AssetBundle b = _w.Res.Info("common_shaders").m_AssetBundle;
        Assert.True(b.LoadAsset<ShaderVariantCollection>("all").isWarmedUp);
    }

    [Fact]
    public void WithoutWarmUpTheCollectionsAreLeftAlone()
    {
        WriteShaderBundle();
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, false);
        Assert.False(_w.Res.Info("common_shaders").m_AssetBundle.LoadAsset<ShaderVariantCollection>("all").isWarmedUp);
    }

    [Fact]
    public void ASecondLoadWithoutUnloadDoesNothingAndUnloadForgetsTheRecordButNotTheBundle()
    {
        WriteShaderBundle();
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, false);
        // Asks for warm-up this time, yet hasInit is already set, so the call has to end without a
        // second load or an "already" error.
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        Assert.Equal(0, _w.Errors("already"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.name == "common_shaders");

        // Three things are forgotten (hasInit, the table and the resource manager's record) while
        // the engine still holds the bundle. Code that loads again must therefore unload it
        // through the engine first, as below.
        _mgr.UnLoadAllShaders(ShaderMgr.CommonshadersName);
        Assert.False(_mgr.hasInit);
        Assert.Empty(_mgr.Shaders);
        Assert.False(_w.Res.IsRecorded("common_shaders"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.name == "common_shaders");

        // the boot unloads every bundle through the engine, then loads the shaders again
        AssetBundle.UnloadAllAssetBundles(false);
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        Assert.Equal(2, _mgr.Shaders.Count);
        Assert.True(_w.Res.IsRecorded("common_shaders"));
    }

    /// <summary>
    /// No shader bundle is written. The load leaves the table empty, a name in the content folder
    /// is still found through the engine, and an unknown one gives null and an error line.
    /// </summary>
    [Fact]
    public void AMissingShaderBundleFallsBackToTheEngineAndUnknownNamesAreLogged()
    {
        _w.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
        Assert.Empty(_mgr.Shaders);
        Assert.NotNull(ShaderMgr.Find("Test/Flat"));
        Assert.Null(ShaderMgr.Find("No/Such"));
        Assert.True(_w.Logged(LogKind.Error, "Could not find a shader named No/Such"));
    }

    [Fact]
    public void MaterialsAreCopiedFromOneCachedSourceAndASecondAssetOfTheSameBundleLoads()
    {
        WriteShaderBundle();
        // Loaded before the materials because they name their shader; the later check expects it
        // to come from "common_shaders".
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, false);
        _w.WriteBundle("materials/ships",
            ("Materials/Ships/Red.mat", Fixture.Utf8("""{ "shader": "Custom/TeamColors", "colors": { "_TeamColor": "#FF0000" } }""")),
            ("Materials/Ships/Blue.mat", Fixture.Utf8("""{ "shader": "Custom/TeamColors", "colors": { "_TeamColor": "#0000FF" } }""")));
        // The part before "@" is the bundle and the part after it the asset. Both loads share one
        // source but return separate copies.
        Material a = _mgr.LoadMaterial("materials/ships@Materials/Ships/Red");
        Material b = _mgr.LoadMaterial("materials/ships@Materials/Ships/Red");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal(Color.red, a.GetColor("_TeamColor"));
        // Painting one copy green must not reach the cached source, so the next load is red again.
        a.SetColor("_TeamColor", Color.green);
        Assert.Equal(Color.red, _mgr.LoadMaterial("materials/ships@Materials/Ships/Red").GetColor("_TeamColor"));
        Assert.Equal("common_shaders", a.shader.bundleName);

        // Written in lower case although the file is "Blue.mat": asset lookup ignores case. This
        // is also a second asset from a bundle that is already loaded.
        Material blue = _mgr.LoadMaterial("materials/ships@materials/ships/blue");
        Assert.NotNull(blue);
        Assert.Equal(Color.blue, blue.GetColor("_TeamColor"));
        // A missing asset in a known bundle and a missing bundle both answer null and do not
        // throw.
        Assert.Null(_mgr.LoadMaterial("materials/ships@materials/ships/green"));
        Assert.Null(_mgr.LoadMaterial("materials/none@x"));
    }

    [Fact]
    public void TexturesUnderATexturesFolderComeFromTheBundleOfTheirFolder()
    {
        _w.WriteBundle("textures/ui", ("Textures/UI/bg01.png", Fixture.Png(Color.blue)), ("Textures/UI/bg02.png", Fixture.Png(Color.red)));
        // There is no "@" here: "textures/ui/bg01" splits at its last slash into the bundle
        // "textures/ui" and the asset "bg01".
        Texture t = _mgr.LoadTexture("textures/ui/bg01");
        Assert.NotNull(t);
        Assert.Equal("bg01", t.name);
        // Unlike materials, a texture is handed out as the same object each time, so a change made
        // by one user is seen by the others.
        Assert.Same(t, _mgr.LoadTexture("textures/ui/bg01"));
        Assert.Equal("bg02", _mgr.LoadTexture("textures/ui/bg02").name);
        Assert.Null(_mgr.LoadTexture("textures/ui/bg03"));
    }

    [Fact]
    public void TheScriptsReachTheLookupAndBothLoaders()
    {
        WriteShaderBundle();
        _mgr.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, false);
        _w.WriteBundle("materials/ships", ("Materials/Ships/Red.mat", Fixture.Utf8("""{ "shader": "Custom/TeamColors", "colors": { "_TeamColor": "#FF0000" } }""")));
        _w.WriteBundle("textures/ui", ("Textures/UI/bg01.png", Fixture.Png(Color.blue)));
        using var lua = new Tidewright.Lua.LuaState();
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        // Registration runs step by step as the enumerator advances, so it is driven to its end
        // before the script uses ShaderMgr.
        while (reg.MoveNext()) { }
        // Returns five values in the order compared below; "a ~= b" shows that scripts get
        // separate material copies too.
        object[] got = lua.DoString("""
            local m = ShaderMgr.GetInstance()
            local a, b = m:LoadMaterial("materials/ships@Materials/Ships/Red"), m:LoadMaterial("materials/ships@Materials/Ships/Red")
            return type(ShaderMgr), m:FindShader("Custom/TeamColors").name, a ~= b, m:LoadTexture("textures/ui/bg01").name,
              m:LoadTexture("textures/ui/none") == nil
            """);
        Assert.Equal(new object[] { "table", "Custom/TeamColors", true, "bg01", true }, got);
    }

    /// <summary>
    /// The hook must be gone as soon as Destroy returns; no frame is stepped in between.
    /// </summary>
    [Fact]
    public void DestroyingTheManagerGivesTheLookupBackToTheEngine()
    {
        Assert.NotNull(Shader.LookupHook);
        EngineObject.Destroy(_mgr);
        Assert.Null(ShaderMgr.GetInstance());
        Assert.Null(Shader.LookupHook);
    }
}
