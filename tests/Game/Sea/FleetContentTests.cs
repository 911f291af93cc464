using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>
/// The ship models the content builder makes, as the game loads them: every view the scripts register has a
/// model with the parts, names, variants, collider and animator that the ship code and the battle look for.
/// </summary>
public sealed class FleetContentTests : IDisposable
{
    private readonly TestScope scope = new();

    public FleetContentTests()
    {
        SDKManager.currentChannel = 1000;
        Engine.Resources.UnloadAll();
        new GameObject("GameManager");
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
    }

    public void Dispose()
    {
        Engine.Resources.UnloadAll();
        scope.Dispose();
    }

    private static void NeedModels() =>
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Prefabs", "Fleet", "ship_1001.prefab")),
            "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");

    /// <summary>The scripts' data and ship paths, run as the main script runs them; the models they name, by view.</summary>
    private Dictionary<int, GameObject> LoadEveryView(out Dictionary<int, string> models)
    {
        using var h = new ScriptBridgeHost(scope);
        h.State.AddSearchPath(LuaManager.ScriptFolder);
        h.State.DoString("""
            require "data.gdata"
            require "sea.shippaths"
            views = {}
            for id, row in pairs(gData.baseShip) do views[#views + 1] = id .. "=" .. row.model end
            registered = ShipPaths.Register()
            """);
        Assert.Equal(9.0, h.Eval("registered"));
        models = ((string)h.Eval("table.concat(views, ',')")).Split(',').Select(p => p.Split('='))
            .ToDictionary(p => int.Parse(p[0]), p => p[1]);
        var got = new Dictionary<int, GameObject>();
        SynPlayerManager ships = AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer);
        foreach (int view in models.Keys) ships.MustGetShipObj(view.ToString(), go => got[view] = go);
        return got;
    }

    [Fact]
    public void EveryViewOfTheShipTableLoadsItsOwnModelFromTheSmallSloopToTheEliteFlagship()
    {
        NeedModels();
        Dictionary<int, GameObject> got = LoadEveryView(out Dictionary<int, string> models);
        Assert.Equal(Enumerable.Range(1001, 9), got.Keys.OrderBy(k => k));
        foreach (var (view, go) in got)
        {
            Assert.True(go != null, $"view {view} gave no model");
            Assert.StartsWith(models[view], go.name);
        }
        Assert.StartsWith("mst", got[1009].name);
        Assert.All(got.Where(kv => kv.Key != 1009), kv => Assert.False(kv.Value.name.StartsWith("mst")));
        // from a small sloop to a large ship of the line
        float Length(GameObject go) => go.GetComponent<BoxCollider>().size.Z;
        Assert.True(Length(got[1001]) < 20f && Length(got[1008]) > 45f, $"{Length(got[1001])} .. {Length(got[1008])}");
        Assert.Equal(got.Count, got.Values.Select(Length).Distinct().Count());
    }

    [Fact]
    public void EachModelHasItsLevelsVariantsColliderLevelGroupAndAnimatorAsTheShipCodeExpects()
    {
        NeedModels();
        foreach (var (view, go) in LoadEveryView(out _))
        {
            string at = $"view {view}";
            BaseShipController lod = go.GetComponent<BaseShipController>();
            BaseShipAppearance look = go.GetComponent<BaseShipAppearance>();
            Assert.True(lod != null && look != null, at);
            Assert.Equal(new[] { "Body_LOD0", "Body_LOD1", "Body_LOD2" }, lod.Lodbodys.Select(b => b.name));
            Assert.Equal(new[] { "Sails_LOD0", "Sails_LOD1", "Sails_LOD2" }, lod.Lodsails.Select(b => b.name));
            Assert.Equal(new[] { "Rigging_LOD0", "Rigging_LOD1", null }, lod.Lodtransparents.Select(b => b?.name));

            // the hull carries the team colour, the sail its colour and decal, each on the renderer of the part itself
            foreach (GameObject body in lod.Lodbodys)
                Assert.True(body.GetComponent<Renderer>().sharedMaterial.HasProperty("_TeamColor"), $"{at} {body.name}");
            foreach (GameObject sail in lod.Lodsails)
            {
                Material m = sail.GetComponent<Renderer>().sharedMaterial;
                Assert.True(m.HasProperty("_Color") && m.HasProperty("_DecalTex"), $"{at} {sail.name}");
            }
            Assert.Equal(new[] { "Body_SR", "Body_S", "Body_A" }, new[] { look.Body_SR, look.Body_S, look.Body_A }.Select(v => v.name));
            Assert.All(new[] { look.Body_SR, look.Body_S, look.Body_A }, v => Assert.False(v.activeSelf));

            LODGroup group = go.GetComponent<LODGroup>();
            Assert.Equal(3, group.lodCount);
            // the gilding fits the finest hull only: it draws with that level and with no other
            Renderer[] trims = new[] { look.Body_SR, look.Body_S, look.Body_A }.Select(v => v.GetComponent<Renderer>()).ToArray();
            LOD[] levels = group.GetLODs();
            Assert.All(trims, t => Assert.Contains(t, levels[0].renderers));
            Assert.All(levels.Skip(1), l => Assert.DoesNotContain(l.renderers, r => trims.Contains(r)));
            Assert.All(group.renderers, r => Assert.True(r.transform.IsChildOf(go.transform)));
            BoxCollider box = go.GetComponent<BoxCollider>();
            Assert.True(box.size.X > 0 && box.size.Y > 0 && box.size.Z > 0, at);

            Animator animator = go.GetComponentInChildren<Animator>();
            Assert.Equal(AnimatorControllerParameterType.Int, animator.parameters.Single(p => p.name == "ActID").type);
            animator.SetInteger("ActID", 1);
            animator.Update(0.1f);
            animator.Update(1f);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("stand"), at);

            // what each level shows, and the placeholder sized by the collider
            lod.ForceLod(1, 0);
            Assert.Equal(new[] { "Body_LOD1", "Sails_LOD1", "Rigging_LOD1" }, go.transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.name));
            lod.ForceLod(-1, 2);
            GameObject cube = go.transform.Find("ShipCube(Clone)").gameObject;
            Assert.Equal(box.size, cube.transform.localScale);
        }
        lock (scope.Logs) Assert.DoesNotContain(scope.Logs, l => l.kind >= LogKind.Warning && (l.text.Contains("Fleet/") || l.text.Contains("Animators/")));
    }

    [Fact]
    public void TheRiggingIsCutOutToItsRopesSoThatNoFilmOfItLiesOverTheSailsAndTheSeaBehind()
    {
        NeedModels();
        Texture ratlines = null;
        float cutoff = 0f;
        foreach (var (view, go) in LoadEveryView(out _))
            foreach (GameObject rig in go.GetComponent<BaseShipController>().Lodtransparents.Where(r => r != null))
            {
                string at = $"view {view} {rig.name}";
                Material m = rig.GetComponent<Renderer>().sharedMaterial;
                // a rope's texel is drawn whole and the rest not at all: nothing behind it is blended with it
                Assert.Equal(BlendMode.Opaque, m.blendMode);
                Assert.True(m.renderQueue <= RenderQueue.GeometryLast, $"{at}: queue {m.renderQueue}");
                Assert.Equal("TransparentCutout", m.shader.GetTag("RenderType"));
                Assert.Equal(CullMode.Off, m.shader.cull);
                ratlines ??= m.mainTexture;
                cutoff = m.GetFloat("_Cutoff");
            }

        // far off the mipmaps average the texture: a shroud keeps its full strength down to 4 x 4 texels, so the
        // rigging thins to ropes instead of fading into a film the cut-out would drop or the sea would show through
        var t = Assert.IsType<Texture2D>(ratlines);
        Assert.True(cutoff > 0f);
        int size = t.width;
        float[,] alpha = new float[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) alpha[x, y] = t.GetPixel(x, y).a;
        for (; size > 4; size /= 2)
        {
            var half = new float[size / 2, size / 2];
            for (int x = 0; x < size / 2; x++)
                for (int y = 0; y < size / 2; y++)
                    half[x, y] = (alpha[2 * x, 2 * y] + alpha[2 * x + 1, 2 * y] + alpha[2 * x, 2 * y + 1] + alpha[2 * x + 1, 2 * y + 1]) / 4f;
            alpha = half;
        }
        Assert.Contains(Enumerable.Range(0, 4), x => Enumerable.Range(0, 4).All(y => alpha[x, y] >= cutoff));
    }

    [Fact]
    public void TheEliteModelCarriesItsBirthAndDeathAndItsEffectChildren()
    {
        NeedModels();
        Dictionary<int, GameObject> models = LoadEveryView(out _);
        GameObject elite = models[1009];
        var clips = elite.GetComponent<Animator>().runtimeAnimatorController.animationClips.ToDictionary(c => c.name, c => c.length);
        Assert.True(clips["born"] > 0 && clips["dead"] > 0);
        foreach (string child in new[] { "idleeffect", "borneffect", "deadeffect" })
            Assert.NotNull(elite.transform.Find(child));
        // the ships that sink instead have neither
        GameObject brig = models[1004];
        Assert.DoesNotContain("dead", brig.GetComponent<Animator>().runtimeAnimatorController.animationClips.Select(c => c.name));
        Assert.Null(brig.transform.Find("idleeffect"));
    }
}
