using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>Turning interface models by a horizontal swipe, as <see cref="RenderImage"/> and <see cref="Ex3DHolder"/> do.</summary>
public static class ModelSwipe
{
    /// <summary>
    /// The turn about the vertical axis in degrees for one move of (dx, dy) interface pixels: a mostly horizontal
    /// move turns by minus dx rounded to the nearest whole number (halves to the even one), a turn smaller than
    /// 2 degrees is dropped, and a mostly vertical move turns nothing.
    /// </summary>
    public static float TurnOf(Vector2 delta)
    {
        if (!(MathF.Abs(delta.X) > MathF.Abs(delta.Y))) return 0f;
        float a = MathF.Round(delta.X, MidpointRounding.ToEven);
        return MathF.Abs(a) < 2f ? 0f : -a;
    }

    /// <summary>A swipe recogniser on <paramref name="field"/> whose moves call <paramref name="turn"/> with a turn that is not 0.</summary>
    public static SwipeGesture On(UIObject field, Action<float> turn)
    {
        var g = new SwipeGesture(field);
        g.onMove.Add(_ =>
        {
            float a = TurnOf(g.delta);
            if (a != 0f) turn(a);
        });
        return g;
    }

    /// <summary>Turns a model about the world's vertical axis.</summary>
    public static void Turn(GameObject model, float degrees)
    {
        if (model != null) model.transform.Rotate(Vector3.UnitY, degrees, true);
    }
}
