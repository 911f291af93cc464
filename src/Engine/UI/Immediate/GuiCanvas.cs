using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// What the immediate-mode interface draws onto: pixels from the top left of the screen. Clip rectangles nest;
/// drawing outside the innermost one is cut off.
/// </summary>
public interface IGuiCanvas
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect rect, Color color);
    /// <summary>The whole texture stretched over the rectangle, multiplied by the tint.</summary>
    void DrawTexture(Texture texture, Rect rect, Color tint);
    void DrawText(string text, Vector2 topLeft, int fontSize, Color color);
    Vector2 MeasureText(string text, int fontSize);
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>A component that draws with <see cref="GUI"/> and <see cref="GUILayout"/> in <see cref="OnGUI"/>, every frame.</summary>
public interface IOnGUI
{
    void OnGUI();
}
