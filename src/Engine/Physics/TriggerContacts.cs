
namespace Tidewright.Engine;

/// <summary>
/// Trigger volumes, once per physics step: every enabled trigger collider on an active object against the colliders
/// of the enabled rigid bodies (the moving things: a ship, the player), each taken by its bounding sphere. A pair
/// that begins to touch sends <see cref="Behaviour.OnTriggerEnter"/>, one that stops sends
/// <see cref="Behaviour.OnTriggerExit"/>, to the behaviours of both objects with the other collider; a collider
/// switched off or deactivated inside counts as leaving, a destroyed one leaves without a word.
/// </summary>
internal sealed class TriggerContacts
{
    private HashSet<(Collider trigger, Collider other)> _inside = new(), _now = new();
    private readonly List<Collider> _triggers = new(), _moving = new();
    private readonly List<(Collider, Collider)> _changes = new();

    public static TriggerContacts Of(World w) => w.PhysicsTriggers ??= new TriggerContacts();

    public int PairCount => _inside.Count;

    public void Step()
    {
        IReadOnlyList<Collider> all = ColliderRegistry.Current.Colliders;
        _triggers.Clear();
        for (int i = 0; i < all.Count; i++)
            if (all[i].isTrigger && all[i].isActiveAndEnabled) _triggers.Add(all[i]);
        _now.Clear();
        if (_triggers.Count > 0) FindPairs();
        // nothing listed is sent to while the sets are compared, so a handler may move or destroy freely
        _changes.Clear();
        foreach (var pair in _inside)
            if (!_now.Contains(pair)) _changes.Add(pair);
        foreach (var (trigger, other) in _changes) Send(trigger, other, enter: false);
        _changes.Clear();
        foreach (var pair in _now)
            if (!_inside.Contains(pair)) _changes.Add(pair);
        (_inside, _now) = (_now, _inside);
        foreach (var (trigger, other) in _changes) Send(trigger, other, enter: true);
        _changes.Clear();
    }

    private void FindPairs()
    {
        _moving.Clear();
        foreach (Rigidbody b in RigidbodyList.Of(World.Current).Bodies)
        {
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            b.gameObject.CollectInChildren(_moving, includeInactive: false);
        }
        foreach (Collider other in _moving)
        {
            if (!other.isActiveAndEnabled) continue;
            other.WorldBoundingSphere(out var centre, out float radius);
            foreach (Collider trigger in _triggers)
            {
                // a body's own trigger does not trip over its own shapes
                if (ReferenceEquals(trigger, other) || ReferenceEquals(trigger.gameObject, other.gameObject)) continue;
                if (trigger.OverlapsSphere(centre, radius)) _now.Add((trigger, other));
            }
        }
    }

    private static void Send(Collider trigger, Collider other, bool enter)
    {
        // a destroyed collider (or one on a destroyed object) has nobody left to tell
        if (trigger.destroyed || other.destroyed) return;
        SendTo(trigger.gameObject, other, enter);
        SendTo(other.gameObject, trigger, enter);
    }

    private static void SendTo(GameObject go, Collider with, bool enter)
    {
        // a deactivated object hears nothing; a switched-off behaviour still does, as with contacts elsewhere
        if (go is null || go.destroyed || !go.activeInHierarchy) return;
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is not Behaviour b || b.destroyed || !b.TakesTriggers) continue;
            try
            {
                if (enter) b.OnTriggerEnter(with);
                else b.OnTriggerExit(with);
            }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{b.name}'"); }
        }
    }
}
