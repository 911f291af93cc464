using System.Collections.Concurrent;
using Tidewright.Engine;

namespace Tidewright.Lua.Tests;

/// <summary>Collects engine log lines for the duration of a test. Tests run in parallel, so match on text unique to the test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogKind Kind, string Text)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    private void OnMessage(string text, string stack, LogKind kind) => _lines.Enqueue((kind, text));

    public IEnumerable<string> Errors => _lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Text);

    public IEnumerable<string> Infos => _lines.Where(l => l.Kind == LogKind.Info).Select(l => l.Text);

    public bool HasError(string fragment) => Errors.Any(e => e.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>A folder of script files for one test, removed afterwards.</summary>
public sealed class ScriptFolder : IDisposable
{
    public ScriptFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tw-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ScriptFolder With(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}

public static class LuaTestExtensions
{
    /// <summary>A state whose scripts come only from the given files (name to text), recording what was asked for.</summary>
    public static LuaState WithFiles(this LuaState lua, IDictionary<string, string> files, List<string> asked = null)
    {
        lua.SetLoader(name =>
        {
            asked?.Add(name);
            return files.TryGetValue(name, out string text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        });
        return lua;
    }
}
