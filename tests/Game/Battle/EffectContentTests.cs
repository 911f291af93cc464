/*
 * Loads and plays the effect prefabs that the JSON configuration names, so a row that points at
 * missing or broken content fails here. Rows feeds the first two tests: one takes each listed
 * prefab alone, the other drives the skill rows through EffectRig, its pools and the effect
 * manager. The last test takes three prefabs through the Android path, where a manifest and then a
 * bundle arrive over several frames. The prefabs and bundles have to be built beforehand, and the
 * first and last tests name the build command when they are not.
 */
using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The effect prefabs of the content folder against the effect configuration that names them.</summary>
public class EffectContentTests
{
    private static JsonElement[] Rows(string file, string key)
    {
        string path = Path.Combine(Application.contentPath, "Config", file);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        // The elements point into the document's memory, which is given up when the using ends, so
        // each is cloned, and ToArray makes the clones before the method returns. A lazy sequence
        // would read a disposed document.
        return doc.RootElement.GetProperty(key).EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>
    /// Runs while the test framework gathers its cases, before a TestScope exists, so it can only
    /// read the file. Rows whose address lies outside Prefabs/Effects/ are left out, and a row
    /// without an address makes the gathering itself fail.
    /// </summary>
    public static IEnumerable<object[]> SkillAndBuffEffects() =>
        Rows("Effect.json", "Effect")
            .Select(e => e.GetProperty("EffectUrl").GetString())
            .Where(u => u.StartsWith("Prefabs/Effects/", StringComparison.Ordinal))
            .Select(u => new object[] { u });

    /// <summary>
    /// Follows one prefab from its file to live particles, then looks at its renderers and at what
    /// was logged on the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkillAndBuffEffects))]
    public void Every_effect_the_configuration_names_loads_and_shows_particles(string url)
    {
        using var s = new TestScope();
        Engine.Resources.UnloadAll();
        // Comes before the load so that unbuilt content fails with the command to run instead of
        // with a bare null template.
        Assert.True(File.Exists(Path.Combine(Application.contentPath, url + ".prefab")),
            $"{url} is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        GameObject template = Util.LoadAsset<GameObject>(url);
        Assert.NotNull(template);
        GameObject fx = EngineObject.Instantiate(template);
        fx.AddComponent<RealTimeParticle>();
        // The argument true takes in systems on inactive children, so parts that start hidden
        // count as well.
        ParticleSystem[] systems = fx.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);
        bool shown = false;
        // Stops at the first frame in which some system has a live particle. Up to 60 frames are
        // allowed because a system may emit nothing in its first frames, and one emitting system
        // is enough to pass.
        for (int i = 0; i < 60 && !shown; i++)
        {
            s.Host.Frame();
            shown = systems.Any(p => p.particleCount > 0);
        }
        Assert.True(shown);
        // Goes over all the renderers, including those of systems that had not emitted yet,
        // because a missing material would not show up in the particle count.
        foreach (ParticleSystemRenderer r in fx.GetComponentsInChildren<ParticleSystemRenderer>(true))
        {
            Assert.NotNull(r.sharedMaterial);
            // The pattern also fails on a null shader, so that case ends as a failed assertion
            // naming the prefab and not as a null reference.
            Assert.True(r.sharedMaterial.shader is { } sh && sh.name.StartsWith("Particles/", StringComparison.Ordinal), url);
        }
        // the machine's missing sound device is the one thing allowed to be said
        Assert.DoesNotContain(s.Logs, l => l.kind is LogKind.Error || l.kind is LogKind.Warning && !l.text.StartsWith("Audio:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sets up a pool and a skill row for each configured effect first, then plays the rows one
    /// after another with a single owner and target, and finally checks that nothing is left
    /// running or taken from a pool.
    /// </summary>
    [Fact]
    public void Every_skill_effect_of_the_configuration_plays_from_its_pool_and_gives_its_object_back()
    {
        using var s = new TestScope();
        Engine.Resources.UnloadAll();
        var rig = new EffectRig(s);
        // Maps effect id to prefab address. A repeated id throws here, and a skill row naming an
        // id that is absent throws at the lookup below, so both kinds of broken reference fail the
        // test.
        var resources = Rows("Effect.json", "Effect").ToDictionary(e => e.GetProperty("id").GetInt32(), e => e.GetProperty("EffectUrl").GetString());
        // Type holds the number of the effect sort, and 0 is the skill sort, so buff and shared
        // rows are not played here.
        JsonElement[] skills = Rows("SkillEffect.json", "Skilleffect").Where(e => e.GetProperty("Type").GetInt32() == 0).ToArray();
        var rows = new List<SkillEffect>();
        foreach (JsonElement e in skills)
        {
            int effectId = e.GetProperty("EffectId").GetInt32();
            // Several skill rows may use the same effect, so the entry is added only once; a plain
            // Add would throw on the second row.
            rig.Config.BaseEffectDic.TryAdd(effectId, new BaseEffect { id = effectId, EffectUrl = resources[effectId] });
            GameObject template = Util.LoadAsset<GameObject>(resources[effectId]);
            Assert.NotNull(template);
            // The pool's name is the effect id as text, and the closing loop looks the pools up by
            // that same name.
            rig.Pools.CreatePool(effectId.ToString(), 2, 4, template);
            // SkillRow sets the item id, level, sort and pool flag itself; the callback copies the
            // remaining values from the JSON before the row joins the configuration.
            rows.Add(rig.SkillRow(e.GetProperty("ItemId").GetInt32(), effectId, r =>
            {
                r.PlayTime = BattleTool.ToFloat(e.GetProperty("PlayTime"));
                r.flyType = (EFlyType)e.GetProperty("flytype").GetInt32();
                r.flyspeed = e.GetProperty("flyspeed").GetInt32();
                r.PreEffect = e.GetProperty("PreEffect").GetInt32();
                r.AfterEffect = e.GetProperty("AfterEffect").GetInt32();
                r.IsShake = e.GetProperty("IsShake").GetInt32() != 0;
                r.CameraShake = BattleTool.ToFloat(e.GetProperty("CameraShake"));
                r.CameraShakeTime = BattleTool.ToFloat(e.GetProperty("CameraShakeTime"));
            }));
        }
        ShipItem owner = rig.Fleet.Ship();
        ShipItem target = rig.Fleet.Ship(EBattleCamp.B, new Vector3(0, 0, 120));
        var skill = new SkillBase(owner, 0, 1, Source.captain, 0);
        // The target is entered in the skill and the skill made the owner's current one before the
        // first effect is played, so all rows run against the same prepared state.
        skill.mDemageShipDic.Add(target.GUID, target);
        owner.mShipSkill.CurrSkillTree = skill;

        foreach (SkillEffect row in rows)
        {
            EffectBase e = rig.Play(row, owner, target, fly: row.flyType);
            Assert.Equal(EEffectState.Update, e.State);
            // RunUntilDead gives -1 when its 2000 frames run out, about 33 seconds at 1/60 s each,
            // and 0 or more when the effect died.
            Assert.True(rig.RunUntilDead(e) >= 0, $"effect {row.ItemId} never ended");
            Assert.Equal(EEffectState.Dead, e.State);
            // A flying effect could also reach Dead by using up its play time. Ending with less
            // time than PlayTime on its clock is what shows that it reached the target.
            if (row.flyType is EFlyType.PURSUE or EFlyType.THROW) Assert.True(e.mUpdateTime < row.PlayTime, $"{row.ItemId} did not arrive");
        }
        // Gives objects that linger after their effect's death time to return before the map and
        // the pools are checked.
        s.Host.Frames(300);
        Assert.Empty(rig.Effects.mEffectMap);
        // Rows can share an effect id and so a pool, hence one check for each distinct id.
        foreach (int id in rows.Select(r => r.EffectId).Distinct())
            Assert.Equal(0, rig.Pools.GetPool(id.ToString()).GetPoolActiveObj());
    }

    /// <summary>
    /// Each case gives a prefab, the blend mode and the shader expected on its first particle
    /// renderer. A Nets material blends with Alpha although its shader is the additive one, so the
    /// two are checked separately.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Effects/Skills/RepairCrews", BlendMode.Additive, "Particles/Additive")]
    [InlineData("Prefabs/Effects/Buffs/Nets", BlendMode.Alpha, "Particles/Additive")]
    // a cast's flashes glare over the rigging: their shader comes from the effects' own shader bundle
    [InlineData("Prefabs/Effects/Skills/Broadside", BlendMode.Additive, "Particles/Additive Over")]
    public void On_the_phone_road_an_effect_comes_from_its_bundle_with_its_materials_textures_and_sounds(string url, BlendMode blend, string shader)
    {
        using var s = new TestScope();
        Assert.True(File.Exists(Path.Combine(Application.streamingAssetsPath, "StreamingAssets")), "the bundles are not built: run ./test.sh");
        SDKManager.currentChannel = 1000;
        Application.platform = RuntimePlatform.Android;
        // Cleared after the platform is switched and before the managers are added, so loading
        // does not start from state kept by an earlier test.
        Resources.ResourceWorld.CleanStatics();
        try
        {
            new GameObject("GameManager");
            ResourceManager res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            ObjectPoolManager pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
            bool ready = false, made = false;
            res.Initialize("StreamingAssets", () => ready = true);
            // The pool request needs the manifest, so frames are run until the callback has set
            // the flag.
            Assert.True(s.FramesUntil(() => ready), "the manifest never arrived");
            pools.CreateObjPool("fx", url, 1, 1, _ => made = true);
            Assert.True(s.FramesUntil(() => made), "the effect's bundle never arrived");
            GameObject fx = pools.MustGet("fx");
            Assert.NotNull(fx);
            ParticleSystemRenderer r = fx.GetComponentInChildren<ParticleSystemRenderer>();
            Assert.Equal(shader, r.sharedMaterial.shader.name);
            Assert.Equal(blend, r.sharedMaterial.blendMode);
            Assert.NotNull(r.sharedMaterial.mainTexture);
            // Sound is optional for an effect, but an audio source that came without its clip
            // means the bundle lost a reference.
            if (fx.GetComponent<AudioSource>() is { } audio) Assert.NotNull(audio.clip);
            Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
        }
        finally
        {
            // Runs even after a failed assertion, since the platform and the statics are shared by
            // the whole process and would change how later tests load.
            Resources.ResourceWorld.CleanStatics();
            Application.platform = RuntimePlatform.LinuxPlayer;
        }
    }
}
