/*
 * Gives a test its own temporary application folder by pointing the process-wide
 * Application.dataPath at it, until Dispose puts the old path back. Two that overlap must be
 * disposed in reverse order, or the wrong path is restored.
 */
using System.Text;

namespace Tidewright.Engine.Tests;

/// <summary>An application folder of the test's own whose content/ the built-in resources read; undone on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the path before it is
    /// replaced.
    /// </summary>
    private readonly string _oldDataPath = Application.dataPath;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tidewright-engine-content", Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");

    public ContentFolder()
    {
        Directory.CreateDirectory(Content);
        Application.dataPath = Root;
        Resources.UnloadAll();
    }

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        // Drops what SceneFiles remembers, so that a file written in mid-test is not hidden by an
        // earlier look-up.
        SceneFiles.Forget();
    }

    public void Dispose()
    {
        Resources.UnloadAll();
        Application.dataPath = _oldDataPath;
        SceneFiles.Forget();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
