using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

// The units' interface panels follow their ships and keep their size on screen.
public partial class BattleManage
{
    /// <summary>Puts the unit's panel at its position plus the offset, turned as the main camera is.</summary>
    public void UpdateShipItemUIPostion(int shipId, float x, float y, float z)
    {
        UIPanel panel = PanelOf(shipId);
        if (panel is null) return;
        panel.transform.position = GetShipItemPostion(shipId) + new Vector3(x, y, z);
        Camera cam = Camera.main;
        if (cam != null) panel.transform.eulerAngles = cam.transform.eulerAngles;
    }

    /// <summary>Scales the unit's panel by its distance from the main camera, so it reads the same near and far.</summary>
    public void UpdateShipItemUIScale(int shipId, float scale, float disparam)
    {
        UIPanel panel = PanelOf(shipId);
        Camera cam = Camera.main;
        if (panel is null || cam == null) return;
        float d = Vector3.Distance(cam.transform.position, panel.transform.position);
        float s = d * disparam * scale;
        panel.ui?.SetScale(s, s);
    }

    private UIPanel PanelOf(int shipId)
    {
        UIPanel panel = GetShipItem(shipId)?.GetUIPanel();
        return panel != null ? panel : null;
    }
}
