using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

/// <summary>
/// A script host whose Event.Brocast writes down every event with its arguments. Its script folder is given up
/// once the main script has run, so the game's content stays where the test found it.
/// </summary>
internal sealed class ScriptEvents : IDisposable
{
    public LuaManager Lua { get; }

    public ScriptEvents(TestScope scope)
    {
        using var scripts = new ScriptFixture(("main.lua", """
            got = {}
            Event = { Brocast = function(...)
                local t = { ... }
                for i = 1, select('#', ...) do t[i] = tostring(t[i]) end
                got[#got + 1] = table.concat(t, ' ')
            end }
            function Main() end
            """));
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = Lua.StartRoutine(Lua.InitStart());
        Assert.True(scope.Host.RunUntil(() => r.IsDone, 60));
    }

    public string[] All
    {
        get
        {
            string text = (string)Lua.State.DoString("return table.concat(got, '|')")[0];
            return text.Length == 0 ? Array.Empty<string>() : text.Split('|');
        }
    }

    public int Count(string name) => All.Count(e => e == name || e.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>Forgets the events heard so far.</summary>
    public void Clear() => Lua.State.DoString("got = {}");

    public void Dispose() => Lua.Close();
}
