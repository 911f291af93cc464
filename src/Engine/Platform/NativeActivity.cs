using System.Reflection;

namespace Tidewright.Engine;

/// <summary>
/// The desktop stand-in of the platform's native activity, the game's native side on phones. The channel comes
/// from the --channel setting, packaged files are read from the application folder, and the methods that would
/// reach the channel's SDK act locally: events are recorded, the device id is the installation's, there is no
/// notch unless a test sets one, and a restart request quits the application.
/// </summary>
public static class NativeActivity
{
    /// <summary>The scene object and method by which the native side hands SDK results to the game.</summary>
    public const string CallbackObjectName = "GameManager";
    public const string CallbackMethodName = "OnGameSDKCallBack";

    // enough for a test or a debug screen to see what the game sent; a long run must not grow without bound
    private const int KeptGameEvents = 64;

    private static readonly ActivityObject Activity = new();
    private static readonly object Gate = new();
    private static readonly Queue<string> Events = new();

    /// <summary>The distribution channel id of the installed package.</summary>
    public static int sChannel;

    /// <summary>The activity object, present only under the android profile.</summary>
    public static ActivityObject currentActivity => Application.platform == RuntimePlatform.Android ? Activity : null;

    /// <summary>What <see cref="GetNotchScreenHeight"/> reports, in pixels; a desktop window has no notch.</summary>
    public static int NotchScreenHeight { get; set; }

    /// <summary>How often a restart was asked for, and the delay of the last request.</summary>
    public static int RestartRequests { get; private set; }
    public static int LastRestartDelay { get; private set; }

    /// <summary>The latest game events handed to the native side, oldest first.</summary>
    public static IReadOnlyList<string> GameEvents
    {
        get { lock (Gate) return Events.ToArray(); }
    }

    /// <summary>Hands a game event to the channel's SDK. There is none here, so the event is only recorded;
    /// its text is not logged, since it may carry the player's credentials.</summary>
    public static void doGameEvent(string eventStr)
    {
        lock (Gate)
        {
            Events.Enqueue(eventStr);
            while (Events.Count > KeptGameEvents) Events.Dequeue();
        }
    }

    public static string GetDeveceUUID() => Application.deviceUniqueIdentifier;

    public static int GetNotchScreenHeight() => NotchScreenHeight;

    /// <summary>
    /// Restarts the application after the delay. A desktop process cannot relaunch itself here, so it says so
    /// and asks the application to quit; the player starts it again.
    /// </summary>
    public static void doRestart(int delay)
    {
        RestartRequests++;
        LastRestartDelay = delay;
        Log.Warning($"doRestart({delay}): the desktop cannot relaunch the application; it quits and must be started again");
        Application.Quit();
    }

    /// <summary>
    /// The bytes of a file packaged with the application (a path inside the package), or null when the package
    /// has no such file. Paths that leave the package are refused.
    /// </summary>
    public static byte[] ReadAllBytes(string packagedPath)
    {
        string full = PathPolicy.ConfineOrLog(Application.dataPath, packagedPath, "packaged file", PathAccess.Read);
        if (full is null) return null;
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Packaged file {packagedPath} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>What the native side does when the SDK answers: the JSON text goes to the game's callback.</summary>
    public static void RaiseSDKCallBack(string json) => SendMessage(CallbackObjectName, CallbackMethodName, json);

    /// <summary>
    /// Calls the method of that name taking one string on the components of the named scene object, as the
    /// native side's messages do. Delivered on the main thread; from another thread it waits for the next frame.
    /// A missing object or method, or an error inside it, is logged; nothing reaches the sender.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(() => SendMessage(objectName, methodName, message));
            return;
        }
        GameObject target = GameObject.Find(objectName);
        if (target == null)
        {
            Log.Error($"Native message {methodName}: there is no scene object named \"{objectName}\"");
            return;
        }
        foreach (Component c in target.GetComponents<Component>())
        {
            MethodInfo m = c.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                null, new[] { typeof(string) }, null);
            if (m is null) continue;
            try
            {
                m.Invoke(c, new object[] { message });
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"Native message {methodName} to \"{objectName}\"");
            }
            return;
        }
        Log.Error($"Native message {methodName}: no component of \"{objectName}\" takes it");
    }

    /// <summary>A call by method name, as the bridge to the native layer makes them. An unknown method or
    /// arguments that do not fit fail to the caller, as a missing native method does.</summary>
    internal static object Call(string methodName, object[] args)
    {
        args ??= Array.Empty<object>();
        switch (methodName)
        {
            case nameof(doGameEvent) when Fits<string>(args):
                doGameEvent((string)args[0]);
                return null;
            case nameof(GetDeveceUUID) when args.Length == 0:
                return GetDeveceUUID();
            case nameof(GetNotchScreenHeight) when args.Length == 0:
                return GetNotchScreenHeight();
            case nameof(doRestart) when args.Length == 1 && args[0] is int delay:
                doRestart(delay);
                return null;
            case nameof(ReadAllBytes) when Fits<string>(args):
                return ReadAllBytes((string)args[0]);
            default:
                throw new MissingMethodException($"The activity has no method {methodName} taking {args.Length} argument(s) of these kinds");
        }
    }

    private static bool Fits<T>(object[] args) where T : class => args.Length == 1 && (args[0] is null || args[0] is T);
}

/// <summary>A handle of the native activity, through which its methods are called by name.</summary>
public sealed class ActivityObject : IDisposable
{
    internal ActivityObject() { }

    public void Call(string methodName, params object[] args) => NativeActivity.Call(methodName, args);

    /// <summary>The method's result as T; null or a result of another kind fails as a native call would.</summary>
    public T Call<T>(string methodName, params object[] args) => (T)NativeActivity.Call(methodName, args);

    /// <summary>The raw result, which may be null; for callers that must tell "nothing" from a failure.</summary>
    public object CallRaw(string methodName, params object[] args) => NativeActivity.Call(methodName, args);

    /// <summary>Releasing the handle; the stand-in holds nothing native.</summary>
    public void Dispose() { }
}
