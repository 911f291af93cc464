/*
 * Runs Lua-side panel calls against C# objects and reads the outcome from a trace that the scripts
 * write. The bundle tests go through PanelWorld: Create asks from Lua, frames are run until the
 * panel hangs under the tagged root, and the order of trace entries shows which callback ran when.
 * The view tests skip bundles and build a ShopPanel by hand with Shop, then drive it by direct
 * calls and fake clicks. In both, Scripts has to run before a view is added, because the view
 * looks up a global table by its object's name.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>Panels from bundles under "GuiCamera", and the panel view's moments and clicks.</summary>
public class ScriptBridgePanelTests
{
    /// <summary>
    /// The entries go through the global trace, which note looks up on each call, so a test can run
    /// "trace = {}" to drop earlier entries. OnClick accepts nil and then writes "none", which
    /// tells a call without an object from one with it.
    /// </summary>
    private const string Scripts = """
        trace = {}
        function note(s) trace[#trace + 1] = s end
        LoginPanel = {
          Awake = function(go) note("Awake:" .. go.name) end,
          Start = function() note("Start") end,
        }
        ShopPanel = {
          Awake = function(go) note("Awake:" .. go.name) end,
          Start = function() note("Start") end,
          OnClick = function(go) note("OnClick:" .. (go and go.name or "none")) end,
        }
        """;

    /// <summary>
    /// Joins the entries in call order with commas, so one string comparison checks both which
    /// callbacks ran and their order; an empty trace gives "".
    /// </summary>
    private static string Trace(ScriptBridgeHost h) => (string)h.Eval("table.concat(trace, ',')");

    private sealed class PanelWorld : IDisposable
    {
        public ResourceWorld W { get; } = new(bundleMode: true);
        public ScriptBridgeHost H { get; }
        public PanelManager Panels { get; }
        /// <summary>
        /// Settable because PanelsNamed searches below it: a test that swaps the root has to store
        /// the new one here.
        /// </summary>
        public GameObject Gui { get; set; }

        /// <summary>
        /// The order matters: the bundle and its manifest are written before Initialize, the host
        /// needs the scope of W, and the tables exist before a panel can be made. The root stands
        /// at x = 10, away from the origin, so a panel placed without regard to its parent would
        /// show.
        /// </summary>
        public PanelWorld()
        {
            W.WriteBundle("login", Fixture.PrefabFile("LoginPanel"));
            W.WriteManifest(("login", null));
            W.Initialize();
            H = new ScriptBridgeHost(W.Scope);
            H.State.DoString(Scripts);
            Panels = AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
            Gui = new GameObject("UI Root") { tag = "GuiCamera" };
            Gui.transform.position = new Vector3(10, 0, 0);
        }

        /// <summary>
        /// Looks at direct children only and returns them all, so a test can wait for the first
        /// arrival and also notice a duplicate.
        /// </summary>
        public Transform[] PanelsNamed(string name) => Gui.transform.Children.Where(c => c.name == name).ToArray();

        /// <summary>Asks from the scripts, as the game does.</summary>
        public void Create(string name) =>
            H.State.DoString($"LuaHelper.GetPanelManager():CreatePanel('{name}', function(go) note('made:' .. go.name) end)");

        /// <summary>
        /// Takes things down in reverse of their making: the Lua state closes while the scope it
        /// was built in still exists.
        /// </summary>
        public void Dispose()
        {
            H.Dispose();
            W.Dispose();
        }
    }

    [Fact]
    public void CreatePanel_places_the_bundles_panel_under_the_gui_camera_with_its_view_and_hands_it_to_the_function()
    {
        using var p = new PanelWorld();
        p.Create("Login");
        Assert.True(p.W.RunUntil(() => p.PanelsNamed("LoginPanel").Length == 1));
        // One more frame lets Start run; Awake and the callback have already happened by the time
        // the panel is found.
        p.W.Frames(1);

        GameObject panel = p.PanelsNamed("LoginPanel")[0].gameObject;
        Assert.Equal(0, panel.layer);
        Assert.Equal(Vector3.One, panel.transform.localScale);
        Assert.Equal(new Vector3(10, 0, 0), panel.transform.position);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        // The view is added, and its Awake run, before the script's function receives the panel;
        // Start follows on a later frame.
        Assert.Equal("Awake:LoginPanel,made:LoginPanel,Start", Trace(p.H));
        Assert.True(p.W.Logged(LogKind.Warning, "CreatePanel::>> Login LoginPanel"));
        Assert.Equal(1, p.W.Res.ReferenceCount("login"));
    }

    [Fact]
    public void CreatePanel_twice_makes_one_panel_whether_or_not_the_first_has_arrived_and_holds_the_bundle_once()
    {
        using var p = new PanelWorld();
        p.Create("Login");
        p.Create("Login"); // while the first is loading
        Assert.True(p.W.RunUntil(() => p.PanelsNamed("LoginPanel").Length > 0));
        p.W.Frames(3);
        p.Create("Login"); // once it is there: not even loaded
        // Checked straight after the call with no frame in between, so a load begun by this
        // request would still be pending and be seen.
        Assert.False(p.W.Res.IsLoading("login"));
        // Leaves time for a second copy from the overlapping requests to turn up before the count
        // is taken.
        p.W.Frames(10);

        Assert.Single(p.PanelsNamed("LoginPanel"));
        // A single "made" entry means that the functions passed with the two repeated requests are
        // not called.
        Assert.Equal("Awake:LoginPanel,made:LoginPanel,Start", Trace(p.H));
        Assert.Equal(1, p.W.Res.ReferenceCount("login"));
    }

    [Fact]
    public void ClosePanel_destroys_the_panel_whose_view_lets_go_of_its_bundle()
    {
        using var p = new PanelWorld();
        p.Create("Login");
        Assert.True(p.W.RunUntil(() => p.PanelsNamed("LoginPanel").Length == 1));

        // Closing a name that was never opened must leave the open panel alone.
        p.H.State.DoString("LuaHelper.GetPanelManager():ClosePanel('Nothing')");
        Assert.Single(p.PanelsNamed("LoginPanel"));
        p.H.State.DoString("LuaHelper.GetPanelManager():ClosePanel('Login')");
        // No frame is run after the close, so the panel has to be gone by the time ClosePanel
        // returns. The bundle's record must go with it.
        Assert.Empty(p.PanelsNamed("LoginPanel"));
        Assert.False(p.W.Res.IsRecorded("login"));
        Assert.True(p.W.Logged(LogKind.Info, "~LoginPanel was destroy!"));

        // and it can be made again
        p.Create("Login");
        Assert.True(p.W.RunUntil(() => p.PanelsNamed("LoginPanel").Length == 1));
    }

    [Fact]
    public void Without_a_gui_camera_nothing_is_loaded_and_a_new_one_is_found_on_the_next_call()
    {
        using var p = new PanelWorld();
        // Takes effect at once, so the request on the next line already finds no root.
        EngineObject.Destroy(p.Gui);
        p.Create("Login");
        Assert.True(p.W.Logged(LogKind.Error, "no object tagged \"GuiCamera\""));
        Assert.False(p.W.Res.IsLoading("login"));

        // A different object with the same tag: the manager must search by tag again instead of
        // holding on to the destroyed root.
        p.Gui = new GameObject("Another Root") { tag = "GuiCamera" };
        p.Create("Login");
        Assert.True(p.W.RunUntil(() => p.PanelsNamed("LoginPanel").Length == 1));
    }

    /// <summary>
    /// Stands for a UI button: the view needs only an IClickSource component on the object, and
    /// Click raises the event as a press would.
    /// </summary>
    public sealed class FakeButton : Behaviour, IClickSource
    {
        public event Action onClick;
        public void Click() => onClick?.Invoke();
    }

    /// <summary>
    /// Builds the panel object with its view and a child button, and publishes both to Lua as the
    /// globals "view" and "buy". The object is named before the view is added, since the name picks
    /// the script table. "buy" is the GameObject, which is what AddClick takes, not the button
    /// component.
    /// </summary>
    private static (LuaBehaviour view, FakeButton buy) Shop(ScriptBridgeHost h)
    {
        var shop = new GameObject("ShopPanel");
        var view = shop.AddComponent<LuaBehaviour>();
        var buy = new GameObject("Buy").AddComponent<FakeButton>();
        buy.transform.SetParent(shop.transform);
        h.State["view"] = view;
        h.State["buy"] = buy.gameObject;
        return (view, buy);
    }

    [Fact]
    public void The_view_calls_the_global_table_named_like_its_object()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        h.State.DoString(Scripts);
        var (view, buy) = Shop(h);
        s.Host.Frame();
        // Called with no object, so the script gets nil and notes "none"; the next call passes the
        // button's object.
        view.OnClick();
        view.OnClickEvent(buy.gameObject);
        Assert.Equal("Awake:ShopPanel,Start,OnClick:none,OnClick:Buy", Trace(h));
    }

    [Fact]
    public void A_bound_click_calls_its_function_with_the_object_until_it_is_removed_or_cleared()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        h.State.DoString(Scripts);
        var (view, buy) = Shop(h);
        var sell = new GameObject("Sell").AddComponent<FakeButton>();
        h.State["sell"] = sell.gameObject;
        // Drops what the view noted while being built, so the expected strings hold clicks only.
        h.State.DoString("trace = {}");

        h.State.DoString("view:AddClick(buy, function(go) note('click:' .. go.name) end)");
        h.State.DoString("view:AddClick(sell, function(go) note('click:' .. go.name) end)");
        buy.Click();
        sell.Click();
        Assert.Equal("click:Buy,click:Sell", Trace(h));

        // a removed function no longer answers the click, and the click no longer fails
        h.State.DoString("view:RemoveClick(buy)");
        buy.Click();
        sell.Click();
        // Only one more "Sell" is added: removing one binding leaves the other in place.
        Assert.Equal("click:Buy,click:Sell,click:Sell", Trace(h));

        h.State.DoString("view:ClearClick()");
        buy.Click();
        sell.Click();
        Assert.Equal("click:Buy,click:Sell,click:Sell", Trace(h));

        // after clearing, the same name binds again
        h.State.DoString("view:AddClick(buy, function(go) note('again:' .. go.name) end)");
        buy.Click();
        Assert.EndsWith("again:Buy", Trace(h));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void A_second_object_of_a_bound_name_is_refused_to_the_script_and_an_object_without_a_button_is_logged()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        h.State.DoString(Scripts);
        var (view, buy) = Shop(h);
        var twin = new GameObject("Buy").AddComponent<FakeButton>();
        h.State["twin"] = twin.gameObject;
        h.State["label"] = new GameObject("Label");
        h.State.DoString("trace = {}");

        h.State.DoString("view:AddClick(buy, function(go) note('first') end)");
        // pcall turns the exception thrown by AddClick into a false result and a message, so the
        // refusal can be read here instead of ending the chunk.
        object[] r = h.State.DoString("return pcall(function() view:AddClick(twin, function(go) note('twin') end) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("already bound", (string)r[1]);
        // The refused twin is clicked first; had its function been bound, "twin" would stand
        // before "first" in the trace.
        twin.Click();
        buy.Click();
        Assert.Equal("first", Trace(h));

        h.State.DoString("view:AddClick(label, function(go) note('label') end)");
        Assert.True(s.Logged(LogKind.Error, "'Label' on panel 'ShopPanel' has no button"));
        // nothing was stored under the name, so a button of that name binds later
        var labelButton = new GameObject("Label").AddComponent<FakeButton>();
        // Replaces the Lua global with a second object that is also named "Label" but carries a
        // button.
        h.State["label"] = labelButton.gameObject;
        h.State.DoString("view:AddClick(label, function(go) note('label') end)");
        labelButton.Click();
        Assert.Equal("first,label", Trace(h));
    }

    [Fact]
    public void Destroying_the_view_releases_its_functions_and_stops_their_clicks()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s);
        h.State.DoString(Scripts);
        var (view, buy) = Shop(h);
        // Fetched as a C# object so the test keeps a reference and can ask whether the view
        // released it.
        LuaFunction f = h.State.DoString("return function(go) note('click') end")[0] as LuaFunction;
        view.AddClick(buy.gameObject, f);
        // Without this the button would be destroyed as a child of the panel, and the click below
        // would prove nothing about unbinding.
        buy.transform.SetParent(null); // the button outlives its panel
        EngineObject.Destroy(view.gameObject);
        Assert.False(f.IsAlive);
        buy.Click();
        // The comparison is case-sensitive, and the view's own "Awake" entry does not contain the
        // word, so it can only come from the bound function.
        Assert.DoesNotContain("click", Trace(h));
    }
}
