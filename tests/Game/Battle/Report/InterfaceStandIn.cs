namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>
/// The battle interface's part, for tests without the game's scripts: each skill banner that shows is ended as a
/// tap ends it, and the time scale the skills took is given back once nothing holds the battle any more, as the
/// interface does when told "RecoverTimeScale". Called between frames.
/// </summary>
internal static class InterfaceStandIn
{
    public static void Answer(BattleManage b)
    {
        bool replay = b.CBattleType == BattleType.ReportBattle;
        bool held = false;
        foreach (ShipItem s in b.GetAllShip().Values.ToArray())
        {
            if (replay)
            {
                if (s.ReportskillBase is { } replayed && !s.isUiFinish) b.ShipskipskillUI(s.GUID, replayed.id);
                continue;
            }
            if (s.mShipSkill?.CurrSkillTree is { State: SkillState.UIExpression } cast) b.SkillUIExpressFinish(s.GUID, cast.id);
            held |= s.mShipSkill?.Pool.Skills.Any(k => k.HasPausedBattle) ?? false;
        }
        foreach (CommanderItem c in b.CommanderItemDic.Values.ToArray())
        {
            if (replay)
            {
                if (c.isPause && !c.isUiFinish) b.CommanderskipskillUI((int)c.Camp);
                continue;
            }
            if (c.mCommanderSkill?.mSkill is { State: SkillState.UIExpression } cast) b.SkillUIExpressFinish(c.Camp, cast.id);
            held |= c.mCommanderSkill?.mSkill?.HasPausedBattle ?? false;
        }
        if (replay) held = b.BattleReportMgr != null && b.BattleReportMgr.Ispause;
        if (BattleManage.TimeScaleValue == 0 && !held) BattleManage.SetGameTimeScale(1);
    }

    /// <summary>The condition, asked after the interface has answered: for frames that run until it holds.</summary>
    public static Func<bool> Answering(BattleManage b, Func<bool> condition) => () =>
    {
        Answer(b);
        return condition();
    };
}
