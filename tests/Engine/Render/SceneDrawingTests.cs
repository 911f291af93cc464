/*
 * Checks that SceneDrawing.Draw calls live, active painters by sortingOrder and then by creation,
 * and that a painter which throws is logged without stopping the others. The canvas keeps only the
 * drawn texts, which show the order.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class SceneDrawingTests : EngineTest
{
    private sealed class RecordingCanvas : IScreenCanvas
    {
        public readonly List<string> Texts = new();
        public int Width => 100;
        public int Height => 100;
        public void FillRect(Rect rect, Color color) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Texts.Add(text);
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    }

    private sealed class Label : ScreenPainter
    {
        public string text;
        public override void Paint(IScreenCanvas canvas)
        {
            if (text == "bad") throw new InvalidOperationException("paint");
            canvas.DrawText(text, Vector2.Zero, 10, Color.white);
        }
    }

    private static Label Add(string text, int order)
    {
        var l = new GameObject(text).AddComponent<Label>();
        l.text = text;
        l.sortingOrder = order;
        return l;
    }

    [Fact]
    public void PaintersDrawBySortingOrderThenCreationOrderAndOnlyWhileLiveAndActive()
    {
        // The painters are created out of drawing order: -5 has to come first, the zeros keep
        // their order of creation, and 10 comes last. Bad throws between first and second, so
        // second shows that drawing went on.
        Add("top", 10);
        Add("first", 0);
        Add("bad", 0);
        Add("second", 0);
        Add("back", -5);
        Add("hidden", 0).gameObject.SetActive(false);
        Add("off", 0).enabled = false;
        EngineObject.Destroy(Add("gone", 0).gameObject);

        var canvas = new RecordingCanvas();
        SceneDrawing.Draw(canvas);
        Assert.Equal(new[] { "back", "first", "second", "top" }, canvas.Texts);
        Assert.Single(Errors, e => e.Contains("paint"));
    }
}
