using Tidewright.Engine;

namespace Tidewright;

// Battle resources: the skill panel template and the pools of every effect the battle's skills and buffs can
// play, made ready before the fight and disposed on leaving.
public partial class BattleManage
{
    public const string SkillPanelPath = "BattleRes/battleres@SkillPlane";

    /// <summary>The skill panel template, loaded once.</summary>
    public GameObject SkillPanel;

    /// <summary>The number of entries of the current pool loading: the shared effects plus the battle's.</summary>
    public float EffectLoadMaxCount;

    /// <summary>The skill records of the battle's units and commanders, each record object once.</summary>
    public List<SkillItem> BattleSkill = new();

    /// <summary>The effect records of those skills in order, duplicates kept.</summary>
    public List<SkillEffect> BattleSkillEffect = new();

    /// <summary>Working table of <see cref="DisposePool"/>; empty between calls.</summary>
    public Dictionary<int, SkillEffect> CacheSkillEffect = new();

    // each pool loading counts only its own arrivals; a template of an earlier loading arriving late counts nothing
    private int _poolRun;

    public void InitRes()
    {
        if (SkillPanel != null) return;
        Util.GetObj<GameObject>(SkillPanelPath, go => SkillPanel = go);
    }

    /// <summary>
    /// The skill plane under the main camera: the one already there, else a copy of the template, turned to lie
    /// flat 10 ahead of the camera; hidden either way. Without a main camera or a template there is none.
    /// </summary>
    public void PlaceSkillPanel()
    {
        Camera cam = Camera.main;
        if (cam == null) return;
        Transform existing = cam.transform.Find(SkillPlaneName);
        if (existing != null) SkillPanelObj = existing.gameObject;
        else if (SkillPanel != null)
        {
            GameObject plane = EngineObject.Instantiate(SkillPanel);
            plane.name = plane.name.Replace("(Clone)", "");
            plane.transform.SetParent(cam.transform, false);
            plane.transform.localEulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
            plane.transform.localPosition = new System.Numerics.Vector3(0f, 0f, 10f);
            SkillPanelObj = plane;
        }
        if (SkillPanelObj != null) SkillPanelObj.SetActive(false);
    }

    private const string SkillPlaneName = "battleres@SkillPlane";

    /// <summary>Collects the skill records of the units (active, then passive) and commanders, then their effects.</summary>
    public void CulBattleSkill()
    {
        BattleSkill.Clear();
        BattleSkillEffect.Clear();
        foreach (ShipItem s in ShipDic.Values)
        {
            ShipSkill skills = s?.mShipSkill;
            if (skills is null) continue;
            foreach (SkillBase k in skills.GetPostiveSkillList()) AddBattleSkill(k?.skillItem);
            foreach (SkillBase k in skills.GetPassiveSkillList()) AddBattleSkill(k?.skillItem);
        }
        CollectCommanderSkills();
        foreach (SkillItem item in BattleSkill) BattleSkillEffect.AddRange(SkillToEffect(item.id, item.lv));
    }

    private void CollectCommanderSkills()
    {
        foreach (CommanderItem c in CommanderItemDic.Values)
        {
            SkillBase skill = c?.mCommanderSkill?.mSkill;
            if (skill is not null && skill.id != 0) AddBattleSkill(skill.skillItem);
        }
    }

    // records are told apart as objects: two ships with the same skill hold two records
    private void AddBattleSkill(SkillItem item)
    {
        if (item is null) return;
        foreach (SkillItem known in BattleSkill)
            if (ReferenceEquals(known, item)) return;
        BattleSkill.Add(item);
    }

    /// <summary>The skill's own effect with its pre and after effects, then those of the buffs its details give.</summary>
    public List<SkillEffect> SkillToEffect(int skillid, int skilllv)
    {
        var result = new List<SkillEffect>();
        ConfigManage config = MConfigManage;
        if (config == null) return result;
        AddWithNeighbours(config, result, config.GetBaseSkillEffect(EffectSort.Skill, skillid, skilllv), EffectSort.Skill);
        List<BaseSkillDetailMsg> details = config.GetSkillItem(skillid, skilllv)?.baseSkillDetailMsg;
        if (details is null)
        {
            Util.LogError(AppConst.IsEditModel ? "找不到技能detail，技能id=" + skillid : "");
            return result;
        }
        var buffs = new List<int>();
        AddBuffsGiven(details, buffs);
        foreach (int buff in buffs)
            AddWithNeighbours(config, result, config.GetBaseSkillEffect(EffectSort.Buff, buff, 1), EffectSort.Buff);
        return result;
    }

    // the buff ids the details give, each once, in detail order
    private static void AddBuffsGiven(List<BaseSkillDetailMsg> details, List<int> buffs)
    {
        foreach (BaseSkillDetailMsg d in details)
        {
            if (d is null) continue;
            switch ((EBUFFType)d.baseSkillEffectId)
            {
                case EBUFFType.ADDBUFF:
                case EBUFFType.HPADDBUFF:
                case EBUFFType.KILLADDBUFF:
                case EBUFFType.SELFDETOATE:
                    AddOnce(buffs, d.effect1);
                    break;
                case EBUFFType.SKILLADDBUFF:
                    AddOnce(buffs, BattleDefine.PReduceAttBuff);
                    AddOnce(buffs, BattleDefine.PADDAttBuff);
                    break;
            }
        }
    }

    private static readonly int[] HitEffectPools =
    {
        BattleDefine.DemageEffectPool, BattleDefine.DemageNotWoodEffectPool, BattleDefine.DemageWaterEffectPool,
    };

    /// <summary>
    /// Makes ready before the fight what it would otherwise grow as it goes: room in every ship's buff lists for
    /// each of the battle's buffs, and the full size of the pools of the shots' hits and splashes and of the
    /// markers of the battle's auras. Those copies hold only what is seen (particles, renderers, the effect item
    /// that times a hit's return), which reads and changes nothing of the battle, so copies made earlier, and so
    /// earlier in the frame's order, leave the battle as it was.
    /// </summary>
    public void PrepareFight()
    {
        ConfigManage config = MConfigManage;
        if (config == null) return;
        var buffs = new List<int>();
        foreach (SkillItem item in BattleSkill)
            if (item?.baseSkillDetailMsg is { } details) AddBuffsGiven(details, buffs);
        var auras = new List<int>();
        foreach (int buff in buffs)
            if (config.GetBuff(buff) is { } row && BuffKinds.IsAura(row.buffType)) auras.Add(buff);
        ObjectPoolManager pools = ObjectPoolManager;
        // the copies the fight may show at once, and the hits a ship may carry at once
        int shown = 0, hits = 0;
        if (pools != null)
        {
            foreach (int id in HitEffectPools)
            {
                GameObjectPool pool = PrepareFull(pools, config.GetBaseSkillEffect(EffectSort.Other, id, 1), true);
                shown += RenderersOf(pool);
                if (id != BattleDefine.DemageWaterEffectPool) hits += pool?.poolSize ?? 0;
            }
            foreach (int buff in auras) shown += RenderersOf(PrepareFull(pools, config.GetBuffMarkerEffect(buff), false));
            shown += PrepareShots(pools, config);
        }
        foreach (ShipItem s in ShipDic.Values)
        {
            s?.mShipBuff?.MakeRoom(buffs.Count);
            s?.MakeFightRoom(auras.Count, ShipDic.Count, hits);
        }
        Renderer.MakeRoom(shown);
        // a hit shake and a sinking a ship
        Tweens.Runner.MakeRoom(2 * ShipDic.Count);
    }

    private static int RenderersOf(GameObjectPool pool) =>
        pool?.poolObjectPrefab is { } prefab ? pool.poolSize * prefab.GetComponentsInChildren<Renderer>(true).Length : 0;

    // Shot scripts made before the fight, each put on a shot copy at the copy's first launch, as a new one was:
    // a script moves and lands its shot in the physics step, in the order the scripts were put on their copies,
    // so they cannot be put on ahead.
    private readonly Stack<BulletScript> _spareShotScripts = new();

    /// <summary>The script of a shot; a copy's first launch puts one on it, made before the fight where there is one.</summary>
    public BulletScript ShotScript(GameObject shot) =>
        shot.GetComponent<BulletScript>() ?? shot.AddComponent(_spareShotScripts.Count > 0 ? _spareShotScripts.Pop() : new BulletScript());

    // The shots' pool made to what the fight is likely to have in flight at once, and a script for every copy.
    // A pool hands out copies never taken only when none taken before is back, so its copies made earlier are
    // first launched just when they would have been made: the fight goes as it would have.
    private int PrepareShots(ObjectPoolManager pools, ConfigManage config)
    {
        GameObjectPool shots = pools.GetPool(config.GetBaseSkillEffect(EffectSort.Other, BattleDefine.BulletPool, 1)?.PoolName);
        GameObjectPool crits = pools.GetPool(config.GetBaseSkillEffect(EffectSort.Other, BattleDefine.BulletCritPool, 1)?.PoolName);
        shots?.Prepare(ShotsInFlight(), false);
        // the script each copy gets at its first launch
        shots?.MakeRoomForComponents(1);
        crits?.MakeRoomForComponents(1);
        int copies = (shots?.poolSize ?? 0) + (crits?.poolSize ?? 0);
        while (_spareShotScripts.Count < copies) _spareShotScripts.Push(BulletScript.MadeAhead());
        return RenderersOf(shots) + RenderersOf(crits);
    }

    // every ship firing at its rate, each shot flying as far as the ship sees and its aim's offset beyond
    private int ShotsInFlight()
    {
        double shots = 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s?.mCurrAttr is { } a)
                shots += BattleServerDefine.AttackRate(a.AttackSpeed) * (Math.Max(0, a.ViewLength) + BulletScript.AimReach) / BulletScript.DefaultSpeed;
        return (int)Math.Min(Math.Ceiling(shots), int.MaxValue);
    }

    private void DropSpareShotScripts()
    {
        while (_spareShotScripts.Count > 0) _spareShotScripts.Pop().Unused();
    }

    private static GameObjectPool PrepareFull(ObjectPoolManager pools, SkillEffect e, bool withEffect)
    {
        if (e is null || !e.IsPool) return null;
        GameObjectPool pool = pools.GetPool(e.PoolName);
        pool?.Prepare(pool.maxSize, withEffect);
        return pool;
    }

    private static void AddOnce(List<int> ids, int id)
    {
        if (!ids.Contains(id)) ids.Add(id);
    }

    private static void AddWithNeighbours(ConfigManage config, List<SkillEffect> result, SkillEffect e, EffectSort sort)
    {
        if (e is null) return;
        result.Add(e);
        if (e.PreEffect != 0 && config.GetBaseSkillEffect(sort, e.PreEffect, 1) is { } pre) result.Add(pre);
        if (e.AfterEffect != 0 && config.GetBaseSkillEffect(sort, e.AfterEffect, 1) is { } after) result.Add(after);
    }

    /// <summary>
    /// Makes the pools of the battle's entries (unless <paramref name="otherEffect"/>) and of the shared effects
    /// ready. <see cref="EffectLoadProcess"/> counts from 0 for each loading and is 1 once every entry is counted;
    /// with nothing to count it is 1 at once.
    /// </summary>
    public void InitPool(bool otherEffect)
    {
        int run = ++_poolRun;
        int ready = 0;
        List<SkillEffect> shared = SharedEffects();
        SkillEffect[] battle = BattleSkillEffect.ToArray();
        EffectLoadMaxCount = shared.Count + battle.Length;
        EffectLoadProcess = 0f;
        if (EffectLoadMaxCount == 0f)
        {
            EffectLoadProcess = 1f;
            return;
        }

        void Count()
        {
            if (run != _poolRun) return;
            ready++;
            EffectLoadProcess = ready / EffectLoadMaxCount;
        }

        if (!otherEffect)
            foreach (SkillEffect e in battle) PreparePool(e, Count);
        foreach (SkillEffect e in shared.ToArray()) PreparePool(e, Count);
    }

    // an entry that needs no pool, or whose pool exists, counts at once; a template that cannot be had counts too
    // (logged), so a missing picture never keeps a battle from fighting
    private void PreparePool(SkillEffect e, Action counted)
    {
        ObjectPoolManager pools = ObjectPoolManager;
        ConfigManage config = MConfigManage;
        string name = PoolName(e);
        BaseEffect res = e is not null && e.IsPool && e.EffectId != 0 && config != null ? config.GetEffectBase(e.EffectId) : null;
        if (res is null || pools == null || pools.GetPool(name) is not null)
        {
            counted();
            return;
        }
        pools.CreateObjPool(name, res.EffectUrl, e.InitSize, e.MaxSize, (Action<GameObject>)(_ =>
        {
            if (pools.GetPool(name) is null)
                Util.LogError($"Effect {e.EffectId} ({res.name}): no template at \"{res.EffectUrl}\"; it plays without a pool");
            counted();
        }));
    }

    private static string PoolName(SkillEffect e) => e is null ? "" : e.PoolName;

    // the shared effects, whose pools outlive battles
    private List<SkillEffect> SharedEffects()
    {
        ConfigManage config = MConfigManage;
        if (config == null) return new List<SkillEffect>();
        return config.GetAllBaseSkillEffect().TryGetValue(EffectSort.Other, out List<SkillEffect> list) && list is not null
            ? list
            : new List<SkillEffect>();
    }

    public void PreLoadEffect(int skillid, int skilllv)
    {
        BattleSkillEffect = SkillToEffect(skillid, skilllv);
        InitPool(false);
    }

    /// <summary>The effects of every (id, level) pair in list order; lists of unequal length pair up to the shorter.</summary>
    public void PreLoadEffect(List<int> skillid, List<int> skilllv)
    {
        int ids = skillid?.Count ?? 0, lvs = skilllv?.Count ?? 0;
        if (ids != lvs) Util.LogError($"PreLoadEffect: {ids} skill ids but {lvs} levels; only the first {Math.Min(ids, lvs)} pairs are loaded");
        var effects = new List<SkillEffect>();
        for (int i = 0; i < Math.Min(ids, lvs); i++) effects.AddRange(SkillToEffect(skillid[i], skilllv[i]));
        BattleSkillEffect = effects;
        InitPool(false);
    }

    /// <summary>
    /// Disposes the pools of the battle's skill and buff effects, least recently used first, and takes back every
    /// object of the shared effects' pools, which stay.
    /// </summary>
    public void DisposePool()
    {
        ObjectPoolManager pools = ObjectPoolManager;
        List<SkillEffect> shared = SharedEffects();
        if (pools != null)
        {
            foreach (SkillEffect e in BattleSkillEffect)
            {
                if (e is null || !e.IsPool || e.EffectId == 0) continue;
                GameObjectPool pool = pools.GetPool(PoolName(e));
                if (pool is null) continue;
                e.lastUseTimer = pool.GetLastUsetimer();
                CacheSkillEffect[e.EffectId] = e;
            }
            foreach (SkillEffect e in CacheSkillEffect.Values.OrderBy(e => e.lastUseTimer).ToArray())
            {
                GameObjectPool pool = pools.GetPool(PoolName(e));
                if (e.IsPool && e.EffectId != 0 && pool is not null)
                {
                    pool.ReturnAllObjectToPool();
                    // a pool a shared effect names too outlives the battle, as the shared effects' pools do
                    if (!NamesPool(shared, e.EffectId)) pools.Dispose(PoolName(e));
                }
                CacheSkillEffect.Remove(e.EffectId);
            }
            foreach (SkillEffect e in shared)
            {
                if (e is null || !e.IsPool || e.EffectId == 0) continue;
                pools.GetPool(PoolName(e))?.ReturnAllObjectToPool();
            }
        }
        BattleSkill.Clear();
        BattleSkillEffect.Clear();
        CacheSkillEffect.Clear();
    }

    private static bool NamesPool(List<SkillEffect> effects, int effectId)
    {
        foreach (SkillEffect e in effects)
            if (e is not null && e.IsPool && e.EffectId == effectId) return true;
        return false;
    }
}
