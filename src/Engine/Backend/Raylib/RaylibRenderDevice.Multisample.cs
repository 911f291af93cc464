using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

// The 3D scene of a multisampled window is drawn into a multisampled picture of the device's own and resolved into
// the window's plain one before the interface: the interface then pays for one sample a pixel, not four, which the
// software rasterizer feels on every quad and glyph. A frame without a camera on the screen never touches it.
internal sealed unsafe partial class RaylibRenderDevice
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const uint GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A, GlFramebufferComplete = 0x8CD5;
    private const uint GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0, GlColorBufferBit = 0x4000, GlNearest = 0x2600;
    private const int Samples = 4;

    private uint _msFbo, _msColour, _msDepth;
    private int _msWidth, _msHeight;
    private bool _msFailed;
    // drawing the scene (the screen is the multisampled picture), and whether it was drawn into this frame
    private bool _sceneStage, _msUsed;

    /// <summary>Whether the scene is drawn multisampled; set before the first frame.</summary>
    internal bool multisampleScene { get; set; }

    /// <summary>The scene starts: until <see cref="EndScene"/>, drawing into the screen goes to the multisampled picture.</summary>
    internal void BeginScene()
    {
        _sceneStage = multisampleScene && !_msFailed;
        _msUsed = false;
    }

    /// <summary>The scene is drawn: its multisampled picture, if anything went into it, becomes the window's.</summary>
    internal void EndScene()
    {
        bool resolve = _sceneStage && _msUsed;
        _sceneStage = false;
        _msUsed = false;
        if (!resolve) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        GlBindFramebufferNative(GlReadFramebuffer, _msFbo);
        GlBindFramebufferNative(GlDrawFramebuffer, 0);
        GlBlitFramebuffer(0, 0, _msWidth, _msHeight, 0, 0, _msWidth, _msHeight, GlColorBufferBit, GlNearest);
        GlBindFramebufferNative(GlFramebuffer, 0);
    }

    // the screen of the moment is bound: the multisampled picture while the scene draws
    private void BindScreen()
    {
        if (!_sceneStage || !EnsureMultisampled()) return;
        Rlgl.DrawRenderBatchActive();
        GlBindFramebufferNative(GlFramebuffer, _msFbo);
        _msUsed = true;
    }

    // raylib leaves a render texture for the window's own screen: back to the picture the scene draws into
    private void ScreenAgain()
    {
        if (_sceneStage && _msUsed) GlBindFramebufferNative(GlFramebuffer, _msFbo);
    }

    private bool EnsureMultisampled()
    {
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (_msFbo != 0 && w == _msWidth && h == _msHeight) return true;
        FreeMultisampled();
        try
        {
            uint fbo, colour, depth;
            GlGenFramebuffers(1, &fbo);
            GlGenRenderbuffers(1, &colour);
            GlGenRenderbuffers(1, &depth);
            GlBindRenderbuffer(GlRenderbuffer, colour);
            GlRenderbufferStorageMultisample(GlRenderbuffer, Samples, GlRgba8, w, h);
            GlBindRenderbuffer(GlRenderbuffer, depth);
            GlRenderbufferStorageMultisample(GlRenderbuffer, Samples, GlDepth24Stencil8, w, h);
            GlBindRenderbuffer(GlRenderbuffer, 0);
            GlBindFramebufferNative(GlFramebuffer, fbo);
            GlFramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, colour);
            GlFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, depth);
            uint status = GlCheckFramebufferStatus(GlFramebuffer);
            GlBindFramebufferNative(GlFramebuffer, 0);
            (_msFbo, _msColour, _msDepth, _msWidth, _msHeight) = (fbo, colour, depth, w, h);
            if (status == GlFramebufferComplete) return true;
            Log.Warning($"The multisampled scene picture is incomplete (0x{status:X}); the scene draws without multisampling");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The scene cannot draw multisampled: " + e.Message);
        }
        FreeMultisampled();
        _msFailed = true;
        _sceneStage = false;
        return false;
    }

    private void FreeMultisampled()
    {
        if (_msFbo == 0) return;
        uint fbo = _msFbo, colour = _msColour, depth = _msDepth;
        GlDeleteFramebuffers(1, &fbo);
        GlDeleteRenderbuffers(1, &colour);
        GlDeleteRenderbuffers(1, &depth);
        _msFbo = _msColour = _msDepth = 0;
    }

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static extern void GlBindFramebufferNative(uint target, uint framebuffer);

    [DllImport("libGL.so.1", EntryPoint = "glGenFramebuffers")]
    private static extern void GlGenFramebuffers(int n, uint* ids);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteFramebuffers")]
    private static extern void GlDeleteFramebuffers(int n, uint* ids);

    [DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static extern void GlGenRenderbuffers(int n, uint* ids);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static extern void GlDeleteRenderbuffers(int n, uint* ids);

    [DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static extern void GlBindRenderbuffer(uint target, uint renderbuffer);

    [DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
    private static extern void GlRenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [DllImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static extern void GlFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);

    [DllImport("libGL.so.1", EntryPoint = "glCheckFramebufferStatus")]
    private static extern uint GlCheckFramebufferStatus(uint target);

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void GlBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
}
