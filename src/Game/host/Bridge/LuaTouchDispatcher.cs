using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A script-bound component that turns taps into script calls: every hit under the pointer goes to the instance's
/// "OnTouchMuti", then the nearest object under the tap to its "OnTouch".
/// </summary>
public class LuaTouchDispatcher : MyLuaBehaviour
{
    // layers 16 and 18 never take touches
    internal const int TouchLayerMask = ~((1 << 16) | (1 << 18));
    internal const float TouchDistance = 800f;

    public string EventNameForTouch = "OnTouch";
    public string EventNameForTouchMuti = "OnTouchMuti";
    public string EventGetGameCenterId = "GameCenterIdBack";
    public TapGesture tapGesture;
    public RaycastHit hit;
    private GestureRecognizer gestureRecognizer;

    protected override void OnEnable()
    {
        base.OnEnable();
        gestureRecognizer = GestureRecognizer.Shared;
        if (tapGesture is null)
        {
            tapGesture = new TapGesture();
            tapGesture.StateUpdated += OnTap;
        }
        gestureRecognizer.AddGesture(tapGesture);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (gestureRecognizer is not null && tapGesture is not null) gestureRecognizer.RemoveGesture(tapGesture);
    }

    /// <summary>Hands the game-centre id back to the script.</summary>
    public void dospaterGameCenterId(string uId) => CallLuaMethod(EventGetGameCenterId, uId);

    private void OnTap(Gesture gesture)
    {
        if (gesture.State != GestureState.Ended) return;
        Camera cam = Camera.main;
        if (cam == null) return;
        Vector2 focus = gesture.FocusPosition;
        Ray tapRay = cam.ScreenPointToRay(new Vector3(focus, 0f));
        Ray pointerRay = cam.ScreenPointToRay(new Vector3(Input.mousePosition, 0f));

        RaycastHit[] hits = Physics.RaycastAll(pointerRay, TouchDistance, TouchLayerMask);
        if (hits.Length > 0) CallLuaMethod(EventNameForTouchMuti, new object[] { hits });

        if (Physics.Raycast(tapRay, out RaycastHit nearest, TouchDistance, TouchLayerMask))
        {
            hit = nearest;
            CallLuaMethod(EventNameForTouch, nearest.collider.gameObject);
        }
    }

    // the copy makes its own tap recogniser when it is enabled
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        tapGesture = null;
        gestureRecognizer = null;
    }
}
