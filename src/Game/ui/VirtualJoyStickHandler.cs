using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// An on-screen joystick of the engine's own interface: its object's raw image is the base, its first child's the
/// knob. A press or a drag sets the direction from the pointer's place in the base (x to the right, y up, length
/// at most 1) and moves the knob; the release sets it back to zero. A base of zero size gives direction zero.
/// While no pointer holds it, the arrow keys push it the same way (up +y, right +x), and letting them go
/// brings it back to zero.
/// </summary>
public class VirtualJoyStickHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    private RawImage m_jsContainer;
    private RawImage m_jsJoyStick;
    private Vector3 m_InputDirection;
    private bool pressed, byKeys;

    protected override void Awake()
    {
        m_jsContainer = GetComponent<RawImage>();
        m_jsJoyStick = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<RawImage>() : null;
        m_InputDirection = Vector3.Zero;
    }

    public Vector3 GetDirection() => m_InputDirection;

    public void OnDrag(PointerEventData ped)
    {
        RectNode rect = m_jsContainer != null ? m_jsContainer.rectNode : null;
        if (rect == null || ped is null) return;
        if (!RectUtility.ScreenPointToLocalPointInRectangle(rect, ped.position, ped.pressEventCamera, out Vector2 pos)) return;
        float w = rect.size.X, h = rect.size.Y;
        if (!(w != 0f && h != 0f && float.IsFinite(w) && float.IsFinite(h)))
        {
            SetDirection(Vector3.Zero, 0f);
            return;
        }
        pos.X /= w;
        pos.Y /= h;
        float k = rect.pivot.X == 1f ? 1f : -1f;
        float m = rect.pivot.Y == 1f ? 1f : -1f;
        var dir = new Vector3(pos.X * 2f + k, pos.Y * 2f + m, 0f);
        if (dir.Length() > 1f) dir = Vector3.Normalize(dir);
        SetDirection(dir, w / 3f);
    }

    public void OnPointerDown(PointerEventData ped)
    {
        pressed = true;
        byKeys = false;
        OnDrag(ped);
    }

    public void OnPointerUp(PointerEventData ped)
    {
        pressed = false;
        SetDirection(Vector3.Zero, 0f);
    }

    protected override void Update()
    {
        if (pressed) return;
        float x = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        float y = (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        if (x == 0f && y == 0f)
        {
            if (byKeys) SetDirection(Vector3.Zero, 0f);
            byKeys = false;
            return;
        }
        var dir = new Vector3(x, y, 0f);
        if (dir.Length() > 1f) dir = Vector3.Normalize(dir);
        byKeys = true;
        RectNode rect = m_jsContainer != null ? m_jsContainer.rectNode : null;
        SetDirection(dir, rect != null && float.IsFinite(rect.size.X) ? rect.size.X / 3f : 0f);
    }

    private void SetDirection(Vector3 dir, float reach)
    {
        m_InputDirection = dir;
        RectNode knob = m_jsJoyStick != null ? m_jsJoyStick.rectNode : null;
        if (knob != null) knob.anchoredPosition = new Vector2(dir.X * reach, dir.Y * reach);
    }
}
