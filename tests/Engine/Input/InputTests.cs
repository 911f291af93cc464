/*
 * Checks how queued key, pointer and wheel changes become per-frame input state. Each test queues
 * changes through the static Input class, starts a frame with BeginFrame or lets the host's loop
 * do it, and only then reads the state. Several changes to one key between two frames are spread
 * over later frames, so the tests count frames as well as values.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class InputTests : EngineTest
{
    private static string State(KeyCode k) =>
        (Input.GetKeyDown(k) ? "D" : "") + (Input.GetKey(k) ? "H" : "") + (Input.GetKeyUp(k) ? "U" : "") is var s && s.Length > 0 ? s : "-";

    // events per frame gap ("+" press, "-" release), and the key's state in each frame:
    // D down this frame, H held, U up this frame, "-" nothing
    [Theory]
    [InlineData(new[] { "+", "", "", "-", "" }, new[] { "DH", "H", "H", "U", "-" })]
    [InlineData(new[] { "+-", "", "" }, new[] { "DH", "U", "-" })]
    [InlineData(new[] { "+", "-+", "", "" }, new[] { "DH", "U", "DH", "H" })]
    [InlineData(new[] { "+-+", "", "" }, new[] { "DH", "U", "DH" })]
    [InlineData(new[] { "++", "", "-", "-" }, new[] { "DH", "H", "U", "-" })]
    [InlineData(new[] { "-", "" }, new[] { "-", "-" })]
    [InlineData(new[] { "+-", "+" }, new[] { "DH", "U", "DH" })]
    public void EachPressAndReleaseShowsForExactlyOneFrameInOrder(string[] gaps, string[] states)
    {
        var seen = new List<string>();
        // Runs one frame per expected state, so a row may have more frames than gaps. For "+-"
        // then "+", frame one shows the press, frame two the release, and the second press waits
        // for frame three.
        for (int i = 0; i < states.Length; i++)
        {
            foreach (char c in i < gaps.Length ? gaps[i] : "") Input.SetKey(KeyCode.Space, c == '+');
            Input.BeginFrame();
            seen.Add(State(KeyCode.Space));
        }
        Assert.Equal(states, seen);
    }

    [Fact]
    public void KeysAreIndependentAndMouseButtonsAreKeys()
    {
        Input.SetKey(KeyCode.A, true);
        Input.SetKey(KeyCode.Mouse1, true);
        Input.BeginFrame();
        Assert.True(Input.anyKeyDown);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        Input.SetKey(KeyCode.A, false);
        Input.BeginFrame();
        // Mouse1 is still held here, so anyKeyDown answers for new presses only.
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButtonUp(1));
    }

    [Fact]
    public void ScrollIsSummedForOneFrameAndThePointerKeepsItsLastPlace()
    {
        Input.SetMousePosition(new Vector2(10, 20));
        Input.AddScroll(new Vector2(0, 1));
        Input.AddScroll(new Vector2(0, 2));
        Input.BeginFrame();
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        Input.BeginFrame();
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        Assert.Equal(Vector2.Zero, Input.mouseScrollDelta);
    }

    [Fact]
    public void TheLoopTakesInputAtTheStartOfEachFrame()
    {
        var seen = new List<bool>();
        // The first entry can be true only if the frame took the queued key before it ran the
        // probe's update.
        new GameObject("a").AddComponent(new Probe { onUpdate = _ => seen.Add(Input.GetKeyDown(KeyCode.Return)) });
        Input.SetKey(KeyCode.Return, true);
        Host.Frames(2);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void AFreshHostForgetsHeldAndQueuedKeys()
    {
        Input.SetKey(KeyCode.W, true);
        Input.BeginFrame();
        Input.SetKey(KeyCode.S, true);
        Input.SetKey(KeyCode.D, true);
        Input.SetKey(KeyCode.D, false);
        HeadlessHost.CreateFresh();
        // A leftover press and release of D would need two frames to show its key up, hence the
        // second BeginFrame.
        Input.BeginFrame();
        Input.BeginFrame();
        Assert.False(Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.S) || Input.GetKeyUp(KeyCode.D));
    }
}
