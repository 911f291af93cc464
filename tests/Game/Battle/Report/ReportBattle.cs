using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>A battle root with its report component over hand-placed ships, stepped one physics step per frame.</summary>
internal sealed class ReportBattle
{
    public Fleet Fleet { get; } = new();
    public BattleManage Battle => Fleet.Battle;
    public BattleReportManage Report { get; }
    private readonly HeadlessHost _host;

    public ReportBattle(TestScope scope, BattleType type = BattleType.NoramlBattle)
    {
        _host = scope.Host;
        Time.fixedDeltaTime = 0.015f;
        Battle.battleType = type;
        var root = new GameObject("ship");
        new GameObject("Owner").transform.SetParent(root.transform, false);
        new GameObject("Enemy").transform.SetParent(root.transform, false);
        Report = root.AddComponent<BattleReportManage>();
        Battle.battleReportManage = Report;
    }

    public ShipItem Ship(EBattleCamp camp, Vector3 position, float yaw, int hp = 1000, int mapPos = 10001)
    {
        ShipItem s = Fleet.Ship(camp, position, mapPos, a =>
        {
            a.MaxHP = 1000;
            a.HP = hp;
            a.MaxRage = 100;
        });
        s.CacheTransform.eulerAngles = new Vector3(0f, yaw, 0f);
        s.battleReportManage = Report;
        s.InitFsm();
        return s;
    }

    /// <summary>Starts the recording as the controller does once every unit has entered.</summary>
    public void Start()
    {
        Report.IsStartReport = true;
        Report.RecordStartShip(Battle.ShipDic);
    }

    /// <summary>n physics steps of 0.015 s.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) _host.Frame(0.015f);
    }

    /// <summary>The rows recorded under a time key, as their JSON text.</summary>
    public List<string> Rows(int key)
    {
        if (!Report.warProc.TryGetValue(key.ToString(), out List<List<object>> rows)) return new List<string>();
        return rows.Select(r => ReportJsonWriter.Timeline(new[] { KeyValuePair.Create("k", new List<List<object>> { r }) })[6..^2]).ToList();
    }
}
