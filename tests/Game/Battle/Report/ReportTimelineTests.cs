using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>The flat storage of the recorded timeline: its text, its object form and its reuse by the next battle.</summary>
public class ReportTimelineTests
{
    // every kind of value, nested lists among them, under keys of which one comes again after another
    private static ReportTimeline Sample()
    {
        var t = new ReportTimeline();
        t.Row(0);
        t.Int(100001);
        t.Int(1);
        t.Open();
        t.Double(1.5);
        t.Double(-0.0);
        t.Double(3);
        t.Close();
        t.Long(5_000_000_000L);
        t.Row(15);
        t.Int(100002);
        t.Bool(true);
        t.Open();
        t.Open();
        t.Int(7);
        t.Close();
        t.Open();
        t.Close();
        t.Close();
        t.Row(0);
        t.Int(100003);
        t.Bool(false);
        return t;
    }

    [Fact]
    public void The_text_groups_a_key_met_again_under_its_first_place_and_matches_the_object_form_written_as_lists()
    {
        ReportTimeline t = Sample();
        string text = ReportJsonWriter.Timeline(t);
        Assert.Equal("{\"0\":[[100001,1,[1.5,0.0,3.0],5000000000],[100003,false]],\"15\":[[100002,true,[[7],[]]]]}", text);

        OrderedDictionary<string, List<List<object>>> objects = t.ToObjects();
        Assert.Equal(new[] { "0", "15" }, objects.Keys);
        Assert.IsType<int>(objects["0"][0][0]);
        Assert.IsType<long>(objects["0"][0][3]);
        Assert.IsType<double>(((List<object>)objects["0"][0][2])[0]);
        Assert.IsType<bool>(objects["0"][1][1]);
        Assert.Equal(text, ReportJsonWriter.Timeline(objects));
    }

    [Fact]
    public void Cleared_storage_records_afresh()
    {
        ReportTimeline t = Sample();
        t.Clear();
        Assert.Equal("{}", ReportJsonWriter.Timeline(t));
        t.Row(30);
        t.Int(1);
        Assert.Equal("{\"30\":[[1]]}", ReportJsonWriter.Timeline(t));
    }

    [Fact]
    public void A_destroyed_report_hands_its_storage_on_and_what_it_records_later_stays_out_of_the_next_report()
    {
        using var s = new TestScope();
        var first = new ReportBattle(s);
        ShipItem ship = first.Ship(EBattleCamp.A, new Vector3(1f, 0f, 2f), 90f);
        first.Start();
        first.Report.RecordDead(ship.GUID);
        EngineObject.DestroyImmediate(first.Report.gameObject);

        var root = new GameObject("next");
        BattleReportManage next = root.AddComponent<BattleReportManage>();
        Assert.Empty(next.warProc);
        // a stale reference to the old report still records while its battle thinks it runs
        first.Report.RecordDead(ship.GUID);
        Assert.Empty(next.warProc);
        Assert.Equal("{}", next.TimelineText());
    }
}
