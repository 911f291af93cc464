using System.Text;

namespace Tidewright.Engine;

public enum LogKind { Info, Warning, Error }

/// <summary>
/// The engine log: one sink for every thread, written to the console and to a file in the data folder,
/// with a hook so overlays and tests can watch what is logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter _file;
    private static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it: text, stack trace (may be empty), kind.</summary>
    public static event Action<string, string, LogKind> MessageReceived;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>Opens (appending) the log file; later lines go to it as well as the console.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[Error] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string text) => Write(LogKind.Info, text, "");
    public static void Warning(string text) => Write(LogKind.Warning, text, "");
    public static void Error(string text) => Write(LogKind.Error, text, "");
    public static void Exception(Exception e, string context = null) =>
        Write(LogKind.Error, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogKind kind, string text, string stackTrace)
    {
        text = text?.TrimEnd('\r', '\n') ?? "";
        stackTrace ??= "";
        // release builds hand empty texts to most log calls: the hook still hears that something happened,
        // but a line that says nothing is never written
        if (!string.IsNullOrWhiteSpace(text)) WriteLines(kind, text, stackTrace);
        try { MessageReceived?.Invoke(text, stackTrace, kind); }
        catch (Exception e) { Console.Error.WriteLine("[Error] log hook failed: " + e.Message); }
    }

    private static void WriteLines(LogKind kind, string text, string stackTrace)
    {
        string prefix = kind switch { LogKind.Warning => "[Warning] ", LogKind.Error => "[Error] ", _ => "[Info] " };
        lock (Gate)
        {
            if (_console)
            {
                var w = kind == LogKind.Info ? Console.Out : Console.Error;
                w.WriteLine(prefix + text);
                if (stackTrace.Length > 0 && kind == LogKind.Error) w.WriteLine(stackTrace);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{text}");
                    if (stackTrace.Length > 0 && kind == LogKind.Error) _file.WriteLine(stackTrace);
                }
                catch (IOException) { }
            }
        }
    }
}
