using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// In the frame the primary mouse button is released, looks under the pointer for a world-space panel (on the
/// object hit or below it) and logs the caption of its interface's button "n0".
/// </summary>
public class MainRay : Base
{
    public const string CaptionChild = "n0";

    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        Camera cam = Camera.main;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(new Vector3(Input.mousePosition, 0f)), out RaycastHit hit)) return;
        if (PanelChild(hit.collider.gameObject, CaptionChild) is UIButton button) PlayUI(button);
    }

    public void PlayUI(UIButton control) => Log.Info(control.title);

    /// <summary>The child of that name of the interface of the world panel on the object or below it; null without one.</summary>
    public static UIObject PanelChild(GameObject go, string childName)
    {
        if (go == null || childName is null) return null;
        UIPanel panel = go.GetComponentInChildren<UIPanel>();
        return panel != null && panel.ui != null ? panel.ui.GetChild(childName) : null;
    }
}
