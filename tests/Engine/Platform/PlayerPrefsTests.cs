/*
 * Checks that PlayerPrefs keeps typed values in a file and copes with damaged files, unsavable
 * values and an unusable folder. The store is static, so the constructor points it at a fresh
 * folder and Dispose detaches it again. Values reach the disk through Save or at the end of a Host
 * frame. Opening the same folder again loads the file, which is how the tests tell saved values
 * from those only held in memory.
 */
namespace Tidewright.Engine.Tests;

public class PlayerPrefsTests : EngineTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tidewright-prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, PlayerPrefs.FileName);

    public PlayerPrefsTests()
    {
        Directory.CreateDirectory(_dir);
        PlayerPrefs.Open(_dir);
    }

    public override void Dispose()
    {
        // The static store outlives this instance, so it is moved off the folder before the folder
        // is deleted.
        PlayerPrefs.Open(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void ValuesSurviveASaveAndALoad()
    {
        PlayerPrefs.SetInt("gold", -12345);
        PlayerPrefs.SetInt("big", int.MaxValue);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("tiny", float.Epsilon);
        // Quotes, a line break, a backslash and characters beyond ASCII all need correct escaping
        // or encoding to come back unchanged.
        PlayerPrefs.SetString("name", "船长 \"Ann\"\n\\ 🚢");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.Save();
        Assert.True(File.Exists(PrefsFile));
        // The file must be alone in the folder, so saving may leave no temporary file behind.
        Assert.Equal(new[] { PrefsFile }, Directory.GetFiles(_dir));

        PlayerPrefs.Open(_dir);
        Assert.Equal(-12345, PlayerPrefs.GetInt("gold"));
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("big"));
        // Compared without a tolerance: the stored text must carry enough digits to give back the
        // identical float.
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(float.Epsilon, PlayerPrefs.GetFloat("tiny"));
        Assert.Equal("船长 \"Ann\"\n\\ 🚢", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        // The default "x" would show up here if an empty string were treated as a missing key.
        Assert.Equal("", PlayerPrefs.GetString("empty", "x"));
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherKindGiveTheDefault()
    {
        PlayerPrefs.SetInt("n", 3);
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("n", 1.5f));
        Assert.Equal("d", PlayerPrefs.GetString("n", "d"));
        // A key holds one kind at a time, so the float replaces the int 3 and GetInt falls back to
        // 0.
        PlayerPrefs.SetFloat("n", 2f);
        Assert.Equal(0, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterASave()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        PlayerPrefs.DeleteKey("a");
        // The file already holds "a", so this save has to drop the key and not just add to what is
        // there.
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void TheLoopWritesChangesAtTheEndOfTheFrame()
    {
        PlayerPrefs.SetInt("level", 4);
        Assert.False(File.Exists(PrefsFile));
        Host.Frame();
        Assert.Contains("level", File.ReadAllText(PrefsFile));
    }

    public static TheoryData<string> Corrupt => new()
    {
        "{\"gold\": {\"i\": 5",
        "not json at all",
        "[1, 2, 3]",
        // well-formed, but one entry is not shaped like the others
        "{\"gold\": {\"i\": 5}, \"broken\": 7}",
        "\0\0\0",
    };

    [Theory]
    [MemberData(nameof(Corrupt))]
    public void ACorruptFileIsLoggedKeptAsideAndStartsEmpty(string text)
    {
        File.WriteAllText(PrefsFile, text);
        PlayerPrefs.Open(_dir);
        // In the case with the "broken" entry, "gold" is well formed and still must be gone: one
        // bad entry rejects the whole file.
        Assert.False(PlayerPrefs.HasKey("gold"));
        Assert.Single(Errors, e => e.Contains(PlayerPrefs.FileName));
        Assert.Equal(text, File.ReadAllText(PrefsFile + ".bad"));

        PlayerPrefs.SetInt("gold", 9);
        PlayerPrefs.Save();
        PlayerPrefs.Open(_dir);
        Assert.Equal(9, PlayerPrefs.GetInt("gold"));
    }

    [Fact]
    public void AStaleTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        PlayerPrefs.SetInt("gold", 5);
        PlayerPrefs.Save();
        // Stands for a save cut off halfway: the real file beside it is complete and must be the
        // one loaded.
        File.WriteAllText(PrefsFile + ".tmp", "{\"gold\": {\"i\"");
        PlayerPrefs.Open(_dir);
        Assert.Equal(5, PlayerPrefs.GetInt("gold"));
        PlayerPrefs.SetInt("gold", 6);
        PlayerPrefs.Save();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        PlayerPrefs.Open(_dir);
        Assert.Equal(6, PlayerPrefs.GetInt("gold"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatNeverBreaksSaving(float bad)
    {
        PlayerPrefs.SetInt("gold", 5);
        PlayerPrefs.SetFloat("volume", bad);
        // JSON has no number for NaN or infinity, so the write leaves out "volume" with one error
        // and still stores "gold".
        Host.Frame();
        PlayerPrefs.Open(_dir);
        Assert.Equal(5, PlayerPrefs.GetInt("gold"));
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.Single(Errors, e => e.Contains("volume"));
    }

    [Fact]
    public void BrokenTextNeverBreaksSaving()
    {
        PlayerPrefs.SetInt("gold", 5);
        // Half of a surrogate pair has no valid UTF-8 form. Only the survival of "gold" is
        // checked, not what becomes of the broken value or key.
        PlayerPrefs.SetString("name", "half a pair \ud83d");
        PlayerPrefs.SetInt("key \udc00", 1);
        Host.Frame();
        PlayerPrefs.Open(_dir);
        Assert.Equal(5, PlayerPrefs.GetInt("gold"));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsLoggedNotThrown()
    {
        string blocker = Path.Combine(_dir, "file-not-folder");
        File.WriteAllText(blocker, "");
        // The path names a file, so nothing can be created beneath it.
        PlayerPrefs.Open(blocker);
        PlayerPrefs.SetInt("gold", 1);
        PlayerPrefs.Save();
        Host.Frames(3);
        // One Save and three frames together log one error, so a lasting failure does not fill the
        // log frame by frame.
        Assert.Single(Errors);
    }
}
