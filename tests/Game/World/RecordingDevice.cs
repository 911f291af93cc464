using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>A drawing backend that notes what it is asked to draw: which camera into which target, copies and their sizes.</summary>
internal sealed class RecordingDevice : IRenderDevice
{
    public readonly List<string> Calls = new();
    public readonly List<CameraFrame> Frames = new();

    public void BeginCamera(in CameraFrame frame)
    {
        Frames.Add(frame);
        Calls.Add($"begin {frame.camera.name} -> {Name(frame.target)}");
    }

    public void Draw(ReadOnlySpan<DrawItem> items) => Calls.Add($"draw {items.Length}");
    public void EndCamera() { }
    public bool Compile(Shader shader) => true;
    public void BlitToCamera(Texture source, Material material) => Calls.Add($"copy {Name(source)} in camera");

    public void Blit(Texture source, RenderTexture destination, Material material, Rect screenRect) =>
        Calls.Add($"blit {Name(source)} -> {(destination is null ? $"screen {screenRect.width}x{screenRect.height}" : Name(destination))}");

    private static string Name(Texture t) => t is null ? "screen" : $"{t.width}x{t.height}";

    /// <summary>Draws one frame of every enabled camera; the calls start afresh.</summary>
    public void Render()
    {
        Calls.Clear();
        Frames.Clear();
        SceneRenderer.Render(this);
    }
}
