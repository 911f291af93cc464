using System.Numerics;

namespace Tidewright.Engine;

/// <summary>Flat drawing onto the screen, in pixels with the origin at the top left.</summary>
public interface IScreenCanvas
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect rect, Color color);
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);
}

/// <summary>A behaviour that paints onto the screen after the 3D scene, in order of its sorting value.</summary>
public abstract class ScreenPainter : Behaviour
{
    public int sortingOrder;
    public abstract void Paint(IScreenCanvas canvas);
}
