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
        Action<string, string, LogKind> grab = (_, s, _) => stack = s;
        Log.MessageReceived += grab;
        try { throw new InvalidOperationException("bad"); }
        catch (Exception e) { Log.Exception(e, "Loading"); }
        finally { Log.MessageReceived -= grab; }
        Assert.Equal((LogKind.Error, "Loading: InvalidOperationException: bad"), Logged.Single());
        Assert.Contains(nameof(AnExceptionIsAnErrorWithItsContextAndStack), stack);
    }

    [Fact]
    public void AFailingHookDoesNotStopOthersOrTheCaller()
    {
        Action<string, string, LogKind> bad = (_, _, _) => throw new Exception("hook");
        Log.MessageReceived += bad;
        try { Log.Warning("still here"); }
        finally { Log.MessageReceived -= bad; }
        Assert.Contains((LogKind.Warning, "still here"), Logged);
    }

    [Fact]
    public void TheLogFileGetsEachLineWithItsLevel()
    {
        string path = Path.Combine(Path.GetTempPath(), "tidewright-log-" + Guid.NewGuid().ToString("N"), "engine.log");
        Log.OpenFile(path);
        try
        {
            Log.Info("one");
            Log.Error("two");
        }
        finally { Log.CloseFile(); }
        string[] lines = File.ReadAllLines(path);
        Assert.EndsWith("[Info] one", lines[0]);
        Assert.EndsWith("[Error] two", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
