/*
 * Points Application.dataPath at a fresh temporary folder holding content/fonts, looks names up
 * through FontFiles.Find, and puts the old path back in Dispose before deleting the folder.
 */
namespace Tidewright.Engine.Tests;

public class FontFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tidewright-fonts-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldDataPath = Application.dataPath;

    public FontFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "fonts"));
        Application.dataPath = _root;
    }

    public void Dispose()
    {
        Application.dataPath = _oldDataPath;
        Directory.Delete(_root, true);
    }

    [Fact]
    public void APackagedFontIsFoundBeforeTheSystemIsSearched()
    {
        // A random name keeps an installed font from matching, so the hit can only come from the
        // packaged folder.
        string name = $"packaged-{Guid.NewGuid():N}.ttf";
        string packaged = Path.Combine(_root, "content", "fonts", name);
        File.WriteAllBytes(packaged, new byte[] { 0 });
        Assert.Equal(packaged, FontFiles.Find(name));
    }

    [Fact]
    public void AFontNowhereToBeFoundIsNull()
    {
        Assert.Null(FontFiles.Find($"missing-{Guid.NewGuid():N}.ttf"));
    }
}
