using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// A test-build aid: five taps within 1.5 seconds of real time, while the main interface window is shown, hide the
/// whole interface or show it again.
/// </summary>
public class HideUI : Behaviour
{
    public const string MainWindowName = "Window - 组件_主界面";
    private const float SeriesSeconds = 1.5f;
    private const int TapsToToggle = 5;

    private bool isTouched;
    private float lastClickTime;
    private float firstClickTime;
    private int clickCount;

    protected override void Update()
    {
        // the mouse's left button is the one touch of the desktop
        if (Input.GetMouseButton(0))
        {
            if (isTouched) return;
            lastClickTime = Time.realtimeSinceStartup;
            CheckTaps();
            isTouched = true;
        }
        else isTouched = false;
    }

    private void CheckTaps()
    {
        if (!AppConst.IsEditModel) return;
        UIRoot root = UIRoot.inst;
        UIObject main = null;
        foreach (UIObject child in root.GetChildren())
            if (child.displayName == MainWindowName) { main = child; break; }
        if (main is null || !main.visible) return;
        if (clickCount == 0) firstClickTime = lastClickTime;
        if (lastClickTime > 0f && Time.realtimeSinceStartup - firstClickTime < SeriesSeconds)
        {
            clickCount++;
            if (clickCount < TapsToToggle) return;
            root.visible = !root.visible;
            clickCount = 0;
        }
        else clickCount = 0;
    }
}
