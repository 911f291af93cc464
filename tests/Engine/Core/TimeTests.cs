/*
 * Checks the engine clock by stepping a headless host with chosen frame lengths and reading the
 * static Time values. Settings given an unusable value must keep their previous one and log a
 * single error. Since Time is static, the last test makes sure that creating a new host resets it.
 */
namespace Tidewright.Engine.Tests;

public class TimeTests : EngineTest
{
    [Fact]
    public void TheTimeScaleStretchesEngineTimeButNotRealTime()
    {
        // Two frames of 0.1 s at half scale give a delta of 0.05 and a time of 0.1, while the
        // unscaled values stay at 0.1 and 0.2.
        Time.timeScale = 0.5f;
        Host.Frame(0.1f);
        Host.Frame(0.1f);
        Assert.Equal(0.05f, Time.deltaTime, 6);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 6);
        Assert.Equal(0.1f, Time.time, 6);
        Assert.Equal(0.2f, Time.unscaledTime, 6);
        Assert.Equal(0.2f, Time.realtimeSinceStartup, 6);
        Assert.Equal(2, Time.frameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeScaleThatWouldRunTimeBackwardsIsRefused(float scale)
    {
        // 2 differs from the default of 1, so the assert can tell a kept value from a reset one.
        Time.timeScale = 2f;
        Time.timeScale = scale;
        Assert.Equal(2f, Time.timeScale);
        Assert.Single(Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void ThePhysicsStepMustBePositive(float step)
    {
        // 0.02 is likewise not the default, which is 0.015.
        Time.fixedDeltaTime = 0.02f;
        Time.fixedDeltaTime = step;
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Single(Errors);
    }

    [Fact]
    public void AFreshHostRestoresEveryTimeSetting()
    {
        // These settings and the frame move the checked values off their defaults, so the asserts
        // below can't pass without a reset.
        Time.timeScale = 3f;
        Time.fixedDeltaTime = 0.02f;
        Time.maximumDeltaTime = 5f;
        Host.Frame();
        HeadlessHost fresh = HeadlessHost.CreateFresh();
        Assert.Equal((1f, 0.015f, 0.3333333f, 0, 0f, 0f), (Time.timeScale, Time.fixedDeltaTime, Time.maximumDeltaTime, Time.frameCount, Time.time, Time.realtimeSinceStartup));
        Assert.Same(fresh.Clock, Time.Clock);
    }
}
