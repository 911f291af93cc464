/*
 * Runs the boot as a chain of routines and callbacks. Awake starts ResourceStep, which reaches
 * OnResourceInited directly or, in update mode, leaves that call to the update script.
 * OnResourceInited reads the bundle manifest if bundles are in use, then starts MainStep, which
 * runs the main script, announces the end of the boot and sets the static flag initialize. That
 * flag gates what is later sent to the scripts, so focus, pause and quit events arriving earlier
 * are dropped. Update measures the frame rate from the first frame on, whether or not the boot has
 * finished.
 */
using System.Collections;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Drives the boot: the resource step (shaders and the update script on phones), the bundle manifest, the main
/// script, "onResourceInitFinish"; afterwards it watches the frame rate, reloads edited scripts on F4 and
/// forwards focus, pause and quit to the scripts.
/// </summary>
public class GameManager : Manager
{
    /// <summary>
    /// Set at the end of MainStep. Being static, it outlives this object, and in this class only
    /// ResetForTests clears it.
    /// </summary>
    public static bool initialize;

    public List<string> downloadFiles = new();
    public float updateInterval = 0.5f;
    private double lastInterval;
    private int frames;
    private float fps;
    /// <summary>
    /// Latches: once set, nothing here clears it, so the scripts get "FPSCheck" at most once per
    /// manager.
    /// </summary>
    private bool lowFps;
    private int lowFpsCount;

    /// <summary>Rate of the last finished window.</summary>
    public float GetFps() => fps;

    public bool LowFps => lowFps;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        StartRoutine(ResourceStep());
        Screen.sleepTimeout = Screen.NeverSleep;
    }

    public void CheckExtractResource() => StartRoutine(ResourceStep());

    private IEnumerator ResourceStep()
    {
        if (AppConst.UpdateMode)
        {
            ShaderMgr.GetInstance()?.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, false);
            yield return LuaManager.InitPatcher();
            // Ends without calling OnResourceInited, because the update script does so when it is
            // done; calling it here too would start the main script twice.
            yield break;
        }
        OnResourceInited();
    }

    /// <summary>The update script's call back once its downloads and unpacking are done.</summary>
    public void OnResourceInited()
    {
        if (AppConst.LuaBundleMode)
        {
            // The update script ran from bundles opened before the update. They are closed first,
            // so that the loads below open the bundles again.
            if (AppConst.UpdateMode)
            {
                ShaderMgr.GetInstance()?.UnLoadAllShaders(ShaderMgr.CommonshadersName);
                LuaManager?.UnloadAllAssetBundles();
            }
            // The callback also runs when the manifest fails to load, so reaching MainStep does
            // not prove there is a manifest.
            ResManager.Initialize(AppConst.AssetDir, () =>
            {
                ShaderMgr.GetInstance()?.LoadAndCompilerAllShaders(ShaderMgr.CommonshadersName, true);
                Util.Log(AppConst.IsEditModel ? "Initialize OK!!!" : "");
                StartRoutine(MainStep());
            });
        }
        else if (!AppConst.LoadSceneByBundle)
        {
            StartRoutine(MainStep());
        }
        else
        {
            ResManager.Initialize(AppConst.AssetDir, () =>
            {
                Util.Log(AppConst.IsEditModel ? "Initialize OK!!!" : "");
                StartRoutine(MainStep());
            });
        }
    }

    private IEnumerator MainStep()
    {
        yield return LuaManager.InitStart();
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.ResourceInitFinish));
        NamedEventQueue.Shared.DispatchInEvents();
        initialize = true;
        if (AppConst.LuaDevMode) LuaReloadHelper.Init();
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.F4)) LuaReloadHelper.ReloadLuaFile();
        frames++;
        double now = Time.Clock.Seconds;
        // A window closes on the first frame past updateInterval, so it lasts slightly longer;
        // dividing by the real elapsed time corrects for that. For example, 9 frames over 0.6 s
        // give 15.
        if (now <= lastInterval + updateInterval) return;
        fps = (float)(frames / (now - lastInterval));
        lastInterval = now;
        frames = 0;
        if (fps > 20f)
        {
            lowFpsCount = 0;
        }
        else if (!lowFps && ++lowFpsCount > 120)
        {
            lowFps = true;
            Util.CallMethod("Event", "Brocast", "FPSCheck");
        }
    }

    protected override void OnApplicationFocus(bool focus) => ForwardToScripts("OnApplicationFocus", focus ? 1 : 0);

    protected override void OnApplicationPause(bool pause) => ForwardToScripts("OnApplicationPause", pause ? 1 : 0);

    protected override void OnApplicationQuit() => ForwardToScripts("OnApplicationQuit", null);

    /// <summary>
    /// A null arg calls the function with no argument, which differs from passing 0, the value for
    /// lost focus or a resume.
    /// </summary>
    private void ForwardToScripts(string function, int? arg)
    {
        LuaManager lua = LuaManager;
        if (lua == null || !initialize) return;
        lua.DoFile("Main.lua");
        if (arg.HasValue) lua.CallFunction(function, arg.Value);
        else lua.CallFunction(function);
    }

    protected override void OnDestroy()
    {
        // the scripts' network module comes with the main script: before it has run there is none to tell
        NetworkManager net = NetManager;
        if (net != null && initialize) net.Unload();
        LuaManager lua = LuaManager;
        // Closed after the network manager's Unload, which still needs the scripts.
        if (lua != null) lua.Close();
        Util.Log(AppConst.IsEditModel ? "~GameManager was destroyed" : "");
    }

    public void CaptureScreen() => Util.Log(AppConst.IsEditModel ? "截屏" : "");

    // copies a saved screenshot into the phone's picture folder; nothing starts it
    private IEnumerator CopyScreenshot()
    {
        string source = Path.Combine(Application.persistentDataPath, "Screenshot.png");
        while (!File.Exists(source)) yield return null;
        if (Application.platform != RuntimePlatform.Android) yield break;
        const string folder = "/mnt/sdcard/DCIM/Tidewright/";
        Directory.CreateDirectory(folder);
        string name = DateTime.Now.ToString("yyyy_MM_dd_hh_mm_ss") + EngineRandom.Range(1, 99999) + ".png";
        File.Copy(source, Path.Combine(folder, name), true);
    }

    private void BeginDownload(string url, string file)
    {
        ThreadManager?.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = { url, file } }, OnThreadCompleted);
    }

    private void OnThreadCompleted(NotiData data)
    {
        if (data.evName == NotiConst.UPDATE_DOWNLOAD) downloadFiles.Add(data.evParam?.ToString());
    }

    /// <summary>
    /// True once a completed download has reported exactly this text; the comparison is
    /// case-sensitive.
    /// </summary>
    private bool IsDownOK(string file) => downloadFiles.Contains(file);

    private void OnUpdateFailed(string file) => facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "更新失败!>" + file);

    /// <summary>Forgets the boot state between tests.</summary>
    internal static void ResetForTests() => initialize = false;
}
