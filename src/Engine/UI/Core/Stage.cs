using System.Collections.Concurrent;
using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// The interface's stage in the current world: the screen's root, the world-space panels, the scene canvases, the
/// pointer's routing, keyboard focus, the per-frame timers and tweens, and the interface's sound source. It lives
/// on a hidden scene object "Stage" whose behaviour steps it once per frame; a fresh world makes a fresh stage.
/// <para>
/// Touches come from the mouse (the left button is touch 0). A press goes to the deepest touchable object under the
/// pointer and bubbles up ("onTouchBegin"); moves and the release go to the same object ("onTouchMove",
/// "onTouchEnd"); a click bubbles from the deepest object that holds both the pressed and the released object,
/// unless a scroll drag cancelled it. Hovering raises "onRollOver" and "onRollOut".
/// </para>
/// </summary>
public sealed class Stage
{
    private static Stage _current;
    private static World _world;
    private const float DoubleClickSeconds = 0.35f;
    private const float DoubleClickDistance = 20f;

    private readonly GameObject _host;
    private bool _dead;
    private readonly List<UIObject> _hoverChain = new();
    private UIObject _touchTarget;
    private Vector2 _lastPointer;
    private bool _clickCancelled, _pointerOverScene;
    private float _lastClickTime = -10f;
    private Vector2 _lastClickPos;
    private UIInput _focus;
    internal readonly ConcurrentQueue<char> typed = new();

    private Stage()
    {
        _host = new GameObject("Stage");
        GameObject.DontDestroyOnLoad(_host);
        _host.AddComponent<StageUpdater>().stage = this;
        timers = new UITimers();
        tweens = new UITweenManager();
        root = new UIRoot();
    }

    /// <summary>The stage of the current world, made on first use.</summary>
    public static Stage inst
    {
        get
        {
            if (_current is null || _current._dead || !ReferenceEquals(_world, World.Current) || !EngineObject.IsAlive(_current._host))
            {
                _world = World.Current;
                _current = null;
                _current = new Stage();
            }
            return _current;
        }
    }

    /// <summary>The current world's stage if one was made; never makes one.</summary>
    internal static Stage current =>
        _current is not null && !_current._dead && ReferenceEquals(_world, World.Current) ? _current : null;

    public UIRoot root { get; }
    public UITimers timers { get; }
    internal UITweenManager tweens { get; }
    internal readonly List<UIPanel> panels = new();
    // copies to walk while panels come and go, and the hit test's candidates; kept, so a sea of name plates
    // costs no garbage per frame
    private readonly List<UIPanel> _panelWalk = new(), _panelHits = new();
    internal readonly List<SceneCanvas> canvases = new();
    internal readonly ScenePointer scenePointer = new();

    /// <summary>How many touches are down: 1 while the mouse's left button is held.</summary>
    public int touchCount { get; private set; }

    /// <summary>The pointer in stage pixels (top left, y down).</summary>
    public Vector2 touchPosition { get; private set; }

    /// <summary>The object under the pointer, or null.</summary>
    public UIObject touchTarget => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    /// <summary>Whether the pointer is over an interface object (of the toolkit or a scene canvas).</summary>
    public bool isTouchOnUI => touchTarget is not null || _pointerOverScene;

    private AudioSource _audio;

    /// <summary>The stage's sound source, made with the first interface sound; null before.</summary>
    public AudioSource audioSource => _audio != null ? _audio : null;

    /// <summary>The last sound played through the stage, for a test or a debug screen.</summary>
    public AudioClip lastSound { get; private set; }
    public float lastSoundVolume { get; private set; }

    public void PlayOneShotSound(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        lastSound = clip;
        lastSoundVolume = volumeScale;
        if (_audio == null)
        {
            _audio = _host.AddComponent<AudioSource>();
            _audio.playOnAwake = false;
        }
        _audio.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Stops the stage's sound source, if it has one.</summary>
    public void StopSound()
    {
        if (_audio != null) _audio.Stop();
    }

    /// <summary>The text input that takes the keyboard, or null.</summary>
    public UIInput focus
    {
        get => _focus is { isDisposed: false } ? _focus : null;
        set
        {
            UIInput old = focus;
            if (ReferenceEquals(old, value)) return;
            _focus = value;
            old?.SetFocused(false);
            value?.SetFocused(true);
        }
    }

    /// <summary>Characters typed on the keyboard; the window backend feeds it, tests may too.</summary>
    public void TypeCharacter(char c) => typed.Enqueue(c);

    /// <summary>The click of the touch under way will not happen (a list started to scroll).</summary>
    public void CancelClick() => _clickCancelled = true;

    // ---- one frame ----

    internal void Update()
    {
        float unscaled = Time.unscaledDeltaTime, scaled = Time.frameDeltaTime;
        root.Resize();
        WalkPanels();
        foreach (UIPanel p in _panelWalk) p.UpdateProjection();
        try { ProcessPointer(); }
        catch (Exception e) { Log.Exception(e, "Interface pointer"); }
        try { ProcessKeys(); }
        catch (Exception e) { Log.Exception(e, "Interface keyboard"); }
        timers.Update(unscaled);
        tweens.Update(scaled, unscaled);
        if (root.internalVisible) root.FrameUpdate(unscaled);
        WalkPanels();
        foreach (UIPanel p in _panelWalk)
            if (p.ui is { isDisposed: false } ui && ui.internalVisible) ui.FrameUpdate(unscaled);
        _panelWalk.Clear();
    }

    private void WalkPanels()
    {
        _panelWalk.Clear();
        _panelWalk.AddRange(panels);
    }

    private void ProcessPointer()
    {
        Vector2 m = Input.mousePosition;
        var p = new Vector2(m.X, Screen.height - m.Y);
        touchPosition = p;
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        touchCount = Input.GetMouseButton(0) ? 1 : 0;

        UIObject hit = HitTest(p);
        _pointerOverScene = hit is null && scenePointer.HitsAnything(this, m);
        UpdateHover(hit);

        if (pressed)
        {
            _touchTarget = hit;
            _clickCancelled = false;
            UIInput input = FindInput(hit);
            focus = input;
            if (hit is not null) hit.BubbleEvent("onTouchBegin", null, MakeInput(p));
            else scenePointer.Down(this, m);
        }
        else if (touchCount > 0 && p != _lastPointer)
        {
            if (Alive(_touchTarget)) _touchTarget.BubbleEvent("onTouchMove", null, MakeInput(p));
            else scenePointer.Move(this, m);
        }
        if (released)
        {
            UIObject began = _touchTarget;
            _touchTarget = null;
            if (Alive(began))
            {
                began.BubbleEvent("onTouchEnd", null, MakeInput(p));
                UIObject common = hit is null ? null : CommonAncestor(began, hit);
                if (common is not null && !_clickCancelled)
                {
                    InputEvent ev = MakeInput(p);
                    float now = Time.realtimeSinceStartup;
                    ev.clickCount = now - _lastClickTime < DoubleClickSeconds && Vector2.Distance(p, _lastClickPos) < DoubleClickDistance ? 2 : 1;
                    _lastClickTime = ev.clickCount == 2 ? -10f : now;
                    _lastClickPos = p;
                    common.BubbleEvent("onClick", null, ev);
                }
            }
            else scenePointer.Up(this, m);
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && float.IsFinite(wheel) && touchTarget is { } over)
        {
            InputEvent ev = MakeInput(p);
            ev.mouseWheelDelta = -wheel;
            over.BubbleEvent("onMouseWheel", null, ev);
        }
        _lastPointer = p;
    }

    private void ProcessKeys()
    {
        UIInput f = focus;
        if (f is null)
        {
            while (typed.TryDequeue(out _)) { }
            return;
        }
        var sb = new System.Text.StringBuilder();
        while (typed.TryDequeue(out char c))
            if (!char.IsControl(c)) sb.Append(c);
        if (sb.Length > 0) f.InsertText(sb.ToString());
        if (Input.GetKeyDown(KeyCode.Backspace)) f.DeleteBackward();
        if (Input.GetKeyDown(KeyCode.Return)) f.Submit();
        if (Input.GetKeyDown(KeyCode.Escape)) focus = null;
    }

    private static InputEvent MakeInput(Vector2 p) => new() { x = p.X, y = p.Y, touchId = 0, button = 0, clickCount = 1 };

    private static bool Alive(UIObject o) => o is { isDisposed: false } && o.onStage;

    private static UIInput FindInput(UIObject o)
    {
        for (; o is not null; o = o.parent)
            if (o is UIInput i && i.editable) return i;
        return null;
    }

    private static UIObject CommonAncestor(UIObject a, UIObject b)
    {
        for (UIObject x = a; x is not null; x = x.parent)
            if (ReferenceEquals(x, b) || b.IsChildOf(x)) return x;
        return null;
    }

    private void UpdateHover(UIObject hit)
    {
        var chain = new List<UIObject>();
        for (UIObject o = hit; o is not null; o = o.parent) chain.Add(o);
        foreach (UIObject o in _hoverChain)
            if (!chain.Contains(o) && !o.isDisposed) o.DispatchEvent("onRollOut");
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(chain[i])) chain[i].DispatchEvent("onRollOver");
        _hoverChain.Clear();
        _hoverChain.AddRange(chain);
    }

    /// <summary>Whether the interface takes a press at a screen point (bottom left, y up): an object of the toolkit or of a scene canvas is there.</summary>
    public bool TakesPointer(Vector2 screenPoint) =>
        HitTest(new Vector2(screenPoint.X, Screen.height - screenPoint.Y)) is not null || scenePointer.HitsAnything(this, screenPoint);

    /// <summary>The deepest touchable object at a stage pixel: the screen's root first, then the world panels, nearest first.</summary>
    public UIObject HitTest(Vector2 stagePoint)
    {
        if (root.internalVisible && root.touchable)
        {
            UIObject hit = HitTop(root, stagePoint);
            if (hit is not null) return hit;
        }
        _panelHits.Clear();
        foreach (UIPanel p in panels)
        {
            UIComponent ui = p.ui;
            if (ui is null || ui.isDisposed || !p.isProjected || !ui.internalVisible || !ui.touchable) continue;
            _panelHits.Add(p);
        }
        // a stable order: panels at one depth keep the order they came in
        if (_panelHits.Count > 1) StableByDepth(_panelHits);
        UIObject found = null;
        foreach (UIPanel p in _panelHits)
        {
            found = HitTop(p.ui, stagePoint);
            if (found is not null) break;
        }
        _panelHits.Clear();
        return found;
    }

    // insertion sort: few panels take touches, and it keeps ties in their order as the sort it replaces did
    private static void StableByDepth(List<UIPanel> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            UIPanel p = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > p.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = p;
        }
    }

    private static UIObject HitTop(UIComponent top, Vector2 stagePoint)
    {
        Matrix3x2 m = top.localMatrix * top.surface.TopToStage;
        return Matrix3x2.Invert(m, out Matrix3x2 inv) ? top.HitTest(Vector2.Transform(stagePoint, inv)) : null;
    }

    /// <summary>Drops what it holds of an object that left the tree.</summary>
    internal void Forget(UIObject removed)
    {
        if (_touchTarget is not null && (ReferenceEquals(_touchTarget, removed) || _touchTarget.IsChildOf(removed))) _touchTarget = null;
        if (_focus is not null && (ReferenceEquals(_focus, removed) || _focus.IsChildOf(removed))) focus = null;
    }

    internal void HostDestroyed() => _dead = true;

    /// <summary>Forgets the stage of the world so the next use builds a fresh one; for tests.</summary>
    internal static void ResetForTests()
    {
        _current = null;
        _world = null;
        UIContentScaler.Reset();
    }
}

/// <summary>Steps the stage once per frame.</summary>
internal sealed class StageUpdater : Behaviour
{
    internal Stage stage;

    protected override void Update() => stage?.Update();

    protected override void OnDestroy() => stage?.HostDestroyed();
}
