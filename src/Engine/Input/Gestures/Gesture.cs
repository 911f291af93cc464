using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A gesture object: added to a <see cref="GestureRecognizer"/>, it watches the touches that begin after it was
/// added and reports its state changes through <see cref="StateUpdated"/>, on the main thread, during the
/// recogniser's step.
/// </summary>
public abstract class Gesture
{
    internal GestureRecognizer owner;
    // how many times it was recognised; a tap waiting on another gesture's failure watches this
    internal int successes;

    public GestureState State { get; private set; }

    /// <summary>Screen point the gesture is about: the touch, or the middle of two (pixels, origin bottom left).</summary>
    public Vector2 FocusPosition { get; protected set; }

    /// <summary>Movement of the focus since the last report, in pixels.</summary>
    public Vector2 Delta { get; protected set; }

    /// <summary>A touch counts for this gesture only if it begins where this says yes (all touches when unset).</summary>
    public Func<Vector2, bool> AcceptTouch { get; set; }

    /// <summary>
    /// The object of the view this gesture belongs to: when set, a touch counts only if it begins on it, that is
    /// when the ray from <see cref="ViewCamera"/> (the main camera when unset) through the point meets one of the
    /// colliders of the object or of what lies below it first.
    /// </summary>
    public GameObject View { get; set; }

    public Camera ViewCamera { get; set; }

    public event Action<Gesture> StateUpdated;

    public GestureRecognizer Recognizer => owner;

    /// <summary>Recognised all at once (a tap) rather than beginning, moving and ending.</summary>
    internal virtual bool IsDiscrete => false;

    /// <summary>Touches are down or awaited for this gesture (a double tap between its taps, say).</summary>
    internal abstract bool IsTracking { get; }

    internal abstract void TouchBegan(int id, Vector2 p, double now);
    internal abstract void TouchMoved(int id, Vector2 p, double now);
    internal abstract void TouchEnded(int id, Vector2 p, double now, bool canceled);

    /// <summary>Time-outs; called once per step after the touches.</summary>
    internal virtual void Tick(double now) { }

    /// <summary>Settles a recognition that waits on other gestures; called after every event and tick.</summary>
    internal virtual void Resolve() { }

    /// <summary>Forgets the interaction under way without reporting it.</summary>
    internal virtual void Reset()
    {
        State = GestureState.Possible;
        Delta = Vector2.Zero;
    }

    protected bool Accepts(Vector2 p)
    {
        if (View is not null && !OnView(p)) return false;
        if (AcceptTouch is null) return true;
        try { return AcceptTouch(p); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name} touch filter"); return false; }
    }

    private bool OnView(Vector2 p)
    {
        // a view object that is gone takes no touches
        if (!EngineObject.IsAlive(View) || !View.activeInHierarchy) return false;
        Camera cam = ViewCamera != null ? ViewCamera : Camera.main;
        if (cam == null) return false;
        return Physics.Raycast(cam.ScreenPointToRay(new Vector3(p, 0f)), out RaycastHit hit) && hit.collider.transform.IsChildOf(View.transform);
    }

    /// <summary>Sets the state and tells the listeners; after Ended or Failed the gesture is Possible again.</summary>
    protected void Report(GestureState state)
    {
        State = state;
        if (state is GestureState.Began || state is GestureState.Ended && IsDiscrete) successes++;
        Action<Gesture> handlers = StateUpdated;
        if (handlers is not null)
        {
            // one listener's fault must not keep the others (or the recogniser) from running
            foreach (Action<Gesture> h in Delegate.EnumerateInvocationList(handlers))
            {
                try { h(this); }
                catch (Exception e) { Log.Exception(e, $"{GetType().Name} {state} handler"); }
            }
        }
        if (state is GestureState.Ended or GestureState.Failed) State = GestureState.Possible;
    }
}
