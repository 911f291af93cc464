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
    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0)) return;
        Camera cam = Camera.main;
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(new Vector3(Input.mousePosition, 0f)), out RaycastHit hit)) return;
        UIPanel panel = hit.collider.gameObject.GetComponentInChildren<UIPanel>();
        if (panel == null || panel.ui == null) return;
        if (panel.ui.GetChild("n0") is UIButton button) PlayUI(button);
    }

    public void PlayUI(UIButton control) => Log.Info(control.title);
}
