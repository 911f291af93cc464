/*
 * Shows one model in the interface by putting a wrapper around it in the place of the "holder"
 * graph. SetModel and SetModelFromResource are the ways in: a direct load goes through PlaceFrom
 * to LoadModel at once, while in bundle mode the placement values and the callback wait in fields
 * until LoadPrefabFromBundle receives the template. LoadModel swaps the old model, root and
 * wrapper for new ones. The position, scale and angle properties, SetZ and ModelVisible act on the
 * current model and throw while there is none.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// One model drawn in the interface's own order and clipped with it (inside scrolling lists too): a package
/// component with a graph child "holder", in whose place a scene-object wrapper shows the model's root. Models
/// load from bundles (on phones) or the built-in resources; a ship is pinned to its finest detail.
/// </summary>
public class Ex3DHolder : UIComponent, ILoadAssetBundle
{
    public const float DesignWidth = 1136f, DesignHeight = 640f;

    private GoWrapper m_goWrapper;
    private UIGraph holder;
    private GameObject _model;
    private Transform _root;
    private AudioSource m_music;
    private SwipeGesture gesture;
    private LuaFunction function;
    private Vector3 initScale = Vector3.One, eulerAngles;
    private bool isListModel, effectScale, rtlRation;

    /// <summary>Makes the component item at the address build as a holder (a package item extension).</summary>
    public static void RegisterExtension(string url) => UIObjectFactory.SetPackageItemExtension(url, () => new Ex3DHolder());

    protected override void OnConstruct()
    {
        holder = GetChild("holder") as UIGraph;
        if (holder is null) Util.LogError($"Ex3DHolder '{name}' has no graph child \"holder\"");
    }

    public GameObject Model
    {
        // The test turns an object that the engine's equality counts as null into a plain null
        // reference. ModelOrFail depends on this, since ?? looks only at the reference.
        get => _model != null ? _model : null;
        set => _model = value;
    }

    public UIGraph holderGraph => holder;
    public GoWrapper wrapper => m_goWrapper;

    public Vector3 ModelPosition
    {
        get => ModelOrFail().transform.localPosition;
        set => ModelOrFail().transform.localPosition = value;
    }

    /// <summary>Written values are multiplied by <see cref="GetUIScale"/>.</summary>
    public Vector3 ModelScale
    {
        // Reading gives the scale with GetUIScale already multiplied in, so writing a read value
        // back multiplies it again: at a UI scale of 2, writing 1 reads back as 2.
        get => ModelOrFail().transform.localScale;
        set => ModelOrFail().transform.localScale = value * GetUIScale();
    }

    public Vector3 ModelEulerAngles
    {
        get => ModelOrFail().transform.localEulerAngles;
        set => ModelOrFail().transform.localEulerAngles = value;
    }

    private GameObject ModelOrFail() => Model ?? throw new InvalidOperationException($"Ex3DHolder '{name}' has no model yet");

    /// <summary>The smaller of the interface root's width over 1136 and its height over 640.</summary>
    public static float GetUIScale()
    {
        UIRoot r = UIRoot.inst;
        // With a root of 1704 by 1280 the ratios are 1.5 and 2, so the result is 1.5 and a model
        // sized for the design area fits in both directions.
        return MathF.Min(r.width / DesignWidth, r.height / DesignHeight);
    }

    private static ResourceManager Res => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public void SetModel(string uri, float sx, float sy, float sz, float rx, float ry, float rz, bool isListModel,
        LuaFunction callback, bool opaque, bool psScale, bool rtl)
    {
        this.opaque = opaque;
        if (AppConst.LuaBundleMode)
        {
            // a later call's values and callback win; the callback is released after its one call
            if (function is not null && !ReferenceEquals(function, callback)) function.Dispose();
            // The check above spares a function that is passed again, because that same object is
            // stored here and is still needed for its call.
            function = callback;
            eulerAngles = new Vector3(rx, ry, rz);
            initScale = new Vector3(sx, sy, sz);
            this.isListModel = isListModel;
            effectScale = psScale;
            rtlRation = rtl;
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            ResourceManager res = Res;
            if (res == null) { Util.LogError($"Ex3DHolder.SetModel {uri}: there is no ResourceManager"); return; }
            res.LoadPrefab(bundle, asset, this);
            return;
        }
        PlaceFrom(Util.LoadAsset<GameObject>(uri, "", "BundleResources"), new Vector3(sx, sy, sz), new Vector3(rx, ry, rz), isListModel, callback, psScale, rtl);
    }

    public void SetModelFromResource(string uri, float sx, float sy, float sz, float rx, float ry, float rz, bool isListModel,
        LuaFunction callback, bool opaque, bool rtl)
    {
        this.opaque = opaque;
        PlaceFrom(Util.LoadAsset<GameObject>(uri), new Vector3(sx, sy, sz), new Vector3(rx, ry, rz), isListModel, callback, false, rtl);
    }

    private void PlaceFrom(GameObject template, Vector3 scale, Vector3 angles, bool list, LuaFunction callback, bool psScale, bool rtl)
    {
        // The finally block releases the callback on every path: no template, no parent, an error
        // while placing, or an error inside the script function.
        try
        {
            if (template == null || parent is null) return;
            LoadModel(template, scale, angles, list, psScale, rtl);
            if (callback != null && callback.IsAlive) callback.Call(Model);
        }
        finally { callback?.Dispose(); }
    }

    public void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects)
    {
        // The result arrives later than the request, so the holder may have lost its parent or
        // been disposed by then; in both cases nothing is placed.
        if (parent is null || isDisposed || objects is not { Length: > 0 } || objects[0] is not GameObject template) return;
        LoadModel(template, initScale, eulerAngles, isListModel, effectScale, rtlRation);
        // The field is cleared before the call, so a SetModel made from inside the callback stores
        // its own function and does not dispose of the one still running.
        LuaFunction f = function;
        function = null;
        try
        {
            if (f != null && f.IsAlive) f.Call(Model);
        }
        finally { f?.Dispose(); }
    }

    /// <summary>Places an instance of <paramref name="template"/> in place of the model there was.</summary>
    public void LoadModel(GameObject template, Vector3 scale, Vector3 rotation, bool isListModel, bool psScale, bool rtlRation)
    {
        if (template == null) return;
        effectScale = psScale;
        // The wrapper shows this root and not the model itself. The half turn sits on the root, so
        // ModelEulerAngles on the model holds only the caller's rotation.
        var root = new GameObject("ModelRoot").transform;
        if (rtlRation) root.localRotation = Rotation.Euler(0f, 180f, 0f);
        if (_model != null) EngineObject.Destroy(_model);
        GameObject made = EngineObject.Instantiate(template);
        RenderImage.ForceFullDetail(made);
        made.transform.SetParent(root, false);
        // Must be set before the properties below are written, because they reach the model
        // through this field.
        _model = made;
        float px = width * pivotX;
        // The model goes to the holder's pivot: 200 by 100 with a pivot of 0.5, 0.5 gives x 100
        // and y -50. Under the root's half turn x is negated first, and the turn brings it back to
        // 100. The z of 1000 holds only until SetZ at the end of this method.
        ModelPosition = new Vector3(rtlRation ? -px : px, -(height * pivotY), 1000f);
        Vector3 own = template.transform.localScale;
        // Three factors multiply here, the last one inside the ModelScale setter: a template scale
        // of 2, a requested scale of 3 and a UI scale of 1.5 give 9.
        ModelScale = new Vector3(own.X * scale.X, own.Y * scale.Y, own.Z * scale.Z);
        ModelEulerAngles = rotation;
        m_music = made.GetComponent<AudioSource>();

        m_goWrapper?.Dispose();
        // The old root is kept aside and destroyed only after the graph shows the new wrapper, so
        // the graph is not left with a wrapper whose target is gone.
        Transform oldRoot = _root;
        _root = root;
        m_goWrapper = new GoWrapper();
        m_goWrapper.SetWrapTarget(root.gameObject, isListModel);
        holder?.SetNativeObject(m_goWrapper);
        m_goWrapper.CacheRenderers();
        if (oldRoot != null) EngineObject.Destroy(oldRoot.gameObject);
        SetZ(500f);
    }

    public void SetZ(float z)
    {
        Transform t = ModelOrFail().transform;
        t.localPosition = t.localPosition with { Z = z };
    }

    public void ModelVisible(bool visible) => ModelOrFail().SetActive(visible);

    /// <summary>The model turns under horizontal swipes on <paramref name="field"/>.</summary>
    public void SetTouchField(UIObject field)
    {
        gesture?.Dispose();
        // The handler reads Model at each swipe, so a model placed later turns too without another
        // call. A null field just ends the old gesture.
        gesture = field is null ? null : ModelSwipe.On(field, a => ModelSwipe.Turn(Model, a));
    }

    /// <summary>Drops the wrapper only; the model stays.</summary>
    public void Release()
    {
        // The graph lets go of the wrapper before it is disposed. LoadModel builds a new wrapper,
        // so a model can be placed again after this.
        holder?.SetNativeObject(null);
        m_goWrapper?.Dispose();
        m_goWrapper = null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        // The wrapper goes first, before the model and the root it shows are destroyed. A callback
        // still waiting for its bundle is released further down without being called.
        Release();
        if (m_music != null) EngineObject.Destroy(m_music);
        m_music = null;
        if (_model != null) EngineObject.Destroy(_model);
        _model = null;
        if (_root != null) EngineObject.Destroy(_root.gameObject);
        _root = null;
        gesture?.Dispose();
        gesture = null;
        function?.Dispose();
        function = null;
        base.Dispose();
    }
}
