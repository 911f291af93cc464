/*
 * Pins the text JsonUtility.ToJson produces, by comparing one sample record with its exact JSON
 * and by feeding it a record that refers to itself. Document gathers one case per kind of member,
 * so a new kind belongs there and in the expected string.
 */
namespace Tidewright.Engine.Tests;

public class JsonUtilityTests
{
    private enum Side { Att = 0, Def = 1 }

    private class Header
    {
        public int result;
        public long happenTime = 1700000000000;
    }

    private sealed class Document : Header
    {
        public string name = "Black \"Flag\"";
        public Side side = Side.Def;
        public bool shown = true;
        public double ratio = 0.5;
        public float bad = float.NaN;
        public List<int> ids = new() { 3, 1 };
        public Header inner;
        public Dictionary<int, int> totals = new() { [1] = 2 };
        public int Hidden { get; set; } = 9;
        private int _secret = 7;
        public int Secret => _secret;
    }

    [Fact]
    public void A_record_is_written_field_by_field_base_first_without_properties_or_maps()
    {
        Assert.Equal(
            """{"result":0,"happenTime":1700000000000,"name":"Black \u0022Flag\u0022","side":1,"shown":true,"ratio":0.5,"bad":null,"ids":[3,1],"inner":null}""",
            JsonUtility.ToJson(new Document()));
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    private sealed class Loop
    {
        public Loop next;
    }

    [Fact]
    public void A_record_that_holds_itself_stops_at_the_depth_limit()
    {
        var l = new Loop();
        l.next = l;
        string text = JsonUtility.ToJson(l);
        // Ten nested objects are written and the eleventh becomes null.
        Assert.EndsWith("null" + new string('}', 10), text);
    }
}
