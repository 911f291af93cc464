/*
 * Runs Lua text against the interface bindings and checks the effect from C#. Values pass through
 * Lua globals, and the script's keep function notes its arguments in u.Calls, joined by commas.
 */
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

public sealed class ScriptFacingTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose() => u.Dispose();

    [Fact]
    public void ScriptsBuildAndWireAnInterfaceThroughTheBindings()
    {
        // The names width and scale are left global, because C# reads them back through u.Lua; a
        // local would be out of reach.
        u.Lua.DoString("""
            local root = UIRoot.inst
            local b = UIButton.New()
            b.name = "go"
            b:SetSize(100, 40)
            root:AddChild(b)
            b.onClick:Add(function(ctx) keep("clicked", ctx.type) end)
            local t = UIRichText.New()
            t.bracketMarkupEnabled = true
            t.text = "[b]bold[/b]"
            root:AddChild(t)
            width = UIRoot.inst.width
            scale = UIContentScaler.scaleFactor
            """);
        Assert.Equal(1136.0, u.Lua["width"]);
        Assert.Equal(1.0, u.Lua["scale"]);
        var b = (UIButton)UIRoot.inst.GetChild("go");
        b.FireClick();
        Assert.Equal(new[] { "clicked,onClick" }, u.Calls);
    }

    [Fact]
    public void A_script_table_stands_behind_a_component_and_its_functions_receive_the_component()
    {
        var view = new UIComponent { name = "port" };
        // The component must be a global before the script runs, since Bind looks it up by that
        // name.
        u.Lua["view"] = view;
        u.Lua.DoString("""
            local peer = {}
            function peer.UpdateOpen(c, open) keep(c.name, tostring(open)) end
            function peer.Broken(c) error('peer broke') end
            LuaScriptPeer.Bind(view, peer)
            """);
        Assert.True(view.CallScript("UpdateOpen", true));
        // A missing function is answered with false, while an error inside an existing one reaches
        // the caller as an exception.
        Assert.False(view.CallScript("Missing"));
        Assert.Equal(new[] { "port,true" }, u.Calls);
        Assert.ThrowsAny<Exception>(() => view.CallScript("Broken"));
    }
}
