/*
 * Checks two adaptations to the device's screen: the safe area beside a notch on Android, and the
 * lowering of the render resolution. The safe-area tests set static platform and display values,
 * call MakeSafeArea, and pass later insets through AndroidDecorView. The resolution tests go
 * through Controller and read what was asked of Display. Values must be set first, because both
 * components act as soon as they come alive on an object.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Ui;

public sealed class ScreenAdaptationTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose() => u.Dispose();

    /// <summary>
    /// The component does its set-up within AddComponent, so the tests can check the result on the
    /// next line without running a frame.
    /// </summary>
    private static void MakeSafeArea()
    {
        var go = new GameObject("SafeArea");
        go.AddComponent<AndroidSafeArea>();
    }

    [Fact]
    public void Off_Android_or_below_Android_9_the_safe_area_is_the_engine_s()
    {
        Screen.SafeAreaOverride = new Rect(10, 0, 1100, 640);
        MakeSafeArea();
        Assert.False(AndroidSafeArea.insetsListenerInstalled);
        Assert.Equal(new Rect(10, 0, 1100, 640), AndroidSafeArea.safeArea);

        Application.platform = RuntimePlatform.Android;
        // API level 27 is one below 28, which is Android 9.
        AndroidBuildVersion.SDK_INT = 27;
        MakeSafeArea();
        Assert.False(AndroidSafeArea.insetsListenerInstalled);
        Assert.Equal(new Rect(10, 0, 1100, 640), AndroidSafeArea.safeArea);
        Assert.False(AndroidDecorView.HasListener);
    }

    [Fact]
    public void On_Android_9_the_listener_is_installed_once_and_every_handle_is_released()
    {
        Application.platform = RuntimePlatform.Android;
        // Java handles are counted before and after, so one left open by the installation would
        // show as a difference.
        int live = JavaObject.Live;
        MakeSafeArea();
        Assert.True(AndroidSafeArea.insetsListenerInstalled);
        Assert.True(AndroidDecorView.HasListener);
        Assert.Equal(live, JavaObject.Live);
        // without a cutout: no insets, the whole screen is safe
        Assert.Equal(new Rect(0, 0, 1136, 640), AndroidSafeArea.safeArea);

        // The view forgets its listener but the installation is still remembered, so a second
        // component adds none.
        AndroidDecorView.ResetForTests();
        MakeSafeArea();
        Assert.False(AndroidDecorView.HasListener); // once per process

        using var insets = new AndroidWindowInsets((0, 30, 0, 12));
        Assert.Same(insets, AndroidDecorView.DispatchApplyWindowInsets(insets));
        // The one extra handle is the insets object that the test itself still holds.
        Assert.Equal(live + 1, JavaObject.Live);
    }

    [Fact]
    public void The_notch_at_start_and_every_later_callback_set_the_insets()
    {
        Application.platform = RuntimePlatform.Android;
        NativeActivity.NotchScreenHeight = 40;
        MakeSafeArea();
        Assert.Equal("(0, 40, 0, 0)", WindowInsetsListener.SafeInset.ToString());
        // The rectangle's y counts from the bottom, so a top inset of 40 shortens the height to
        // 600 and leaves y at 0.
        Assert.Equal(new Rect(0, 0, 1136, 600), AndroidSafeArea.safeArea);

        using (var side = new AndroidWindowInsets((20, 0, 30, 10))) AndroidDecorView.DispatchApplyWindowInsets(side);
        // Left 20 and bottom 10 move the origin, the width loses 20 + 30, and the height loses 10.
        Assert.Equal(new Rect(20, 10, 1086, 630), AndroidSafeArea.safeArea);
        using (var none = new AndroidWindowInsets(null)) AndroidDecorView.DispatchApplyWindowInsets(none);
        Assert.Equal(new Rect(0, 0, 1136, 640), AndroidSafeArea.safeArea);
    }

    /// <summary>
    /// Opposite insets are added before rounding, while x and y round alone. With four insets of 1,
    /// x is 0.5 and rounds to 0, but the width loses (1 + 1) / 2 = 1 and becomes 1135.
    /// </summary>
    [Theory]
    // a render resolution half the display's halves the insets before rounding; halves go to the even neighbour
    [InlineData(81, 0, 0, 0, 40, 0, 1096, 640)]
    [InlineData(83, 0, 0, 0, 42, 0, 1094, 640)]
    [InlineData(0, 5, 0, 3, 0, 2, 1136, 636)]
    [InlineData(1, 1, 1, 1, 0, 0, 1135, 639)]
    public void Insets_scale_with_a_lowered_render_resolution(int l, int t, int r, int b, float x, float y, float w, float h)
    {
        Application.platform = RuntimePlatform.Android;
        Display.systemWidth = 2272;
        Display.systemHeight = 1280;
        MakeSafeArea();
        using (var insets = new AndroidWindowInsets((l, t, r, b))) AndroidDecorView.DispatchApplyWindowInsets(insets);
        Assert.Equal(new Rect(x, y, w, h), AndroidSafeArea.safeArea);
    }

    [Fact]
    public void Insets_written_on_another_thread_are_read_as_one()
    {
        Application.platform = RuntimePlatform.Android;
        MakeSafeArea();
        // Each object has four equal sides, so a reading that mixes two writes shows up as unequal
        // numbers.
        using var a = new AndroidWindowInsets((1, 1, 1, 1));
        using var b = new AndroidWindowInsets((2, 2, 2, 2));
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 20000; i++) AndroidDecorView.DispatchApplyWindowInsets(i % 2 == 0 ? a : b);
        });
        while (!writer.IsCompleted)
        {
            // The value is read once into a local, since a second read could see a later write.
            Insets s = WindowInsetsListener.SafeInset;
            Assert.True(s.left == s.top && s.top == s.right && s.right == s.bottom, $"mixed insets {s}");
        }
        writer.Wait();
    }

    /// <summary>
    /// The object is inactive while the fields are filled in, so the component wakes only at
    /// SetActive(true) and finds them set. Presets of 0 mean that no size is given.
    /// </summary>
    private ScreenResolutionController Controller(int w, int h, bool scale, int presetW = 0, int presetH = 0)
    {
        Screen.width = w;
        Screen.height = h;
        var go = new GameObject("Resolution");
        go.SetActive(false);
        ScreenResolutionController c = go.AddComponent<ScreenResolutionController>();
        c.m_ScaleScreenResolution = scale;
        c.m_scaleWidth = presetW;
        c.m_scaleHeight = presetH;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// The height becomes 640 and the width follows in proportion, cut down to an even number: 2960
    /// x 640 / 1440 is 1315.6, which ends as 1314.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1422, 640)]
    [InlineData(1280, 720, 1136, 640)]
    [InlineData(2960, 1440, 1314, 640)]
    public void Scaling_lowers_the_resolution_towards_the_design_size_with_an_even_width(int sw, int sh, int w, int h)
    {
        ScreenResolutionController c = Controller(sw, sh, true);
        Assert.Equal((w, h, true), Display.requestedResolution);
        Assert.Equal((w, h), (c.m_scaleWidth, c.m_scaleHeight));
        Assert.Equal((sw, sh), (ScreenResolutionController.m_DefaultWidth, ScreenResolutionController.m_DefaultHeight));
        Assert.Equal((w, h), (Screen.width, Screen.height));
    }

    [Fact]
    public void A_screen_not_larger_than_the_design_size_keeps_its_resolution()
    {
        // The height is above 640 but the width is below 1136, and that is enough to leave the
        // resolution alone.
        ScreenResolutionController c = Controller(1024, 768, true);
        Assert.Null(Display.requestedResolution);
        Assert.Equal((0, 0), (c.m_scaleWidth, c.m_scaleHeight));
        Assert.Equal((1024, 768), (Screen.width, Screen.height));
    }

    [Fact]
    public void Without_scaling_the_screen_s_own_resolution_is_set_again_and_after_every_resume()
    {
        Controller(2400, 1080, false);
        Assert.Equal((2400, 1080, true), Display.requestedResolution);
        Assert.Equal(1, Display.resolutionRequests);
        u.Host.Loop.SetPaused(true);
        Assert.Equal(1, Display.resolutionRequests);
        // Only the resume asks again; the pause before it left the count at 1.
        u.Host.Loop.SetPaused(false);
        Assert.Equal(2, Display.resolutionRequests);
    }

    [Fact]
    public void A_preset_size_is_used_as_it_is_made_even_and_a_height_alone_does_nothing()
    {
        ScreenResolutionController c = Controller(2400, 1080, true, 1137, 640);
        Assert.Equal((1136, 640, true), Display.requestedResolution);
        Assert.Equal(1136, c.m_scaleWidth);
        // The earlier request is wiped, so the null below speaks for the second controller alone.
        Display.Reset();
        Controller(2400, 1080, true, 0, 500);
        Assert.Null(Display.requestedResolution);
    }
}
