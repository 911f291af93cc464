using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Measures of a model, so the scripts can size it for the interface.</summary>
public static class ModelBounds
{
    /// <summary>The size of the box around all of the model's renderers, in the model's own units and axes; zero for none.</summary>
    public static Vector3 SizeOf(GameObject model) => Box(model, out Vector3 size, out _) ? size : Vector3.Zero;

    /// <summary>The middle of that box, from the model's origin.</summary>
    public static Vector3 CentreOf(GameObject model) => Box(model, out _, out Vector3 centre) ? centre : Vector3.Zero;

    private static bool Box(GameObject model, out Vector3 size, out Vector3 centre)
    {
        size = centre = Vector3.Zero;
        if (model == null) return false;
        Matrix4x4 toModel = model.transform.worldToLocalMatrix;
        bool any = false;
        Vector3 min = default, max = default;
        foreach (Renderer r in model.GetComponentsInChildren<Renderer>(true))
        {
            Bounds b = r.localBounds.Transformed(r.transform.localToWorldMatrix * toModel);
            if (!any) { min = b.min; max = b.max; any = true; }
            else { min = Vector3.Min(min, b.min); max = Vector3.Max(max, b.max); }
        }
        if (!any) return false;
        size = max - min;
        centre = (max + min) / 2f;
        return true;
    }
}
