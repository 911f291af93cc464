using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>The named axes and buttons: keys, smoothing, the pointer's movement, the jump button and unknown names.</summary>
public class InputAxesTests : EngineTest
{
    [Fact]
    public void AKeyAxisIsRawAtOnceAndSmoothedAtThreeASecondSnappingThroughZeroOnAFlip()
    {
        Input.SetKey(KeyCode.D, true);
        Host.Frame(); // the smoothing moves by the frame before this one, which had no length
        Assert.Equal((1f, 0f), (Input.GetAxisRaw("Horizontal"), Input.GetAxis("Horizontal")));
        Host.Frames(10);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 4);
        Host.Frames(30);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));

        // the other way: straight through 0, then towards -1
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.LeftArrow, true);
        Host.Frame();
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);

        // let go: back to 0 at the same rate
        Input.SetKey(KeyCode.LeftArrow, false);
        Host.Frames(60);
        Assert.Equal((0f, 0f), (Input.GetAxisRaw("Horizontal"), Input.GetAxis("Horizontal")));
    }

    [Fact]
    public void VerticalIsWAndSAndBothHeldCancel()
    {
        Input.SetKey(KeyCode.W, true);
        Host.Frame();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Input.SetKey(KeyCode.DownArrow, true);
        Host.Frame();
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void TheMouseAxesAreATenthOfThePointersMovementSinceTheLastFrame()
    {
        Input.SetMousePosition(new Vector2(100, 100));
        Host.Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // the first place seen is no movement
        Input.SetMousePosition(new Vector2(130, 80));
        Host.Frame();
        Assert.Equal((3f, -2f), (Input.GetAxisRaw("Mouse X"), Input.GetAxis("Mouse Y")));
        Host.Frame();
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));
    }

    [Fact]
    public void JumpIsTheSpaceBar()
    {
        Input.SetKey(KeyCode.Space, true);
        Host.Frame();
        Assert.True(Input.GetButtonDown("Jump") && Input.GetButton("Jump"));
        Host.Frame();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        Input.SetKey(KeyCode.Space, false);
        Host.Frame();
        Assert.True(Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void AnUnknownNameReadsNothingAndIsReportedOnce()
    {
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(0f, Input.GetAxis("Wheel"));
            Assert.False(Input.GetButton("Fire1"));
        }
        Assert.Equal(2, Errors.Count());
        // a flood of made-up names stops being reported
        for (int i = 0; i < 500; i++) Input.GetAxis("axis" + i);
        Assert.InRange(Errors.Count(), 2, 40);
    }
}
