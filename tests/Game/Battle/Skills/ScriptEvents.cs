using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

/// <summary>A script host whose Event.Brocast writes down every event with its arguments.</summary>
internal sealed class ScriptEvents : IDisposable
{
    private readonly ScriptFixture _scripts;
    public LuaManager Lua { get; }

    public ScriptEvents(TestScope scope)
    {
        _scripts = new ScriptFixture(("main.lua", """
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

    public void Dispose() => _scripts.Dispose();
}
