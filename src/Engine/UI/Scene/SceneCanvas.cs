using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// The root of the engine's own interface of scene objects: the objects below it with a <see cref="RectNode"/> are
/// rectangles on the screen, and their <see cref="SceneGraphic"/>s (raw images, text labels) are drawn and take
/// the pointer. Canvas space has its origin at the bottom left of the screen, y up, in pixels divided by
/// <see cref="scaleFactor"/>. It is drawn under the toolkit's root, and gets the pointer only where the root's
/// interface does not.
/// </summary>
public sealed class SceneCanvas : Behaviour
{
    public int sortingOrder;
    public float scaleFactor = 1f;
    /// <summary>The camera pointer events report; the canvas is drawn flat on the screen either way.</summary>
    public Camera worldCamera;

    protected override void OnEnable() => Stage.inst.canvases.Add(this);
    protected override void OnDisable() => Stage.current?.canvases.Remove(this);

    internal float scale => scaleFactor > 0f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;

    /// <summary>The canvas's own rectangle in canvas space.</summary>
    public Rect rect => new(0, 0, Screen.width / scale, Screen.height / scale);

    /// <summary>A screen point (pixels, bottom left) in canvas space.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / scale;

    /// <summary>The graphics of the canvas in drawing order (parents before children, siblings in order).</summary>
    internal List<SceneGraphic> Graphics()
    {
        var list = new List<SceneGraphic>();
        Collect(transform, list);
        return list;
    }

    private static void Collect(Transform t, List<SceneGraphic> list)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (SceneGraphic g in t.gameObject.GetComponents<SceneGraphic>())
            if (g.isActiveAndEnabled) list.Add(g);
        foreach (Transform c in t.Children) Collect(c, list);
    }

    internal void Draw(UIDrawContext ctx)
    {
        foreach (SceneGraphic g in Graphics())
        {
            RectNode r = g.rectNode;
            if (r == null) continue;
            Rect cr = r.canvasRect;
            float s = scale;
            // canvas space is y up; the stage is y down
            Matrix3x2 m = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(cr.x * s, Screen.height - (cr.y + cr.height) * s);
            try { g.Draw(ctx, m, new Vector2(cr.width, cr.height)); }
            catch (Exception e) { Log.Exception(e, $"Drawing {g.GetType().Name} on '{g.name}'"); }
        }
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    internal SceneGraphic Raycast(Vector2 screenPoint)
    {
        Vector2 p = ScreenToCanvas(screenPoint);
        List<SceneGraphic> list = Graphics();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            SceneGraphic g = list[i];
            if (!g.raycastTarget || g.rectNode == null) continue;
            if (g.rectNode.canvasRect.Contains(p)) return g;
        }
        return null;
    }
}

/// <summary>
/// The rectangle of a scene object of a canvas: its pivot sits at <see cref="anchor"/> (0..1 of the parent's
/// rectangle) moved by <see cref="anchoredPosition"/>; <see cref="size"/> is its width and height. The object's
/// own rotation and scale are not applied.
/// </summary>
public sealed class RectNode : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 size = new(100f, 100f);

    /// <summary>Its rectangle in its own space, whose origin is the pivot.</summary>
    public Rect rect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public SceneCanvas canvas => gameObject?.GetComponentInParent<SceneCanvas>();

    /// <summary>Where its pivot is in canvas space.</summary>
    public Vector2 pivotPosition
    {
        get
        {
            Rect parentRect = ParentRect();
            return new Vector2(parentRect.x + anchor.X * parentRect.width, parentRect.y + anchor.Y * parentRect.height) + anchoredPosition;
        }
    }

    /// <summary>Its rectangle in canvas space.</summary>
    public Rect canvasRect
    {
        get
        {
            Vector2 p = pivotPosition;
            return new Rect(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        Transform parent = transform.parent;
        if (parent is null) return canvas?.rect ?? new Rect(0, 0, Screen.width, Screen.height);
        RectNode pr = parent.gameObject.GetComponent<RectNode>();
        if (pr != null) return pr.canvasRect;
        SceneCanvas c = parent.gameObject.GetComponent<SceneCanvas>() ?? canvas;
        return c?.rect ?? new Rect(0, 0, Screen.width, Screen.height);
    }
}

public static class RectUtility
{
    /// <summary>
    /// A screen point (pixels from the bottom left) in a rectangle's own space (origin at its pivot, y up); false
    /// when the rectangle is on no canvas. The camera is that of the event; the canvas is flat on the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectNode rect, Vector2 screenPoint, Camera camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        SceneCanvas c = rect.canvas;
        if (c == null) return false;
        localPoint = c.ScreenToCanvas(screenPoint) - rect.pivotPosition;
        return true;
    }
}
