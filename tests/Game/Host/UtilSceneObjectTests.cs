/*
 * Checks the helpers that find, add and clear things in the scene tree. The constructor builds a
 * small tree for each test inside an open TestScope, and the tests walk it by slash paths, passing
 * objects, transforms or components to reach the different overloads. Marker and Recorder note
 * their destruction in static members, which outlive a test, so a test that reads them resets them
 * first.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

public sealed class UtilSceneObjectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is already open when the
    /// tree is made.
    /// </summary>
    private readonly TestScope s = new();
    private readonly GameObject root, panel, button, label;

    // root / panel / button / label, and root / other
    public UtilSceneObjectTests()
    {
        root = new GameObject("root");
        panel = Under(root, "panel");
        button = Under(panel, "button");
        label = Under(button, "label");
        Under(root, "other");
    }

    public void Dispose() => s.Dispose();

    private static GameObject Under(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private sealed class Marker : Behaviour
    {
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Child_and_Peer_follow_slash_paths_from_objects_and_transforms()
    {
        Assert.Same(label, Util.Child(root, "panel/button/label"));
        Assert.Same(label, Util.Child(panel.transform, "button/label"));
        Assert.Null(Util.Child(root, "panel/nope"));
        // Peer starts from the parent, so "other" is looked up below root, beside panel. By the
        // same rule an object can find itself, as button does next.
        Assert.Same(root.transform.Find("other").gameObject, Util.Peer(panel, "other"));
        Assert.Same(button, Util.Peer(button.transform, "button"));
        Assert.Null(Util.Peer(root, "panel")); // no parent to look below
    }

    [Fact]
    public void Missing_or_destroyed_objects_give_none()
    {
        var gone = new GameObject("gone");
        // The variable keeps its reference after this, so the helpers must recognise a destroyed
        // object as well as null.
        EngineObject.Destroy(gone);
        // The casts on null choose the overload under test; a bare null would fit more than one.
        Assert.Null(Util.Child((GameObject)null, "a"));
        Assert.Null(Util.Child(gone, "a"));
        Assert.Null(Util.Peer((Transform)null, "a"));
        Assert.Null(Util.Get<Marker>((GameObject)null, "a"));
        Assert.Null(Util.Get<Marker>(gone.transform, "a"));
        Assert.Null(Util.Add<Marker>((GameObject)null));
        Assert.Null(Util.Add<Marker>(gone));
        // Nothing to assert: these two calls pass by not raising.
        Util.ClearChild((GameObject)null);
        Util.ClearChild(gone.transform);
    }

    [Fact]
    public void Get_finds_the_component_at_the_path_and_none_when_the_path_is_missing()
    {
        Marker m = label.AddComponent<Marker>();
        Assert.Same(m, Util.Get<Marker>(root, "panel/button/label"));
        Assert.Same(m, Util.Get<Marker>(panel.transform, "button/label"));
        // the component form looks below the component's object
        Assert.Same(m, Util.Get<Marker>(button.AddComponent<Marker>(), "label"));
        // The path exists but panel has no Marker, which gives the same null as a missing path.
        Assert.Null(Util.Get<Marker>(root, "panel"));
        Assert.Null(Util.Get<Marker>(root, "panel/missing"));
        Assert.Null(Util.Get<Marker>((Component)panel.transform, "missing"));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type_with_one_new()
    {
        Marker.Destroyed = 0;
        Marker a = panel.AddComponent<Marker>(), b = panel.AddComponent<Marker>();
        Marker added = Util.Add<Marker>(panel.transform);

        Assert.Equal(new[] { added }, panel.GetComponents<Marker>());
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // Two means that both old components were told of their destruction and the new one was
        // not touched.
        Assert.Equal(2, Marker.Destroyed);
        // Add also works where there was nothing to replace. It runs before GetComponent because
        // arguments are evaluated left to right.
        Assert.Same(Util.Add<Marker>(label), label.GetComponent<Marker>());
    }

    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Order = new();
        protected override void OnDestroy() => Order.Add(gameObject.name);
    }

    [Fact]
    public void ClearChild_destroys_every_child_last_first_and_keeps_the_object()
    {
        Recorder.Order.Clear();
        var list = new GameObject("list");
        foreach (string n in new[] { "a", "b", "c" }) Under(list, n).AddComponent<Recorder>();
        // A child with a child of its own shows where nested objects fall in the order.
        GameObject d = Under(list, "d");
        d.AddComponent<Recorder>();
        Under(d, "d1").AddComponent<Recorder>();

        Util.ClearChild(list);

        Assert.Equal(0, list.transform.childCount);
        Assert.False(list.IsDestroyed);
        // Siblings go from last to first, and d1 is reported before its parent d. Going backwards
        // matters while children are being removed: a forward index would skip the one that slides
        // into the freed place.
        Assert.Equal(new[] { "d1", "d", "c", "b", "a" }, Recorder.Order);
        Util.ClearChild(list.transform); // nothing left: nothing happens
    }
}
