using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Collects the errors, warnings and exceptions written to the engine log and shows them in a movable window,
/// opened by a button. It keeps every entry for the run, so only test builds carry it.
/// </summary>
public class ShowLog : Behaviour, IOnGUI
{
    public const string ShowButton = "显示日志";
    public const string WindowTitle = "输出的日志";
    public const string ClearButton = "清空日志";
    public const string CloseButton = "关闭窗口";
    public const float EntryHeight = 70f;

    public List<string> mLogEntity = new();
    public float curTime;
    public Rect mLogWindow;
    public bool mShowLog;
    public Vector2 mScrollView;

    private bool _listening;

    protected override void Awake()
    {
        mLogWindow = new Rect(0, 0, Screen.width, Screen.height);
        Log.MessageReceived += OnLogMessage;
        _listening = true;
    }

    protected override void Start() => curTime = Time.realtimeSinceStartup;

    protected override void OnDestroy()
    {
        if (_listening) Log.MessageReceived -= OnLogMessage;
        _listening = false;
    }

    // the engine's log calls from whatever thread wrote the line; the list is only touched on the main thread
    private void OnLogMessage(string text, string stackTrace, LogKind kind)
    {
        // a text that says nothing (release builds pass empty ones) makes no entry
        if (kind is not (LogKind.Error or LogKind.Warning) || string.IsNullOrWhiteSpace(text)) return;
        string entry = string.Format("{0}\n{1}", text, stackTrace);
        if (MainThread.IsMainThread) mLogEntity.Add(entry);
        else MainThread.Post(() => { if (_listening) mLogEntity.Add(entry); });
    }

    public void OnGUI()
    {
        if (GUI.Button(new Rect(0, 0, 200, 100), ShowButton) && !mShowLog)
        {
            mShowLog = true;
            // a plain line, which the window itself leaves out; who watches the log sees the window open
            Log.Info("ShowLog: the log window is open");
        }
        if (mShowLog) mLogWindow = GUI.Window(0, mLogWindow, DrawLogWindow, WindowTitle);
    }

    private void DrawLogWindow(int id)
    {
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(ClearButton)) mLogEntity.Clear();
        if (GUILayout.Button(CloseButton)) mShowLog = false;
        GUILayout.EndHorizontal();
        mScrollView = GUILayout.BeginScrollView(mScrollView);
        // by index: drawing may itself log, which adds an entry
        int count = mLogEntity.Count;
        for (int i = 0; i < count && i < mLogEntity.Count; i++)
            GUILayout.TextArea(mLogEntity[i], GUILayout.Height(EntryHeight));
        GUILayout.EndScrollView();
        GUI.DragWindow();
    }
}
