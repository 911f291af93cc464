using System.Numerics;

namespace Tidewright;

// What the battle interface asks about units, camps and commanders. Unknown GUIDs answer 0, false or null.
public partial class BattleManage
{
    /// <summary>The unit's position once its model has loaded, otherwise the origin.</summary>
    public Vector3 GetShipItemPostion(int id)
    {
        ShipItem s = GetShipItem(id);
        if (s is null || !s.GetIsInitSucc() || s.CacheTransform == null) return Vector3.Zero;
        return s.CacheTransform.position;
    }

    public void GetShipItemPostion(int GUID, out float x, out float y, out float z)
    {
        Vector3 p = GetShipItemPostion(GUID);
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    public int GetShipItemRage(int shipid) => GetShipItem(shipid)?.mCurrAttr.Rage ?? 0;

    public int GetShipItemMaxRage(int shipid) => GetShipItem(shipid)?.mCurrAttr.MaxRage ?? 0;

    public EBattleCamp GetShipItemCamp(int shipid) => GetShipItem(shipid)?.Camp ?? EBattleCamp.A;

    public bool GetShipItemIsDead(int shipid, EBattleCamp camp) => GetShipItem(shipid)?.IsDead() ?? false;

    public int GetShipIteTotalDamage(int shipid, EBattleCamp camp) => GetShipItem(shipid)?.TotalDamage ?? 0;

    public int GetShipIteTotalTreament(int shipid, EBattleCamp camp) => GetShipItem(shipid)?.TotalTreament ?? 0;

    public int GetShipIteTotalAttack(int shipid, EBattleCamp camp) => GetShipItem(shipid)?.TotalAttack ?? 0;

    private SkillBase SkillOf(int shipid, int skillid) => GetShipItem(shipid)?.mShipSkill?.GetSkill(skillid);

    public float GetShipItemSkillCD(int shipid, int skillid) => SkillOf(shipid, skillid)?.GetCDTime() ?? 0f;

    public float GetShipItemSkillMaxCD(int shipid, int skillid) => SkillOf(shipid, skillid)?.CD ?? 0f;

    public int GetShipItemSkillNeedAnger(int shipid, int skillid) => SkillOf(shipid, skillid)?.anger ?? 0;

    public int GetShipItemSkillConsume(int shipid, int skillid) => SkillOf(shipid, skillid)?.consume ?? 0;

    public BuffItem GetShipItemBuff(int shipid, int Buffid) => GetShipItem(shipid)?.mShipBuff?.FindBuffInfo(Buffid);

    public int GetRecentNotSkillBuff(int shipid) => GetShipItem(shipid)?.GetRecentNotSkillBuff() ?? 0;

    public Engine.UI.UIPanel GetShipItemUIPanel(int shipid) => GetShipItem(shipid)?.GetUIPanel();

    public ShipBehavior GetShipItemBehavior(int shipid)
    {
        ShipBehavior b = GetShipItem(shipid)?.Behavior;
        return b != null ? b : null;
    }

    /// <summary>Whether the unit is drawn with its highlight materials.</summary>
    public bool GetShipItemSkillState(int shipid) => GetShipItem(shipid)?.shipMatName == "Additive";

    /// <summary>The target of the unit's current skill; the unit itself without one.</summary>
    public int GetSkillTargetId(int shipid, int skillid)
    {
        ShipItem target = GetShipItem(shipid)?.mShipSkill?.CurrSkillTree?.targetShip;
        return target is null ? shipid : target.GUID;
    }

    /// <summary>The unit furthest from the caster among those its current skill damaged; the caster itself without one.</summary>
    public int GetSkillFurthestDamageId(int shipid, int skillid)
    {
        ShipItem s = GetShipItem(shipid);
        SkillBase curr = s?.mShipSkill?.CurrSkillTree;
        if (curr is null) return shipid;
        Vector3 from = GetShipItemPostion(shipid);
        int best = shipid;
        float bestDistance = 0f;
        foreach (ShipItem hit in curr.mDemageShipDic.Values)
        {
            if (hit is null) continue;
            float d = Vector3.Distance(from, GetShipItemPostion(hit.GUID));
            if (d <= bestDistance) continue;
            bestDistance = d;
            best = hit.GUID;
        }
        return best;
    }

    /// <summary>The GUID of the first unit of the camp deployed with that ship id, or 0.</summary>
    public int GetShipItemGUID(long shipid, EBattleCamp camp)
    {
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Id == shipid && s.Camp == camp) return s.GUID;
        return 0;
    }

    /// <summary>The summed current HP of the camp's deployed units, dead ones included.</summary>
    public int GetShipCampHp(EBattleCamp camp) => CampSum(camp, s => s.mCurrAttr.HP);

    public int GetShipCampMaxHp(EBattleCamp camp) => CampSum(camp, s => s.mCurrAttr.MaxHP);

    private int CampSum(EBattleCamp camp, Func<ShipItem, int> value)
    {
        long sum = 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Camp == camp && !s.IsCallMonster) sum += value(s);
        return BattleTool.Clamp32(sum);
    }

    /// <summary>The camp's living units, summoned ones included.</summary>
    public int GetRemainShipNum(EBattleCamp camp)
    {
        int n = 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Camp == camp && !s.IsDead()) n++;
        return n;
    }

    public int GetCommanderBaseId(EBattleCamp camp) => GetCommanderItem(camp)?.baseCommanderId ?? 0;

    public float GetCommanderSkillCD() => GetCommanderItem(EBattleCamp.A)?.GeCommanderItemSkillCD() ?? 0f;

    public float GetCommanderSkillMaxCD() => GetCommanderItem(EBattleCamp.A)?.GeCommanderItemSkillMaxCD() ?? 0f;

    /// <summary>The report document as JSON text; null before a battle has been recorded or read.</summary>
    public string BattleDetail()
    {
        BattleReportData document = battleReportManage != null ? battleReportManage.battleReportData : null;
        return document is null ? null : Engine.JsonUtility.ToJson(document);
    }
}
