using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>What a pointer event of the engine's own interface tells: positions in screen pixels from the bottom left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public int button;
    public bool dragging;
    /// <summary>The camera of the canvas the press happened on (null for a plain screen canvas).</summary>
    public Camera pressEventCamera;
    public Camera enterEventCamera;
    /// <summary>The object that took the press, and the one being dragged.</summary>
    public GameObject pointerPress;
    public GameObject pointerDrag;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>
/// Routes the pointer to the engine's own interface: a press goes to the nearest object, from the graphic hit up
/// through its parents, that handles presses; drags and the release go to the objects found at the press; a
/// click goes to the pressed click handler when the release is over it too. A handler that throws is logged.
/// </summary>
internal sealed class ScenePointer
{
    private GameObject _down, _drag, _click;
    private PointerEventData _data;
    private Vector2 _last;

    public bool HitsAnything(Stage stage, Vector2 screen) => Hit(stage, screen, out _) is not null;

    private static SceneGraphic Hit(Stage stage, Vector2 screen, out SceneCanvas canvas)
    {
        foreach (SceneCanvas c in stage.canvases.Where(c => c.isActiveAndEnabled).OrderByDescending(c => c.sortingOrder).ToArray())
        {
            SceneGraphic g = c.Raycast(screen);
            if (g is not null) { canvas = c; return g; }
        }
        canvas = null;
        return null;
    }

    private static GameObject Handler<T>(GameObject from) where T : class
    {
        for (Transform t = from?.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponents<Component>().Any(c => c is T && (c is not Behaviour b || b.isActiveAndEnabled))) return t.gameObject;
        return null;
    }

    private static void Send<T>(GameObject target, Action<T> call) where T : class
    {
        if (target == null) return;
        foreach (Component c in target.GetComponents<Component>())
        {
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.name}'"); }
        }
    }

    public void Down(Stage stage, Vector2 screen)
    {
        SceneGraphic g = Hit(stage, screen, out SceneCanvas canvas);
        _down = _drag = _click = null;
        if (g is null) { _data = null; return; }
        GameObject hitObject = g.gameObject;
        _data = new PointerEventData
        {
            position = screen, pressPosition = screen, pressEventCamera = canvas.worldCamera, enterEventCamera = canvas.worldCamera,
        };
        _down = Handler<IPointerDownHandler>(hitObject);
        _click = Handler<IPointerClickHandler>(hitObject);
        _drag = Handler<IDragHandler>(hitObject);
        _data.pointerPress = _down ?? _click;
        _data.pointerDrag = _drag;
        _last = screen;
        Send<IPointerDownHandler>(_down, h => h.OnPointerDown(_data));
    }

    public void Move(Stage stage, Vector2 screen)
    {
        if (_data is null || _drag == null) return;
        _data.delta = screen - _last;
        _data.position = screen;
        _data.dragging = true;
        _last = screen;
        Send<IDragHandler>(_drag, h => h.OnDrag(_data));
    }

    public void Up(Stage stage, Vector2 screen)
    {
        if (_data is null) return;
        PointerEventData d = _data;
        d.position = screen;
        d.delta = screen - _last;
        Send<IPointerUpHandler>(_down, h => h.OnPointerUp(d));
        SceneGraphic g = Hit(stage, screen, out _);
        if (_click != null && g is not null && Handler<IPointerClickHandler>(g.gameObject) == _click)
            Send<IPointerClickHandler>(_click, h => h.OnPointerClick(d));
        _data = null;
        _down = _drag = _click = null;
    }
}
