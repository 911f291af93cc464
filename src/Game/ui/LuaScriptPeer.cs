using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// A script table standing behind an interface component: the toolkit's calls of a named function of the
/// component ("SetPortData", "UpdateOpen") go to the table's function of that name, with the component first.
/// An error inside the function reaches the caller.
/// </summary>
public sealed class LuaScriptPeer : IUIScriptPeer
{
    private readonly LuaTable _table;

    public LuaScriptPeer(LuaTable table) { _table = table; }

    public LuaTable table => _table;

    /// <summary>Makes the table the component's script peer.</summary>
    public static void Bind(UIComponent component, LuaTable table)
    {
        if (component is null) return;
        component.scriptPeer = table is null ? null : new LuaScriptPeer(table);
    }

    /// <summary>Makes the table the script peer of every component built from the package item at <paramref name="url"/> from now on; none unbinds.</summary>
    public static void BindItem(string url, LuaTable table) =>
        UIObjectFactory.SetPackageItemPeer(url, table is null ? null : new LuaScriptPeer(table));

    public bool Call(UIComponent owner, string function, object[] args)
    {
        if (_table is null || !_table.IsAlive) return false;
        if (_table[function] is not LuaFunction f) return false;
        using (f)
        {
            var all = new object[(args?.Length ?? 0) + 1];
            all[0] = owner;
            args?.CopyTo(all, 1);
            f.Call(all);
        }
        return true;
    }
}
