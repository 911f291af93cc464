using System.Text.Json;

namespace Tidewright;

/// <summary>One queued action of a replay: whose, which, when (ms) and the whole row.</summary>
public class RecordData
{
    public int index { get; set; }
    public ActionCode action { get; set; }
    public int timepos { get; set; }
    public JsonElement data { get; set; }

    public RecordData(int index, ActionCode action, int timepos, JsonElement data)
    {
        this.index = index;
        this.action = action;
        this.timepos = timepos;
        this.data = data;
    }
}
