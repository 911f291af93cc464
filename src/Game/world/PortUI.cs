using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// The floating label of one port: an interface panel above the port model that faces the camera, keeps its size
/// on screen and shows only while the camera is nearer than <see cref="canshowDir"/>.
/// </summary>
public class PortUI : Behaviour
{
    private const float StartScale = 0.2f;

    private UIPanel uiPanel;
    private string portName = "";
    private int portId;
    private bool hasOpen;
    public float uiDistanceScale = 0.003f;
    public float offsetHeight = 20f;
    public bool sameSize = true;
    public int canshowDir = 400;

    protected override void Awake()
    {
        uiPanel = gameObject.GetComponentInChildren<UIPanel>();
        if (uiPanel == null) return;
        uiPanel.transform.localPosition = new Vector3(0f, offsetHeight, 0f);
        uiPanel.transform.localScale = new Vector3(StartScale);
    }

    protected override void Update()
    {
        Camera cam = Camera.main;
        if (cam == null || uiPanel == null) return;
        Transform p = uiPanel.transform;
        p.eulerAngles = cam.transform.eulerAngles;
        float d = Vector3.Distance(cam.transform.position, transform.position);
        uiPanel.gameObject.SetActive(d < canshowDir);
        if (!sameSize) return;
        p.localPosition = new Vector3(0f, offsetHeight, 0f);
        p.localScale = new Vector3(d * uiDistanceScale);
    }

    public UIPanel GetUIPanel() => uiPanel;
    public string GetPortName() => portName;
    public int GetPortId() => portId;
    public bool getIsOpen() => hasOpen;

    /// <summary>Keeps the port's name and id; a button label shows <paramref name="name"/>.</summary>
    public void UpdatePortInfo(string name, string pName, int pId)
    {
        portName = pName;
        portId = pId;
        if (uiPanel != null && uiPanel.ui is UIButton button) button.title = name;
    }

    /// <summary>Keeps whether the port is open and lets the label's script show it.</summary>
    public void UpdateOpen(bool isOpen)
    {
        hasOpen = isOpen;
        if (uiPanel != null) uiPanel.ui?.CallScript("UpdateOpen");
    }
}
