using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// The effect preview of test builds: a view of its own (key <see cref="SceneViews.EffectPreview"/>) high above
/// the other scenes, with the scene object "VFXObj" before its camera and, on a canvas of the engine's own
/// interface, a list of the battle's effect templates from the effect data; a tap on an item shows that effect
/// under "VFXObj", played again whenever it has played out. The scripts open and close it and switch back to the
/// view they came from.
/// </summary>
public static class EffectPreview
{
    public const string RootName = "EffectPreview";
    public const string CameraName = "EffectPreview Camera";
    public const string ListName = "EffectList";
    public const string ItemName = "EffectItem";
    /// <summary>Where the preview stands: far above every other scene, so its camera sees nothing else.</summary>
    public static readonly Vector3 Place = new(0f, 4000f, 0f);
    /// <summary>The list's cells on the canvas, at the design height of 640.</summary>
    public static readonly Vector2 Cell = new(156f, 28f);
    public const float DesignHeight = 640f;
    /// <summary>The list stands at the right (the test build's facts overlay takes the top left), the effect plays at the left.</summary>
    public const float ListTop = 88f, ListRight = 24f, ListHeight = 528f;
    public const int ListColumns = 3;

    private static GameObject _root;
    private static ScrollList _list;

    /// <summary>The preview's root while it is open.</summary>
    public static GameObject Root => _root != null ? _root : null;

    public static bool isOpen => Root != null;

    /// <summary>Whether the effect templates have all been asked for and the list holds those that came.</summary>
    public static bool listed { get; private set; }

    /// <summary>The number of effects the list shows.</summary>
    public static int listedCount => listed && _list != null ? _list.dataList.Count : 0;

    /// <summary>The effect under "VFXObj" now, or null.</summary>
    public static GameObject shown
    {
        get
        {
            GameObject vfx = Vfx;
            return vfx != null && vfx.transform.childCount > 0 ? vfx.transform.GetChild(0).gameObject : null;
        }
    }

    /// <summary>The name of the template shown under "VFXObj", or "".</summary>
    public static string shownName
    {
        get
        {
            GameObject s = shown;
            if (s == null) return "";
            const string clone = "(Clone)";
            return s.name.EndsWith(clone, StringComparison.Ordinal) ? s.name[..^clone.Length] : s.name;
        }
    }

    /// <summary>How many particle systems of the shown effect have particles out or are emitting.</summary>
    public static int playingParticles
    {
        get
        {
            GameObject s = shown;
            return s == null ? 0 : s.GetComponentsInChildren<ParticleSystem>().Count(p => p.isPlaying);
        }
    }

    /// <summary>How many renderers of the shown effect are drawn.</summary>
    public static int shownRenderers
    {
        get
        {
            GameObject s = shown;
            return s == null ? 0 : s.GetComponentsInChildren<Renderer>().Count(r => r.enabled);
        }
    }

    private static GameObject Vfx
    {
        get
        {
            if (Root == null) return null;
            Transform t = Root.transform.Find(ListItem.PreviewObjectName);
            return t != null ? t.gameObject : null;
        }
    }

    /// <summary>
    /// Builds the preview and shows its view (once open, it stays as it is); the list fills as the templates of the
    /// effect data arrive. Null without a view registry or effect data.
    /// </summary>
    public static ScrollList Open()
    {
        if (Root != null) return _list;
        GameSceneManager views = AppFacade.Instance.GetManager<GameSceneManager>(ManagerName.GameScene);
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        if (views == null || config == null)
        {
            Util.LogError("EffectPreview.Open: there is no view registry or no effect data");
            return null;
        }
        listed = false;
        _root = new GameObject(RootName);
        _root.transform.position = Place;

        var vfx = new GameObject(ListItem.PreviewObjectName);
        vfx.transform.SetParent(_root.transform, false);
        vfx.AddComponent<EffectReplay>();

        var sun = new GameObject("Light");
        sun.transform.SetParent(_root.transform, false);
        sun.transform.eulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<Light>().intensity = 1.1f;

        _list = BuildList(BuildCanvas());
        BuildCamera(views);
        LoadTemplates(config.BaseEffectDic.Values.Select(e => e.EffectUrl).ToList());
        return _list;
    }

    /// <summary>Takes the preview down and forgets its view; the scripts show the view to go back to.</summary>
    public static void Close()
    {
        GameSceneManager views = AppFacade.Instance.GetManager<GameSceneManager>(ManagerName.GameScene);
        views?.RemoveCamera(SceneViews.EffectPreview);
        if (Root != null) EngineObject.Destroy(Root);
        _root = null;
        _list = null;
        listed = false;
    }

    // the camera looks right of and above "VFXObj", so that the effect plays low in the part of the screen the list leaves free
    private static void BuildCamera(GameSceneManager views)
    {
        var cam = new GameObject(CameraName) { tag = Camera.MainCameraTag };
        cam.transform.SetParent(_root.transform, false);
        Camera c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.07f, 0.1f, 0.14f, 1f);
        c.fieldOfView = 40f;
        c.nearClipPlane = 0.5f;
        c.farClipPlane = 500f;
        cam.transform.localPosition = new Vector3(0f, 14f, -75f);
        cam.transform.LookAt(Place + new Vector3(21f, 12f, 0f));
        cam.AddComponent<DynResEffect>();
        // registers the view and shows it at once
        cam.AddComponent(new AddSceneToManager { cameraKey = SceneViews.EffectPreview, root = _root, showOcean = false });
    }

    private static GameObject BuildCanvas()
    {
        var canvas = new GameObject("EffectPreview Canvas");
        canvas.transform.SetParent(_root.transform, false);
        canvas.AddComponent<SceneCanvas>().scaleFactor = Screen.height > 0 ? Screen.height / DesignHeight : 1f;
        return canvas;
    }

    private static ScrollList BuildList(GameObject canvas)
    {
        float width = ListColumns * Cell.X + (ListColumns - 1) * 6f;
        GameObject list = Node(ListName, canvas.transform, new Vector2(1f, 1f), new Vector2(-ListRight + 8f, -ListTop + 8f),
            new Vector2(width + 16f, ListHeight + 16f), new Color(0.02f, 0.05f, 0.09f, 0.78f));
        list.GetComponent<RectNode>().anchor = new Vector2(1f, 1f);
        list.SetActive(false);
        GameObject viewport = Node("Viewport", list.transform, new Vector2(0f, 1f), new Vector2(8f, -8f), new Vector2(width, ListHeight), null);
        GameObject content = Node("Content", viewport.transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(width, ListHeight), null);
        content.AddComponent<ColumnLayout>().cellSize = Cell;

        ScrollList scroll = list.AddComponent<ScrollList>();
        scroll.itemPrefab = ItemTemplate();
        return scroll;
    }

    // the item template stands beside the canvas, where nothing draws it: text over a button's face
    private static GameObject ItemTemplate()
    {
        GameObject item = Node(ItemName, _root.transform, new Vector2(0f, 1f), Vector2.Zero, Cell, new Color(0.16f, 0.33f, 0.42f, 0.9f));
        item.AddComponent<ClickButton>();
        GameObject label = Node("Label", item.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Cell - new Vector2(12f, 0f), null);
        label.GetComponent<RectNode>().anchor = new Vector2(0.5f, 0.5f);
        TextLabel text = label.AddComponent<TextLabel>();
        text.fontSize = 17f;
        text.verticalAlignment = VertAlignType.Middle;
        text.color = new Color(0.95f, 0.93f, 0.86f, 1f);
        item.AddComponent<ListItem>();
        return item;
    }

    private static GameObject Node(string name, Transform parent, Vector2 pivot, Vector2 at, Vector2 size, Color? back)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectNode r = go.AddComponent<RectNode>();
        r.anchor = new Vector2(0f, 1f);
        r.pivot = pivot;
        r.anchoredPosition = at;
        r.size = size;
        if (back is Color c) go.AddComponent<RawImage>().color = c;
        return go;
    }

    // every template is asked for; the list shows those that came, in the order of the effect data
    private static void LoadTemplates(List<string> urls)
    {
        GameObject root = _root;
        var got = new GameObject[urls.Count];
        int answered = 0;
        void Done()
        {
            if (root != _root || _list == null) return;
            _list.vfxObjs = got.ToList();
            _list.gameObject.SetActive(true);
            listed = true;
        }
        if (urls.Count == 0) { Done(); return; }
        for (int i = 0; i < urls.Count; i++)
        {
            int at = i;
            string url = urls[i];
            Util.LoadObj<GameObject>(url, go =>
            {
                if (go == null) Util.LogError($"EffectPreview: no effect template at \"{url}\"");
                got[at] = go;
                if (++answered == urls.Count) Done();
            });
        }
    }
}

/// <summary>Plays the effect under its object again a moment after every particle of it has gone.</summary>
public class EffectReplay : Behaviour
{
    public float pause = 0.6f;
    private float _outSince = -1f;

    protected override void Update()
    {
        if (transform.childCount == 0) { _outSince = -1f; return; }
        ParticleSystem[] systems = transform.GetChild(0).gameObject.GetComponentsInChildren<ParticleSystem>();
        if (systems.Length == 0 || systems.Any(p => p.IsAlive())) { _outSince = -1f; return; }
        if (_outSince < 0f) _outSince = Time.unscaledTime;
        if (Time.unscaledTime - _outSince < pause) return;
        foreach (ParticleSystem p in systems) p.Play(false);
        _outSince = -1f;
    }
}
