/*
 * Serves the battle's configuration records by turning rows of Lua tables into typed C# objects on
 * request. A row getter pairs a cache, a table name and a builder function and hands them to
 * LookupInt or LookupText, which answer from the cache or go through TryRead to open the table,
 * build the record and close the Lua references again. Rows for a pair of numbers, such as a skill
 * and its level, are found under a joined text key from CompositeKey. Init fills the effect data
 * and war constants, ReadFightRowsAhead warms three caches before fighting, and ClearData empties
 * four of them.
 */
using System.Globalization;
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The battle configuration: rows of the scripts' data tables ("gData." + table) read on first demand into
/// cached records (misses cached too), composite records built from them, the battle-start texts and the war
/// parameters. Main thread only: the lookups share one text builder.
/// </summary>
public partial class ConfigManage : Manager
{
    /// <summary>
    /// In this and the other caches filled by the lookups, a stored null means the table or row was
    /// found missing. Code that walks a cache directly must expect nulls, and sees just the rows
    /// asked for so far.
    /// </summary>
    public Dictionary<int, baseShipPos> ShipPosBaseDic = new();
    public List<ShipEffectTrail> ShipPosTrailList = new();
    public Dictionary<int, BaseEffect> BaseEffectDic = new();
    public Dictionary<int, BaseSkillMsg> BaseSkillDataDic = new();
    public Dictionary<int, BaseSkillBuffMsg> BaseBuffDataDic = new();
    public Dictionary<int, BaseSkillEffectMsg> BaseSkillEffectDic = new();
    public Dictionary<int, BaseNpcFleetDetailMsg> BaseNpcFleetDic = new();
    public Dictionary<int, BaseNpcShipMsg> BaseNpcShipDic = new();
    public Dictionary<EffectSort, List<SkillEffect>> SkillEffectDic = new();
    public Dictionary<int, BaseCaptain> BaseCaptainDic = new();
    public Dictionary<int, baseCaptainGroup> BaseCaptainGroupDic = new();
    public Dictionary<int, BaseCommander> BaseCommanderDic = new();
    public Dictionary<int, BaseShipMsg> BaseShipDic = new();
    public Dictionary<int, BaseOutfitGroupData> BaseOutfitGroupDic = new();
    /// <summary>
    /// Keyed by skill id and level joined as in CompositeKey, so skill 12 at level 3 sits under
    /// "12_3". The captain star, captain level and commander level caches use the same form.
    /// </summary>
    public Dictionary<string, BaseSkillLvMsg> BaseSkillLvMsgDic = new();
    public Dictionary<string, baseCaptainStar> baseCaptainStarDic = new();
    public Dictionary<string, baseCaptainLv> baseCaptainLvDic = new();
    public Dictionary<string, BaseCommanderlv> BaseCommanderlvDic = new();
    public Dictionary<string, baseParam> baseParamDic = new();
    public Dictionary<string, baseShipQualitySkin> baseShipQualitySkinDic = new();

    /// <summary>
    /// Shared by CompositeKey and TablePath, each of which clears it first and returns a finished
    /// string. No text may be left in it across a call to the other.
    /// </summary>
    private readonly StringBuilder strBuilder = new();

    /// <summary>Where the data tables are read from; without one, the Lua host's state.</summary>
    public ILuaTableSource TableSource { get; set; }

    /// <summary>
    /// Takes a full path such as "gData.baseSkill". The result is null when there is neither a
    /// source nor a Lua host, which the callers treat like a missing table. Whoever calls this
    /// disposes the table it gets.
    /// </summary>
    private LuaTable GetLuaTable(string path)
    {
        // A set source wins outright: if it has no such table, the Lua host is not asked as a
        // second choice.
        if (TableSource is not null) return TableSource.GetLuaTable(path);
        LuaManager host = LuaManager;
        return host != null ? host.GetLuaTable(path) : null;
    }

    // ---- life cycle --------------------------------------------------------------------------------------

    /// <summary>
    /// Asks for the effect texts (read when they arrive) and reads the war parameters into the combat constants.
    /// </summary>
    public void Init()
    {
        if (AppConst.IsEditModel) Util.Log("战斗配置初始化开始");
        Util.GetObj<TextAsset>(EffectText, t => ReadEffectJson(t.text));
        // Runs to its end here, unlike the text requests around it, so the Lua tables must be
        // reachable by the time Init is called. Otherwise the misses are cached and the constants
        // keep their values.
        ReadWarParams();
        // Emptied before the text is asked for, so that a repeated Init does not add to old
        // entries and the callback's own entries cannot be wiped, however early it runs.
        // ShipPosTrailList below follows the same order.
        SkillEffectDic.Clear();
        Util.GetObj<TextAsset>(SkillEffectText, t => ReadSkillEffectJson(t.text));
        ShipPosTrailList.Clear();
        Util.GetObj<TextAsset>(ShipEffectPosText, t => ReadShipEffectPosJson(t.text));
        BattleManage battle = MBattleManage;
        // The effect texts asked for above may not have arrived when this runs, so InitRes must
        // not count on their data.
        if (battle != null) battle.InitRes();
        if (AppConst.IsEditModel) Util.Log("战斗配置初始化结束");
    }

    /// <summary>Each war parameter row that exists replaces its constant; a missing row leaves the default.</summary>
    private void ReadWarParams()
    {
        foreach (BattleServerDefine.Parameter w in BattleServerDefine.Parameters)
        {
            // Null stands for a missing row as well as for one that failed to build; either way
            // the constant is left alone. Rows come from baseParamDic on a second Init, because
            // ClearData does not empty that cache.
            baseParam p = GetBaseBattleParam(w.row);
            // The number is taken from the row's text field, not from intValue. The path and the
            // default go along with it to the conversion.
            if (p is not null) w.set(BattleTool.ToFloat(p.strValue, $"gData.baseParam[\"{w.row}\"].strValue", w.Default));
        }
    }

    /// <summary>Forgets the skills, buffs, skill effect types and computer fleet members read so far.</summary>
    public void ClearData()
    {
        // Records handed out earlier stay usable by whoever holds them, but the next lookup builds
        // a new object, so references from before and after a clear are not equal. The ship,
        // captain, commander, outfit and level caches are kept.
        BaseSkillDataDic.Clear();
        BaseBuffDataDic.Clear();
        BaseSkillEffectDic.Clear();
        BaseNpcFleetDic.Clear();
    }

    public void Refresh() { }

    protected override void OnDestroy()
    {
        BaseEffectDic.Clear();
        SkillEffectDic.Clear();
        ClearData();
    }

    // ---- row lookups -------------------------------------------------------------------------------------

    public baseParam GetBaseBattleParam(string id) => LookupText(baseParamDic, "baseParam", id, r => new baseParam
    {
        id = r.RequiredText("id"),
        intValue = r.Int("intValue"),
        strValue = r.RequiredText("strValue"),
    });

    /// <summary>
    /// The scene index is used directly as the row's key in baseShipPos. The spawn points are read
    /// from the same row while it is open, so a read error in them costs the whole record.
    /// </summary>
    public baseShipPos GetShipPosBaseItem(int sceneIndex) => LookupInt(ShipPosBaseDic, "baseShipPos", sceneIndex, r => new baseShipPos
    {
        id = r.Int("id"),
        length = r.Int("length"),
        wide = r.Int("wide"),
        name = r.Text("name"),
        ShipPosBaseList = ReadSpawnPoints(r),
    });

    public BaseShipMsg GetBaseShipItem(int id) => LookupInt(BaseShipDic, "baseShip", id, r => new BaseShipMsg
    {
        id = r.Int("id"),
        reqBuildingLv = r.Int("reqBuildingLv"),
        returnUpPct = r.Int("returnUpPct"),
        quality = r.Int("quality"),
        downWater = r.Int("downWater"),
        returnBuildMoneyPct = r.Int("returnBuildMoneyPct"),
        icon = r.Text("icon"),
        grade = r.Int("grade"),
        reqLv = r.Int("reqLv"),
        model = r.Text("model"),
        shipMap = r.Int("shipMap"),
        warShip = r.Flag("warShip"),
        desc = r.Text("desc"),
        busiShip = r.Flag("busiShip"),
        buildOutfit = r.Text("buildOutfit"),
        type = r.Int("type"),
        buildPct = r.Text("buildPct"),
        name = r.Text("name"),
        buildMoney = r.Int("buildMoney"),
        uiOffset = r.Int("uiOffset"),
        scale = r.Real("scale", 1000.0),
    });

    /// <summary>
    /// The auto flag alone decides between Postive and Passive. The numeric triggerType is cast
    /// without a check, so a number the enum does not define is kept as it is; the other enum casts
    /// in these builders behave alike.
    /// </summary>
    public BaseSkillMsg GetSkillMsg(int skillId) => LookupInt(BaseSkillDataDic, "baseSkill", skillId, r => new BaseSkillMsg
    {
        id = r.Int("id"),
        name = r.Text("name"),
        auto = r.Flag("auto") ? ESkillType.Postive : ESkillType.Passive,
        Icon = r.Text("icon"),
        triggerType = (TriggerType)r.Int("triggerType"),
        triggerParam = r.Int("triggerParam"),
        effectTime = r.Real("effectTime", 1000.0),
        triggerTimesLimit = r.Int("triggerTimesLimit"),
        animation = r.Text("animation"),
        isPause = r.Flag("isPause"),
        isShowUI = r.Flag("isShowUI"),
    });

    /// <summary>
    /// The key text is built on every call, even when the record is cached. The skill's detail rows
    /// are converted along with it, and baseSkillDetailMsg stays null when the row has none, so
    /// callers must check before walking it.
    /// </summary>
    public BaseSkillLvMsg GetSkillLvMsg(int skillId, int skillLv) =>
        LookupText(BaseSkillLvMsgDic, "baseSkillLvMap", CompositeKey(skillId, skillLv), r => new BaseSkillLvMsg
        {
            id = r.Int("id"),
            baseSkillId = r.Int("baseSkillId"),
            lv = r.Int("lv"),
            triggerPercent = r.Int("triggerPercent"),
            cd = r.Int("cd"),
            angerMin = r.Int("angerMin"),
            consume = r.Int("consume"),
            hitNum = r.Int("hitNum"),
            startCd = r.Int("startCd"),
            triggerValue = r.Int("triggerValue"),
            desc = r.Text("desc"),
            triggerType = (SkilltriggerType)r.Int("triggerType"),
            baseSkillDetailMsg = r.Rows("baseSkillDetail")?.ConvertAll(ReadSkillDetail),
        });

    /// <summary>
    /// Runs once per nested row inside the build of GetSkillLvMsg. An exception here leaves through
    /// that build to TryRead, so one bad detail row rejects the whole skill level.
    /// </summary>
    private static BaseSkillDetailMsg ReadSkillDetail(ConfigRow r) => new()
    {
        id = r.Int("id"),
        baseSkillLvId = r.Int("baseSkillLvId"),
        baseSkillEffectId = r.Int("baseSkillEffectId"),
        triggerPercent = r.Int("triggerPercent"),
        pointSelectRadius = r.Int("pointSelectRadius"),
        effect1 = r.Int("effect1"),
        effect2 = r.Int("effect2"),
        effect3 = r.Int("effect3"),
        effect4 = r.Int("effect4"),
        effect5 = r.Int("effect5"),
        effect6 = r.Int("effect6"),
        effect7 = r.Int("effect7"),
        pointSelect1 = (EAffect)r.Int("pointSelect1"),
        pointSelect2 = (SkillTarget)r.Int("pointSelect2"),
        radius = r.Int("radius"),
        angle = r.Int("angle"),
        targetSelect = (TargetType)r.Int("targetSelect"),
        targetFilter = r.Int("targetFilter"),
        targetFilterPara = r.Text("targetFilterPara"),
        sortType = (SortType)r.Int("sortType"),
        selectNum = r.Int("selectNum"),
    };

    public BaseSkillEffectMsg GetSkillEffect(int effectid) => LookupInt(BaseSkillEffectDic, "baseSkillEffect", effectid, r => new BaseSkillEffectMsg
    {
        id = r.Int("id"),
        effectType = (EBUFFType)r.Int("effectType"),
        effectName = r.Text("effectName"),
        name = r.Text("name"),
    });

    /// <summary>
    /// The row's key for numType is spelled "numtype". Lua keys are case-sensitive, so the spelling
    /// here has to match the data and not the field.
    /// </summary>
    public BaseSkillBuffMsg GetBuff(int BuffId) => LookupInt(BaseBuffDataDic, "baseSkillBuff", BuffId, r => new BaseSkillBuffMsg
    {
        id = r.Int("id"),
        name = r.Text("name"),
        effectName = r.Text("effectName"),
        Icon = r.Text("icon"),
        deBuff = r.Flag("deBuff") ? EBuffType.Debuff : EBuffType.Buff,
        rejectStr = r.Text("rejectStr"),
        canRemove = r.Flag("canRemove"),
        repeatType = (SkillRepeatType)r.Int("repeatType"),
        maxValue = r.Int("maxValue"),
        buffType = (EActType)r.Int("buffType"),
        buffLv = r.Int("buffLv"),
        numType = (EValueType)r.Int("numtype"),
        buffseat = r.Flag("buffseat"),
    });

    /// <summary>
    /// The property block comes from the nested row "propertyMsg" and is null when that row is
    /// absent, so users of a fleet member must allow for a null property.
    /// </summary>
    public BaseNpcFleetDetailMsg GetBaseNpcFleetDic(int id) => LookupInt(BaseNpcFleetDic, "baseNpcFleetDetail", id, r => new BaseNpcFleetDetailMsg
    {
        position = r.Int("position"),
        id = r.Int("id"),
        baseNpcShipId = r.Int("baseNpcShipId"),
        captionLv = r.Int("captionLv"),
        baseCaptainId = r.Int("baseCaptainId"),
        combatPower = r.Int("combatPower"),
        captainStar = r.Int("captainStar"),
        type = r.Int("type"),
        baseNpcFleetId = r.Int("baseNpcFleetId"),
        baseOutfitGroupId = r.List("baseOutfitGroupId"),
        property = ReadNpcProperty(r.Row("propertyMsg")),
    });

    private static BaseNpcPropertyMsg ReadNpcProperty(ConfigRow r) => r is null ? null : new BaseNpcPropertyMsg
    {
        angularSpeed = r.Int("angularSpeed"),
        reRage = r.Int("reRage"),
        rageMax = r.Int("rageMax"),
        attack = r.Int("attack"),
        consum = r.Int("consum"),
        supply = r.Int("supply"),
        range = r.Int("range"),
        hullDef = r.Int("hullDef"),
        avoid = r.Int("avoid"),
        attRate = r.Int("attRate"),
        critPct = r.Int("critPct"),
        capacity = r.Int("capacity"),
        maxHp = r.Int("maxHp"),
        speed = r.Int("speed"),
        critDamage = r.Int("critDamage"),
        hit = r.Int("hit"),
        rageInit = r.Int("rageInit"),
        rageAddOnAtt = r.Int("rageAddOnAtt"),
        rageAddOnDef = r.Int("rageAddOnDef"),
        critAvoidDamage = r.Int("critAvoidDamage"),
        critAvoidPct = r.Int("critAvoidPct"),
        demageAddPct = r.Int("demageAddPct"),
        demageVoidPct = r.Int("demageVoidPct"),
        skillHitPct = r.Int("skillHitPct"),
        skillVoidPct = r.Int("skillVoidPct"),
    };

    public BaseNpcShipMsg GetBaseNpcShipMsgItem(int id) => LookupInt(BaseNpcShipDic, "baseNpcShip", id, r => new BaseNpcShipMsg
    {
        id = r.Int("id"),
        lv = r.Int("lv"),
        quality = r.Int("quality"),
        baseShipId = r.Int("baseShipId"),
    });

    public BaseCaptain GetBaseCaptainMsg(int basecaptainId) => LookupInt(BaseCaptainDic, "baseCaptain", basecaptainId, r => new BaseCaptain
    {
        id = r.Int("id"),
        quality = r.Int("quality"),
        initStar = r.Int("initStar"),
        type = r.Int("type"),
        skill1Id = r.Int("skill1Id"),
        skill2Id = r.Int("skill2Id"),
        skill3Id = r.Int("skill3Id"),
        skill4Id = r.Int("skill4Id"),
        skill5Id = r.Int("skill5Id"),
        naturalId1 = r.Int("naturalId1"),
        naturalId2 = r.Int("naturalId2"),
        naturalId3 = r.Int("naturalId3"),
        baseCaptainGroupId = r.Int("baseCaptainGroupId"),
        icon = r.Text("icon"),
        name = r.Text("name"),
        skillOrder = r.List("skillOrder"),
    });

    /// <summary>
    /// The captain id comes first and the level second: captain 5 at level 20 is "5_20". Swapping
    /// the arguments still compiles but asks for another row.
    /// </summary>
    public baseCaptainLv GetBaseCaptainLvMsg(int basecaptainId, int lv) =>
        LookupText(baseCaptainLvDic, "baseCaptainLvMap", CompositeKey(basecaptainId, lv), r => new baseCaptainLv
        {
            baseCaptainId = r.Int("baseCaptainId"),
            id = r.Int("id"),
            toNextExp = r.Int("toNextExp"),
            lv = r.Int("lv"),
        });

    public baseCaptainStar GetBaseCaptainStarMsg(int basecaptainId, int star) =>
        LookupText(baseCaptainStarDic, "baseCaptainStarMap", CompositeKey(basecaptainId, star), r => new baseCaptainStar
        {
            id = r.Int("id"),
            skill1Lv = r.Int("skill1Lv"),
            skill2Lv = r.Int("skill2Lv"),
            skill3Lv = r.Int("skill3Lv"),
            skill4Lv = r.Int("skill4Lv"),
            skill5Lv = r.Int("skill5Lv"),
            toNextNeed = r.Int("toNextNeed"),
            natural1Lv = r.Int("natural1Lv"),
            natural2Lv = r.Int("natural2Lv"),
            natural3Lv = r.Int("natural3Lv"),
            start = r.Int("start"),
            baseCaptainId = r.Int("baseCaptainId"),
        });

    public baseCaptainGroup GetCaptainGroup(int groundid) => LookupInt(BaseCaptainGroupDic, "baseCaptainGroup", groundid, r => new baseCaptainGroup
    {
        id = r.Int("id"),
        name = r.Text("name"),
        restrainGroupId = r.List("restrainGroupId"),
    });

    /// <summary>
    /// The field skillid is filled from the row's key "skillId"; the two spellings differ in case.
    /// </summary>
    public BaseCommander getBaseCommanderMsg(int id) => LookupInt(BaseCommanderDic, "baseCommander", id, r => new BaseCommander
    {
        id = r.Int("id"),
        icon = r.Text("icon"),
        name = r.Text("name"),
        skillid = r.Int("skillId"),
        desc = r.Text("desc"),
    });

    public BaseCommanderlv getBaseCommanderlvMsg(int id, int lv) =>
        LookupText(BaseCommanderlvDic, "baseCommanderLvMap", CompositeKey(id, lv), r => new BaseCommanderlv
        {
            baseCommanderId = r.Int("baseCommanderId"),
            id = r.Int("id"),
            lv = r.Int("lv"),
            skillLv = r.Int("skillLv"),
        });

    public BaseOutfitGroupData GetBaseOutfitGroup(int id) => LookupInt(BaseOutfitGroupDic, "baseOutfitGroup", id, r => new BaseOutfitGroupData
    {
        id = r.Int("id"),
        icon = r.Text("icon"),
        name = r.Text("name"),
        skillId = r.Int("skillId"),
        desc = r.Text("desc"),
        skillNum = r.Int("skillNum"),
        pbNum = r.Int("pbNum"),
    });

    /// <summary>The colour scheme under the key (ship type id, "_" and the quality), or null.</summary>
    public baseShipQualitySkin GetBaseShipQualitySkin(string id) =>
        LookupText(baseShipQualitySkinDic, "baseShipQualitySkinMap", id, r => new baseShipQualitySkin
        {
            id = r.Int("id"),
            baseShipId = r.Int("baseShipId"),
            quality = r.Int("quality"),
            bodyPartColor = r.RequiredText("bodyPartColor"),
            sailPartColor = r.RequiredText("sailPartColor"),
            desc = r.RequiredText("desc"),
            sailPartTexture = r.RequiredText("sailPartTexture"),
            effect = r.RequiredText("effect"),
        });

    /// <summary>
    /// Reads every row of the tables a fight asks for as it goes (buffs, skill effects, captain groups) into
    /// their caches, so a fight step reads no row for the first time: called as a battle's units have loaded.
    /// </summary>
    public void ReadFightRowsAhead()
    {
        // Going through the ordinary getter puts the records in the same cache the fight reads
        // from. Ids already cached cost one dictionary hit, so calling this again is cheap.
        ReadAllRows("baseSkillBuff", id => GetBuff(id));
        ReadAllRows("baseSkillEffect", id => GetSkillEffect(id));
        ReadAllRows("baseCaptainGroup", id => GetCaptainGroup(id));
    }

    /// <summary>
    /// Works in two passes: it collects the ids while the table is open, then closes it and calls
    /// the getter for each id, which opens the table anew for its own row.
    /// </summary>
    private void ReadAllRows(string table, Action<int> read)
    {
        var ids = new List<int>();
        try
        {
            using LuaTable t = GetLuaTable(TablePath(table));
            if (t is null) return;
            // The pairs may carry Lua references in key or value. These are released at once,
            // since the ids are all that is needed here; a number key is no reference and stays
            // readable afterwards.
            foreach (KeyValuePair<object, object> kv in t.ToList())
            {
                (kv.Key as IDisposable)?.Dispose();
                (kv.Value as IDisposable)?.Dispose();
                // Lua numbers arrive as doubles, so a key counts as an id when it is whole and
                // fits an int: 101.0 becomes 101, while 101.5, 3000000000 and the text "101" are
                // skipped. The range test comes before the cast, which could not hold larger
                // values.
                if (kv.Key is double d && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d)) ids.Add((int)d);
            }
        }
        catch (LuaException e)
        {
            Util.LogError($"Reading gData.{table} ahead failed: {e.Message}");
            // The ids gathered so far are dropped and nothing is read ahead from this table. Its
            // rows are still read on first demand by the getters.
            return;
        }
        // A row that TryRead rejects is logged and left uncached, and the loop goes on with the
        // next id.
        foreach (int id in ids) read(id);
    }

    // ---- reading rows ------------------------------------------------------------------------------------

    /// <summary>"first_second" in the shared builder.</summary>
    private string CompositeKey(int first, int second)
    {
        strBuilder.Clear();
        // The separator keeps pairs apart: 1 and 23 give "1_23", 12 and 3 give "12_3". The
        // invariant culture keeps the digits and sign the same on every machine, as the keys must
        // match the tables' text exactly.
        strBuilder.Append(first.ToString(CultureInfo.InvariantCulture)).Append('_').Append(second.ToString(CultureInfo.InvariantCulture));
        return strBuilder.ToString();
    }

    private string TablePath(string table)
    {
        strBuilder.Clear();
        strBuilder.Append("gData.").Append(table);
        return strBuilder.ToString();
    }

    /// <summary>
    /// The record returned is the cached object itself, so a caller that changes it changes it for
    /// all later callers.
    /// </summary>
    private T LookupInt<T>(Dictionary<int, T> cache, string table, int key, Func<ConfigRow, T> build) where T : class
    {
        // A cached miss also counts as a hit: the stored null is returned without touching Lua.
        if (cache.TryGetValue(key, out T hit)) return hit;
        // A failed read leaves no entry, so the next call for this key tries again and logs again
        // if it still fails.
        if (!TryRead(table, key, null, build, out T rec)) return null;
        cache[key] = rec;
        return rec;
    }

    private T LookupText<T>(Dictionary<string, T> cache, string table, string key, Func<ConfigRow, T> build) where T : class
    {
        // A null key must stop here: the dictionary would throw on it, and TryRead takes a null
        // textKey to mean that the integer key applies, which would fetch row 0.
        if (key is null) return null;
        if (cache.TryGetValue(key, out T hit)) return hit;
        if (!TryRead(table, 0, key, build, out T rec)) return null;
        cache[key] = rec;
        return rec;
    }

    /// <summary>
    /// Reads one row into a record (null when the table or row is missing). False when the row cannot be
    /// used, which is logged and must not be cached.
    /// </summary>
    private bool TryRead<T>(string table, int intKey, string textKey, Func<ConfigRow, T> build, out T rec) where T : class
    {
        rec = null;
        // Names the row in log messages, as in gData.baseSkill[7] or gData.baseSkillLvMap["12_3"].
        // A null textKey marks an integer lookup, here and where the row is fetched.
        string where = textKey is null
            ? "gData." + table + "[" + intKey.ToString(CultureInfo.InvariantCulture) + "]"
            : "gData." + table + "[\"" + textKey + "\"]";
        try
        {
            using LuaTable t = GetLuaTable(TablePath(table));
            // True with a null record tells the caller to cache the miss. A lookup made before the
            // table exists therefore keeps answering null until its cache is cleared.
            if (t is null) return true;
            // Lua tells the number 7 from the text "7", so the key must be passed in the type the
            // table was built with.
            object row = textKey is null ? t[intKey] : t[textKey];
            if (row is null) return true;
            if (row is not LuaTable rowTable)
            {
                Util.LogError($"{where} is not a row");
                (row as IDisposable)?.Dispose();
                // A value that is not a table counts as a miss and is cached, so the error is
                // logged once for the key rather than on every lookup.
                return true;
            }
            // The row's references are released as soon as build returns, so a record must hold
            // plain copied values and no Lua table.
            using (rowTable)
            using (ConfigRow r = ConfigRow.Of(rowTable, where))
                rec = build(r);
            return true;
        }
        catch (ConfigRowException e)
        {
            // Just this exception and LuaException are turned into a failed read; any other kind
            // thrown by a builder passes on to the caller of the getter.
            Util.LogError(e.Message);
        }
        catch (LuaException e)
        {
            Util.LogError($"Reading {where} failed: {e.Message}");
        }
        // Needed when the exception comes from closing the row or table after build had already
        // set the record: a false result must not carry one.
        rec = null;
        return false;
    }
}
