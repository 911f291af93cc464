/*
 * Covers the paths a message takes out of Log: the MessageReceived hook, the log file and the
 * error console. The hook and the console switch are static, so a test that changes them restores
 * them in a finally block, or later tests would inherit the change. Logged, from the base class,
 * holds what reached the hook as pairs of level and text.
 */
namespace Tidewright.Engine.Tests;

public class LogTests : EngineTest
{
    [Fact]
    public void TheThreeLevelsReachTheHookDistinctly()
    {
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal(new[] { (LogKind.Info, "i"), (LogKind.Warning, "w"), (LogKind.Error, "e") }, Logged);
    }

    [Fact]
    public void AnExceptionIsAnErrorWithItsContextAndStack()
    {
        string stack = null;
        // The hook passes text, stack and level in that order; only the stack is kept here, since
        // Logged leaves it out.
        Action<string, string, LogKind> grab = (_, s, _) => stack = s;
        Log.MessageReceived += grab;
        try { throw new InvalidOperationException("bad"); }
        catch (Exception e) { Log.Exception(e, "Loading"); }
        finally { Log.MessageReceived -= grab; }
        Assert.Equal((LogKind.Error, "Loading: InvalidOperationException: bad"), Logged.Single());
        // The exception is really thrown, not just constructed, because only a throw fills in a
        // stack trace that names this method.
        Assert.Contains(nameof(AnExceptionIsAnErrorWithItsContextAndStack), stack);
    }

    [Fact]
    public void AFailingHookDoesNotStopOthersOrTheCaller()
    {
        // This handler throws on each message; the warning must still reach Logged, and the
        // exception must not surface from Log.Warning.
        Action<string, string, LogKind> bad = (_, _, _) => throw new Exception("hook");
        Log.MessageReceived += bad;
        try { Log.Warning("still here"); }
        finally { Log.MessageReceived -= bad; }
        Assert.Contains((LogKind.Warning, "still here"), Logged);
    }

    [Fact]
    public void TheLogFileGetsEachLineWithItsLevel()
    {
        // The random folder name keeps runs apart, and the folder does not exist yet, so OpenFile
        // has to create it.
        string path = Path.Combine(Path.GetTempPath(), "tidewright-log-" + Guid.NewGuid().ToString("N"), "engine.log");
        Log.OpenFile(path);
        try
        {
            Log.Info("one");
            Log.Error("two");
        }
        finally { Log.CloseFile(); }
        // Only line endings are compared, which leaves whatever precedes the level free to vary.
        string[] lines = File.ReadAllLines(path);
        Assert.EndsWith("[Info] one", lines[0]);
        Assert.EndsWith("[Error] two", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void A_text_that_says_nothing_writes_no_line_but_still_reaches_the_hook()
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewright-log-" + Guid.NewGuid().ToString("N"), "engine.log");
        var console = new StringWriter();
        TextWriter err = Console.Error;
        bool wasOn = Log.ConsoleEnabled;
        Log.OpenFile(path);
        Console.SetError(console);
        Log.ConsoleEnabled = true;
        try
        {
            Log.Error("");
            Log.Error(null);
            Log.Warning(" \n");
            Log.Info("\r\n");
            // A stack alone does not earn a line: the text decides.
            Log.Write(LogKind.Error, "", "   at Somewhere()");
            Log.Error("said\n");
        }
        finally
        {
            Log.ConsoleEnabled = wasOn;
            Console.SetError(err);
            Log.CloseFile();
        }
        string[] lines = File.ReadAllLines(path);
        // Six messages went in and one line came out, for the only text with visible characters.
        Assert.Single(lines);
        Assert.EndsWith("[Error] said", lines[0]);
        Assert.Equal("[Error] said" + Environment.NewLine, console.ToString());
        // what watches the log still learns that an error happened, as release builds log them without text
        Assert.Equal(new[] { (LogKind.Error, ""), (LogKind.Error, ""), (LogKind.Warning, " "), (LogKind.Info, ""), (LogKind.Error, ""),
            (LogKind.Error, "said") }, Logged);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
