/*
 * Turns a finished tap into reflective method calls on whatever object lies under it. Start
 * registers a tap gesture with the shared recognizer, whose updates reach OnTap; that casts a ray
 * from the main camera and hands the object hit to SendToAll. OnDestroy takes the gesture out
 * again.
 */
using System.Numerics;
using System.Reflection;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Sends "OnTouch" to every component of the object under a tap.</summary>
public class TouchDispatcher : Behaviour
{
    public string EventNameForTouch = "OnTouch";
    public TapGesture tapGesture;
    public RaycastHit hit;

    /// <summary>
    /// Holds null for a type without the method too, so a failed search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo> Receivers = new();

    protected override void Start()
    {
        tapGesture = new TapGesture();
        tapGesture.StateUpdated += OnTap;
        GestureRecognizer.Shared.AddGesture(tapGesture);
    }

    // a destroyed dispatcher must not keep answering taps
    protected override void OnDestroy()
    {
        if (tapGesture?.Recognizer is { } recognizer) recognizer.RemoveGesture(tapGesture);
    }

    private void OnTap(Gesture gesture)
    {
        if (gesture.State != GestureState.Ended) return;
        Camera cam = Camera.main;
        if (cam == null) return;
        Ray ray = cam.ScreenPointToRay(new Vector3(gesture.FocusPosition, 0f));
        if (!Physics.Raycast(ray, out RaycastHit found)) return;
        hit = found;
        SendToAll(found.collider.gameObject, EventNameForTouch);
    }

    /// <summary>Calls the parameterless method of that name on every component that has one; none is required.</summary>
    private static void SendToAll(GameObject target, string message)
    {
        foreach (Component c in target.GetComponents<Component>())
        {
            MethodInfo m = ReceiverOf(c.GetType(), message);
            if (m is null) continue;
            // Reflection wraps what the receiver throws; catching it here logs the inner error and
            // lets the remaining components still be called.
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{message} on '{target.name}'"); }
        }
    }

    private static MethodInfo ReceiverOf(Type type, string message)
    {
        lock (Receivers)
        {
            if (!Receivers.TryGetValue((type, message), out MethodInfo m))
            {
                // Matches only an overload without parameters; a private method counts only when
                // declared on the component's own type, not on a base class.
                m = type.GetMethod(message, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
                Receivers[(type, message)] = m;
            }
            return m;
        }
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Keeps a copy destroyed before its Start from removing the source's gesture in OnDestroy.
        tapGesture = null;
    }
}
