using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The view on an interface panel: forwards its moments and clicks to the functions of the global script table
/// named like the panel's object, and binds script functions to its buttons' clicks.
/// </summary>
public class LuaBehaviour : View
{
    private Dictionary<string, LuaFunction> buttons = new();
    // the listener added for each bound name, so that forgetting a function also stops its clicks
    private Dictionary<string, (IClickSource source, Action listener)> listeners = new();

    protected override void Awake() => Util.CallMethod(name, "Awake", gameObject);

    protected override void Start() => Util.CallMethod(name, "Start");

    public void OnClick() => Util.CallMethod(name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(name, "OnClick", go);

    /// <summary>Binds the function to the click of the object's button; it is called with the object.</summary>
    public void AddClick(GameObject go, LuaFunction luafunc)
    {
        if (go == null || luafunc is null) return;
        string key = go.name;
        if (buttons.ContainsKey(key))
            throw new ArgumentException($"AddClick: a click is already bound for an object named '{key}' on panel '{name}'");
        IClickSource button = go.GetComponent<IClickSource>();
        if (button is null)
        {
            Log.Error($"AddClick: '{key}' on panel '{name}' has no button to click");
            return;
        }
        Action listener = () => luafunc.Call(go);
        button.onClick += listener;
        buttons.Add(key, luafunc);
        listeners.Add(key, (button, listener));
    }

    /// <summary>Releases and forgets the function bound for the object's name.</summary>
    public void RemoveClick(GameObject go)
    {
        if (go == null) return;
        Forget(go.name);
    }

    /// <summary>Releases every bound function.</summary>
    public void ClearClick()
    {
        foreach (string key in buttons.Keys.ToArray()) Forget(key);
        buttons.Clear();
        listeners.Clear();
    }

    private void Forget(string key)
    {
        if (listeners.Remove(key, out var bound)) bound.source.onClick -= bound.listener;
        if (buttons.Remove(key, out LuaFunction f)) f.Dispose();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        ResourceManager res = ResManager;
        if (res != null) res.UnloadAssetBundle(name.ToLowerInvariant().Replace("panel", ""), false);
        Util.ClearMemory();
        Util.Log("~" + name + " was destroy!");
    }

    // a copy binds its own functions; the source keeps its handles
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        buttons = new Dictionary<string, LuaFunction>();
        listeners = new Dictionary<string, (IClickSource, Action)>();
    }
}
