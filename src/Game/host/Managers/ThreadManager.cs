using System.Diagnostics;
using System.Globalization;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// One background worker that polls a locked job queue every millisecond and starts file downloads. Every
/// report (progress, completion, failure) is handed to the main thread, because the completion callback and
/// the registry's commands reach the single-threaded Lua state.
/// </summary>
public class ThreadManager : Manager
{
    private const string FailurePrefix = "更新失败!>";

    private Thread thread;
    private volatile Action<NotiData> func;
    private readonly Stopwatch sw = new();
    private volatile string currDownFile = "";
    private ThreadSyncEvent m_SyncEvent;

    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    // the script function behind func, and the jobs that may still report to it: it is released once it
    // is replaced or no job is left, instead of waiting for the .NET collector (both under m_lockObject)
    private LuaFunction m_scriptFunc;
    private int m_openJobs;

    private CancellationTokenSource m_stop;
    private HttpClient m_client;
    // tests start from a fresh queue with no worker of an earlier test still draining it
    private static int s_generation;

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        m_stop = new CancellationTokenSource();
        m_client = new HttpClient();
        // a background thread, so the worker never keeps the process alive
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void Start()
    {
        thread.Start();
    }

    protected override void OnDestroy()
    {
        m_stop?.Cancel();
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread && !thread.Join(TimeSpan.FromSeconds(5)))
            Util.LogError("ThreadManager: the worker did not stop in time");
        m_client?.Dispose();
        LuaFunction script;
        lock (m_lockObject)
        {
            script = m_scriptFunc;
            m_scriptFunc = null;
        }
        script?.Dispose();
    }

    /// <summary>
    /// Queues a job; the callback replaces the one stored and gets every report from now on, also those of earlier
    /// jobs. A script function behind the callback is released once a later job replaces it or no job is left.
    /// </summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        LuaFunction script = LuaFunction.Behind(func);
        if (ev is null)
        {
            Util.LogError("ThreadManager.AddEvent: no job was given");
            script?.Dispose();
            return;
        }
        LuaFunction replaced;
        lock (m_lockObject)
        {
            this.func = func;
            replaced = m_scriptFunc;
            m_scriptFunc = script;
            m_openJobs++;
            events.Enqueue(ev);
        }
        // a replaced callback is never called again
        if (!ReferenceEquals(replaced, script)) replaced?.Dispose();
    }

    /// <summary>The script form: the script function gets every report, on the main thread.</summary>
    public void AddEvent(ThreadEvent ev, LuaFunction func) => AddEvent(ev, func?.ToDelegate<Action<NotiData>>());

    // posted after the job's last report, so the reports reach the function before it is let go
    private void JobEnded() => MainThread.Post(() =>
    {
        LuaFunction idle = null;
        lock (m_lockObject)
        {
            if (--m_openJobs > 0 || m_scriptFunc is null) return;
            idle = m_scriptFunc;
            m_scriptFunc = null;
            func = null;
        }
        idle.Dispose();
    });

    private void OnUpdate()
    {
        CancellationToken stop = m_stop.Token;
        int generation = Volatile.Read(ref s_generation);
        while (!stop.IsCancellationRequested && generation == Volatile.Read(ref s_generation))
        {
            lock (m_lockObject)
            {
                if (events.Count > 0)
                {
                    ThreadEvent e = events.Dequeue();
                    bool running = false;
                    try
                    {
                        switch (e.Key)
                        {
                            case NotiConst.UPDATE_DOWNLOAD: running = OnDownloadFile(e.evParams); break;
                            case NotiConst.UPDATE_EXTRACT: break; // known kind; nothing posts or unpacks it
                        }
                    }
                    catch (Exception ex)
                    {
                        Util.LogError(ex.Message);
                    }
                    if (!running) JobEnded();
                }
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts the download of evParams[0] (web address) to evParams[1] (local path); it runs on after the job returns. False when it could not start.</summary>
    private bool OnDownloadFile(List<object> evParams)
    {
        string url = evParams is { Count: > 0 } ? evParams[0]?.ToString() : null;
        string path = evParams is { Count: > 1 } ? evParams[1]?.ToString() : null;
        if (string.IsNullOrEmpty(path))
        {
            Util.LogError($"Download of \"{url}\" not started: no local path was given");
            ReportFailure("");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Util.LogError($"Download to \"{path}\" not started: \"{url}\" is not a web address");
            ReportFailure(path);
            return false;
        }
        currDownFile = path;
        sw.Restart();
        _ = DownloadAsync(uri, path, m_stop.Token);
        return true;
    }

    private async Task DownloadAsync(Uri uri, string path, CancellationToken stop)
    {
        // written under a temporary name and renamed when whole, so a failed download never replaces a good file
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            using HttpResponseMessage response = await m_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long total = response.Content.Headers.ContentLength ?? -1;
            long received = 0;
            await using (Stream body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                byte[] buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, stop).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, n), stop).ConfigureAwait(false);
                    received += n;
                    OnProgress(received);
                }
            }
            if (total >= 0 && received != total) throw new IOException($"the transfer ended after {received} of {total} bytes");
            File.Move(temp, path, overwrite: true);
            sw.Reset();
            // the job's own path: currDownFile may already name a later download
            Report(new NotiData(NotiConst.UPDATE_DOWNLOAD, path));
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            // the manager is gone; the download is abandoned without a report
        }
        catch (Exception e)
        {
            Util.LogError($"Download of {uri} to \"{path}\" failed: {e.Message}");
            ReportFailure(path);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) { Util.LogError($"Could not remove the partial download \"{temp}\": {e.Message}"); }
            JobEnded();
        }
    }

    private void OnProgress(long bytesReceived)
    {
        double seconds = sw.Elapsed.TotalSeconds;
        double speed = seconds > 0 ? bytesReceived * 0.0009765625 / seconds : 0;
        string text = string.Format("{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
        Report(new NotiData(NotiConst.UPDATE_PROGRESS, text));
    }

    private void ReportFailure(string path) => Report(new NotiData(NotiConst.UPDATE_MESSAGE, FailurePrefix + path));

    private void Report(NotiData data) => MainThread.Post(() => m_SyncEvent(data));

    /// <summary>The report step, on the main thread: the stored callback, then the registry's message of the same name.</summary>
    private void OnSyncEvent(NotiData data)
    {
        if (!IsAlive(this)) return;
        func?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }

    /// <summary>The local path of the most recent download.</summary>
    internal string CurrentDownloadFile => currDownFile;

    internal Thread Worker => thread;

    /// <summary>Empties the shared queue and retires every worker started so far.</summary>
    internal static void ResetForTests()
    {
        Interlocked.Increment(ref s_generation);
        lock (m_lockObject) events.Clear();
    }
}
