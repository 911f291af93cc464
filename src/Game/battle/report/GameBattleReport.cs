namespace Tidewright;

/// <summary>One recorded action: whose it is, its code and its parameters, flattened into a timeline row.</summary>
public class GameBattleReport
{
    public int index;
    public ActionCode actionCode;
    public object[] param;

    public GameBattleReport(int index, ActionCode code)
    {
        this.index = index;
        actionCode = code;
    }

    public GameBattleReport(int index, ActionCode code, params object[] param)
    {
        this.index = index;
        actionCode = code;
        this.param = param;
    }

    public GameBattleReport(ActionCode code, params object[] param) : this(0, code, param) { }

    /// <summary>The row: index, code, then each parameter in order.</summary>
    public List<object> getAction()
    {
        var row = new List<object>(2 + (param?.Length ?? 0)) { index, (int)actionCode };
        if (param is not null) row.AddRange(param);
        return row;
    }
}
