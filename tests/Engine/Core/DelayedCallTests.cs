namespace Tidewright.Engine.Tests;

/// <summary>Calls by method name after a delay: scheduled, asked about, cancelled.</summary>
public class DelayedCallTests : EngineTest
{
    private sealed class Caller : Behaviour
    {
        public int rang;
        private void Ring() => rang++;
    }

    private void Pass(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 0.05f) Host.Frame(0.05f);
    }

    [Fact]
    public void ACallRunsAfterItsDelayAndCanBeAskedAboutAndCancelled()
    {
        Caller c = new GameObject("c").AddComponent<Caller>();
        c.Invoke("Ring", 1f);
        c.Invoke("Ring", 2f);
        Assert.True(c.IsInvoking("Ring"));
        Assert.False(c.IsInvoking("Other"));
        Pass(0.5f);
        Assert.Equal(0, c.rang);
        Pass(0.6f);
        Assert.Equal(1, c.rang);
        Assert.True(c.IsInvoking("Ring"));
        c.CancelInvoke("Ring");
        Assert.False(c.IsInvoking());
        Pass(2f);
        Assert.Equal(1, c.rang);

        // a copy made while a call waits has none of its own
        c.Invoke("Ring", 1f);
        Caller copy = EngineObject.Instantiate(c);
        Assert.False(copy.IsInvoking("Ring"));
        Pass(1.1f);
        Assert.Equal(2, c.rang);
        Assert.Equal(1, copy.rang); // the count it was copied with, no more

        c.Invoke("Missing", 0f);
        Assert.Contains(Errors, e => e.Contains("Caller.Missing couldn't be called"));
    }
}
