/*
 * Loads the sample battle's ships and checks what they are made of, how they go back to their
 * pools, and which content they need. LoadedBattle chooses the route: models from the built-in
 * resources, from bundles, or none at all, which brings out the placeholders. Entering the battle
 * fills ShipDic and gives each unit a pooled container with a model inside; leaving or clearing it
 * takes both away again. With bundles some content arrives later, so those tests run frames until
 * a condition holds. The content tests at the end check the templates and effects by path, and
 * what happens to a summoned unit whose model is still loading.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Battle;

/// <summary>Ships of the sample battle loaded into their pooled containers with the models of their types.</summary>
public class ShipLoadTests
{
    [Fact]
    public void Every_unit_sails_in_its_pooled_container_with_its_types_model_under_its_camps_parent()
    {
        using var w = new LoadedBattle();
        w.Enter();
        Assert.Equal(12, w.Battle.ShipDic.Count);
        foreach (ShipItem s in w.Units)
        {
            Assert.True(s.GetIsInitSucc());
            // Instances carry a "(Clone)" suffix, which is stripped before comparing with the
            // pool's name.
            Assert.Equal(ShipItem.ContainerPool, s.Obj.name.Replace("(Clone)", ""));
            Assert.Same(s.Obj.transform, s.CacheTransform);
            Assert.Equal(s.Camp == EBattleCamp.A ? "Owner" : "Enemy", s.Obj.transform.parent.name);
            Assert.Equal("ship_" + s.shipItemBaseData.baseShipId, s.shipObj.name);
            Assert.Same(s.Obj.transform, s.shipObj.transform.parent);
            Assert.Equal(Vector3.Zero, s.shipObj.transform.localPosition);
            Assert.NotNull(s.GetUIPanel());
            Assert.False(s.Obj.transform.Find("ui").gameObject.activeSelf);
            Assert.Same(s, s.Obj.GetComponent<ShipBehavior>().Owner);
            Assert.NotNull(s.mActorAnimator);
            Assert.Equal(FSMState.FSM_ENTER, s.FSM);
            ShipPosBase spawn = s.GetShipPosBase();
            // The spawn record is flat: its PosY becomes the world's Z, and the height is 0.
            Assert.Equal(new Vector3(spawn.PosX, 0f, spawn.PosY), s.BornParam.Position);
        }
        Assert.NotNull(w.Pools.GetPool(ShipItem.ContainerPool));
        // Model pools are named by the base ship id alone, unlike the model objects, whose names
        // start with "ship_".
        Assert.NotNull(w.Pools.GetPool("1008"));
    }

    [Fact]
    public void The_stepping_component_mirrors_its_ship_for_the_scripts_after_each_step()
    {
        using var w = new LoadedBattle();
        w.Enter();
        // Waits for a unit that already has a target, since the mirrored Target could not be told
        // from an empty one otherwise.
        Assert.True(w.Scope.Host.RunUntil(() => w.Battle.FSM == BattleState.BattleFight && w.Units.Any(u => u.mTarget is not null), 20000));
        ShipItem s = w.Units.First(u => u.mTarget is not null);
        ShipBehavior b = s.Behavior;
        // One frame of exactly the fixed step length, so the ship is stepped and its component
        // copies the new state before the two are compared.
        w.Scope.Host.Frame(Time.fixedDeltaTime);
        Assert.Equal(s.FSM, b.FSM);
        Assert.Equal(s.shipAI.AIState, b.AIState);
        Assert.Equal((s.GUID, s.Camp, s.Id, s.MapPos, s.mUindex, s.isRight), (b.GUID, b.Camp, b.ModelId, b.MapPos, b.mUindex, b.IsRight));
        Assert.Same(s.mCurrAttr, b.Attrs);
        // The component points at the target's component, not at the ShipItem itself.
        Assert.Same(s.mTarget.Behavior, b.Target);
        Assert.Same(s.shipItemBaseData, b.shipItemBaseData);
        Assert.Equal(s.mShipSkill.Pool.Skills.Select(k => k.id), b.ShowSkills);
        // The scale is the HP share times the argument: 50 of 200 HP with 100 gives 25.
        Assert.Equal(s.mCurrAttr.HP * 100f / s.mCurrAttr.MaxHP, b.GetAttrsHpScale(100f), 3);
        Assert.Equal(s.mShipBuff.ShowbuffItems.Count, b.GetShipBuffCount());
        // an IEntiny like every stepped battle object
        IEntiny e = s;
        Assert.False(e.IsDestroy());
        Assert.Equal(s.GUID, e.GUID);
    }

    [Fact]
    public void On_the_phone_road_containers_models_skins_and_the_sea_come_from_the_packaged_bundles()
    {
        using var w = new LoadedBattle(lod: 1, bundles: true);
        Assert.True(AppConst.LuaBundleMode);
        w.Enter();
        // The sea comes from a bundle and may appear some frames after entering, so its presence
        // is polled instead of asserted at once.
        Assert.True(w.RunUntil(() => GameObject.Find("ship/" + BattleScene.SeaName) != null));
        foreach (ShipItem s in w.Units)
        {
            Assert.Equal("ship_" + s.shipItemBaseData.baseShipId, s.shipObj.name);
            Assert.NotNull(s.BottomSign);
            Assert.NotNull(s.TrailObj);
            Assert.NotNull(s.BodyPartMat.shader);
        }
        // the quality-4 flagship's sail decal arrives from its bundle after the model
        ShipItem flagship = w.Unit(EBattleCamp.A, 1008);
        // The decal is looked for on the material the renderer really shows, which proves that a
        // late texture still reaches the visible sail.
        Assert.True(w.RunUntil(() => flagship.SailPart.GetComponent<Renderer>().sharedMaterial.GetTexture("_DecalTex") != null));
        // Checked last, so that it covers the loads of containers, models, sea and decal alike.
        Assert.False(w.Scope.Logged(LogKind.Error, "could not be loaded"));
    }

    [Fact]
    public void A_ship_type_without_a_model_is_logged_and_fights_as_its_camps_placeholder()
    {
        using var w = new LoadedBattle(models: false);
        w.Enter();
        Assert.True(w.Scope.Logged(LogKind.Error, "no model for ship type 1008"));
        foreach (ShipItem s in w.Units)
        {
            Assert.True(s.GetIsInitSucc());
            MeshRenderer cube = s.shipObj.GetComponentInChildren<MeshRenderer>();
            Assert.NotNull(cube);
            // The camp colours hold 255 as a channel value, not 1, and the comparison is exact.
            Color expected = s.Camp == EBattleCamp.A ? new Color(0, 255, 0, 1) : new Color(255, 0, 0, 1);
            Assert.Equal(expected, cube.sharedMaterial.color);
        }
        // a placeholder is not a pooled model: clearing destroys it and keeps the container pool
        ShipItem one = w.Units.First();
        // Kept in a local because the ship is cleared next, and the check needs the object itself.
        GameObject placeholder = one.shipObj;
        w.Battle.Clear();
        w.Scope.Host.Frame();
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // equal to null.
        Assert.True(placeholder == null);
        Assert.NotNull(w.Pools.GetPool(ShipItem.ContainerPool));
    }

    [Fact]
    public void A_ship_type_of_scale_0_is_scaled_by_1_and_the_record_keeps_1()
    {
        using var w = new LoadedBattle();
        ConfigManage config = w.Data.Config;
        BaseShipMsg type = config.GetBaseShipItem(1006);
        // Changed before entering, since the scale is read while the ships load. The test holds
        // the configuration's own record, so it also sees the 1 written back into it.
        type.scale = 0f;
        w.Enter();
        Assert.Equal(1f, type.scale);
        Assert.Equal(Vector3.One, w.Unit(EBattleCamp.A, 1006).Obj.transform.localScale);
        // the flagship's row scales it by 1.2
        Assert.Equal(new Vector3(1.2f), w.Extra(1009).Obj.transform.localScale);
    }

    [Fact]
    public void A_deployed_ship_without_a_base_record_is_logged_and_left_out_so_the_battle_still_starts()
    {
        using var w = new LoadedBattle();
        // the owner's deployment names one ship more than its ship table holds
        string deploy = (string)w.Data.Lua.DoString("return SampleFleets.owner.deploy")[0];
        // The deployment is a JSON array kept as text: the closing bracket is cut off, one more
        // entry is appended and the array is closed again, so [a] becomes [a,b]. The ship id is
        // beyond the range of a 32-bit integer.
        deploy = deploy.TrimEnd(']') + ",{\"shipid\":\"7999999999\",\"shippos\":30002}]";
        // Lua's long brackets take the text as it is, so the JSON's quotes need no escaping.
        w.Data.Lua.DoString($"SampleFleets.owner.deploy = [==[{deploy}]==]");
        w.Enter();
        Assert.True(w.Scope.Logged(LogKind.Error, "Ship 7999999999 of camp A"));
        // Still 12, the same count as without the extra entry: the unknown ship is skipped and the
        // others are not disturbed.
        Assert.Equal(12, w.Battle.ShipDic.Count);
        Assert.DoesNotContain(w.Units, u => u.Id == 7999999999);

        // a unit made by hand is not placed either
        var ship = new ShipItem(42, 190042, 10001, EBattleCamp.B, TrackMode.RecentGoals, null, 9);
        // Load does not throw for such a unit; the failure shows only in GetIsInitSucc and in the
        // missing container.
        ship.Load(XTransform.Default);
        Assert.False(ship.GetIsInitSucc());
        Assert.Null(ship.Obj);
    }

    [Fact]
    public void Clearing_returns_containers_and_models_upright_to_their_pools_and_shows_wake_and_marker_again()
    {
        using var w = new LoadedBattle();
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.A, 1008);
        // Taken before leaving the battle, because the ship lets go of its objects there and s.Obj
        // is null afterwards.
        GameObject container = s.Obj, model = s.shipObj;
        s.mCurrAttr.HP = 0;
        // into the sinking's roll
        w.Scope.Host.Frames(120);
        // 120 frames are 2 seconds, enough for the roll to have begun, so the model goes back to
        // its pool from a tilted pose with its wake hidden.
        Assert.True(s.IsDead());
        Assert.False(s.TrailObj.activeSelf);
        Assert.NotEqual(Vector3.Zero, model.transform.localEulerAngles);
        GameObject trail = s.TrailObj, sign = s.BottomSign;
        w.Battle.ExitBattle();
        Assert.Null(s.Obj);
        Assert.False(container.activeSelf);
        Assert.Equal(ObjectPoolManager.PoolRootName, container.transform.parent.name);
        Assert.Equal(ObjectPoolManager.PoolRootName, model.transform.parent.name);
        // The pose is reset on return, because the next ship to take this model would otherwise
        // start rolled over and partly sunk.
        Assert.Equal(Vector3.Zero, model.transform.localPosition);
        Assert.Equal(Quaternion.Identity, model.transform.localRotation);
        Assert.True(trail.activeSelf);
        Assert.True(sign.activeSelf);
        // The component belongs to the ship and not to the pooled container, so a later ship does
        // not find the old owner on it.
        Assert.Null(container.GetComponent<ShipBehavior>());
        // the next battle takes the same objects again
        w.Enter();
        // Compared by reference: the container is the very same object and not a new one of the
        // same name.
        Assert.Contains(w.Units, u => ReferenceEquals(u.Obj, container));
    }
}

/// <summary>The battle's own content, under the names the game loads it by.</summary>
public class BattleContentTests
{
    /// <summary>
    /// The paths have to load without any battle running; only a TestScope is set up.
    /// </summary>
    [Theory]
    [InlineData(ShipItem.ContainerPath)]
    [InlineData("BattleRes/battleres@SkillPlane")]
    [InlineData(BattleScene.SeaPath)]
    public void The_battle_templates_load_from_the_built_in_resources(string path)
    {
        using var s = new TestScope();
        Assert.NotNull(Engine.Resources.Load<GameObject>(path));
    }

    [Fact]
    public void Every_shared_effect_of_the_effect_configuration_has_its_template()
    {
        using var s = new TestScope();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Application.contentPath, "Config", "Effect.json")));
        int shared = 0;
        foreach (var e in doc.RootElement.GetProperty("Effect").EnumerateArray())
        {
            int id = e.GetProperty("id").GetInt32();
            // Keeps ids 10001 to 10005 as well as 20001 and 20002, seven in all, and passes over
            // the other rows.
            if (id is not (>= 10001 and <= 10005 or 20001 or 20002)) continue;
            string url = e.GetProperty("EffectUrl").GetString();
            GameObject template = Engine.Resources.Load<GameObject>(url);
            // Compared with the engine's null and given the url as message, so a failure names the
            // missing template.
            Assert.True(template != null, url);
            shared++;
        }
        // Without this count the loop would also pass if the rows were absent from the
        // configuration and nothing had been checked.
        Assert.Equal(7, shared);
        // shots, hits, splashes and sinking sound each time their pooled object is taken
        foreach (string sounding in new[] { "BattleRes/effect@bullet", "BattleRes/effect@hit", "BattleRes/effect@splash", "BattleRes/effect@sink" })
        {
            GameObject fx = EngineObject.Instantiate(Engine.Resources.Load<GameObject>(sounding));
            AudioSource audio = fx.GetComponent<AudioSource>();
            Assert.True(audio.clip != null && audio.clip.length > 0.2f, sounding);
            Assert.True(audio.isPlaying, sounding);
            // Switching the object off and on is what a pooled effect goes through between two
            // uses; the sound has to start again each time and not only on creation.
            fx.SetActive(false);
            fx.SetActive(true);
            Assert.True(audio.isPlaying, sounding);
        }
    }

    /// <summary>A unit summoned in the fight whose model pool is made again from the bundles, so it is still loading.</summary>
    private static ShipItem SummonWhileItsModelLoads(LoadedBattle w)
    {
        w.Enter();
        // The fight is forced at once instead of being waited for, so the summoning happens during
        // BattleFight.
        w.Battle.ChangeState(BattleState.BattleFight, null);
        ShipItem owner = w.Units.First(u => u.Camp == EBattleCamp.A);
        w.Pools.Dispose(w.Data.Config.GetShipitem(9101).baseShipId.ToString());
        return w.Battle.AddWarUnit(9101, owner, EBattleCamp.A, Vector3.Zero, Vector3.Zero, 1000, 1000, 0, null);
    }

    [Fact]
    public void A_summoned_unit_still_loading_when_the_battle_is_left_never_joins_a_battle()
    {
        using var w = new LoadedBattle(bundles: true);
        ShipItem unit = SummonWhileItsModelLoads(w);
        Assert.NotNull(unit);
        w.Battle.ExitBattle();
        // long enough for the unit's bundles to arrive
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The expected result is that nothing happens, so there is no condition to wait for. Real
        // time has to pass as well as frames, since the bundles load by the clock; the short sleep
        // leaves room for that.
        while (clock.ElapsedMilliseconds < 1500)
        {
            w.Scope.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.Empty(w.Battle.ShipDic);
        // The unit was never placed: had its late model been accepted, it would have a container
        // transform by now.
        Assert.Null(unit.CacheTransform);
    }

    [Fact]
    public void A_summoned_unit_whose_model_loads_later_still_uses_its_skills_automatically()
    {
        using var w = new LoadedBattle(bundles: true);
        ShipItem unit = SummonWhileItsModelLoads(w);
        // GetShipItem finds the unit only once its model is there, so this marks the end of the
        // loading.
        Assert.True(w.RunUntil(() => w.Battle.GetShipItem(unit.GUID) != null));
        SkillBase skill = unit.mShipSkill.GetPostiveSkill();
        Assert.NotNull(skill);
        // Automatic use has to be switched on for a late unit too, although it joined after the
        // fight had begun.
        Assert.True(skill.IsautoUse);
    }
}
