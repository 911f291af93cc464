/*
 * Draws the models of six slots with a private camera into a render texture, shown by an image in
 * the placeholder. InitCamera leads to SetupCamera, which builds the camera object and the roots
 * for models and background. AddModelAt places a directly loaded model at once; in bundle mode it
 * records the request in _tempModel, and LoadPrefabFromBundle places the model when it arrives.
 * Requests made before the camera is ready wait for RequestWaiting. The image's stage events start
 * and stop the drawing, and Dispose releases the objects and script functions held.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Up to six models shown in an interface placeholder: a private camera, disabled and kept far below the world,
/// renders them on demand into a render texture that an image in the placeholder shows, once per frame while the
/// image is on stage. Models come from bundles (on phones) or the built-in resources; each callback gets the
/// model's object, the camera's callback the camera object. A ship is pinned to its finest detail when placed.
/// </summary>
public sealed class RenderImage : ILoadAssetBundle
{
    /// <summary>
    /// Render moves everything below _root to this layer, and the camera's culling mask holds this
    /// layer alone (1 &lt;&lt; 5 = 32).
    /// </summary>
    public const int RENDER_LAYER = 5;
    public const int HIDDEN_LAYER = 5;
    public const int SlotCount = 6;
    private static readonly Vector3 CameraPlace = new(0f, -1000f, 0f);

    private Transform _modelRoot;
    private Camera _camera;
    private UIImage _image;
    private Transform _root;
    private Transform _background;
    private RenderTexture _renderTexture;
    private readonly GameObject[] _modelList = new GameObject[SlotCount];
    private readonly int _width, _height;
    private readonly bool _cacheTexture;
    private bool camerHasInit, _disposed;
    /// <summary>
    /// Keyed by the asset name taken from the address, compared exactly. LoadPrefabFromBundle looks
    /// a record up by the template's name in lower case, so only a lower-case key can be found
    /// there.
    /// </summary>
    private Dictionary<string, ModolInfo> _tempModel;
    private SwipeGesture gesture;
    private LuaFunction cameraFun;
    private string cameraBundle;
    /// <summary>
    /// The delegates are kept in fields so that the ones added to the timers and stage events are
    /// the same ones later passed to Remove.
    /// </summary>
    private readonly UITimerCallback _render;
    private readonly EventCallback1 _added, _removed;

    public GameObject go;

    public Transform modelRoot => _modelRoot;
    public Camera camera => _camera;

    public RenderImage(UIGraph holder)
    {
        if (holder is null) throw new ArgumentNullException(nameof(holder));
        // The cast drops the fraction: a holder 300.7 wide gets a texture 300 wide, while the
        // image keeps the full 300.7.
        _width = (int)holder.width;
        _height = (int)holder.height;
        _cacheTexture = true;
        _image = new UIImage { name = "RenderImage" };
        _image.SetSize(holder.width, holder.height);
        holder.SetNativeObject(_image);
        _render = _ => Render();
        _added = _ => OnAddedToStage();
        _removed = _ => OnRemoveFromStage();
    }

    /// <summary>The image that shows the models (the placeholder's native object); null once disposed.</summary>
    public UIImage image => _image;
    public RenderTexture renderTexture => _renderTexture;
    public bool cameraReady => camerHasInit;

    /// <summary>The model in a slot, or null.</summary>
    public GameObject GetModelAt(int index) => (uint)index < SlotCount && _modelList[index] != null ? _modelList[index] : null;

    /// <summary>The assets whose bundle loads wait or are under way.</summary>
    public int waitingCount => _tempModel?.Count ?? 0;

    private static ResourceManager Res => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    // ---- the camera ----

    public void InitCamera(string uri, LuaFunction callback)
    {
        // LoadPrefabFromBundle compares this string with the loaded bundle's name to tell the
        // camera from a model, so it must be ready before the load is requested.
        cameraBundle = (uri ?? "").ToLowerInvariant();
        if (AppConst.NeedCode) cameraBundle = CodeConst.enCodeData(cameraBundle);
        if (AppConst.LuaBundleMode)
        {
            // In bundle mode the callback is held until Dispose, whereas the direct load below
            // releases it right after its one call.
            cameraFun = callback;
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            ResourceManager res = Res;
            if (res == null) { Util.LogError($"RenderImage.InitCamera {uri}: there is no ResourceManager"); return; }
            res.LoadPrefab(bundle, asset, new CameraLoad(this, uri));
            return;
        }
        GameObject template = Util.LoadAsset<GameObject>(uri, "", "BundleResources");
        if (template == null || _disposed) return;
        GameObject made = EngineObject.Instantiate(template);
        SetupCamera(made);
        try
        {
            if (callback != null && callback.IsAlive) callback.Call(made);
        }
        finally { callback?.Dispose(); }
        RequestWaiting();
    }

    private void SetupCamera(GameObject made)
    {
        go = made;
        _camera = made.GetComponentInChildren<Camera>(true);
        made.transform.position = CameraPlace;
        if (_camera != null)
        {
            _camera.cullingMask = 1 << RENDER_LAYER;
            // A disabled camera draws nothing by itself; the picture changes only when Render
            // calls it.
            _camera.enabled = false;
        }
        else Util.LogError($"RenderImage: the camera object '{made.name}' holds no camera");
        GameObject.DontDestroyOnLoad(made);
        // Models and background get sibling roots under _root. The half turn Place gives to
        // _modelRoot therefore leaves the background alone, while the layer change in Render
        // reaches both.
        _root = new GameObject("RenderImage").transform;
        _root.SetParent(made.transform, false);
        _modelRoot = new GameObject("model_root").transform;
        _modelRoot.SetParent(_root, false);
        _background = new GameObject("background").transform;
        _background.SetParent(_root, false);
        _image.onAddedToStage.Add(_added);
        _image.onRemovedFromStage.Add(_removed);
        // The handlers were added only just now, so an image already on stage has to be handled
        // directly. Otherwise the camera object stays inactive until the image is added.
        if (_image.onStage) OnAddedToStage();
        else made.SetActive(false);
        // From here on AddModelAt starts bundle loads itself; records made earlier have HasLoad
        // false and are left to RequestWaiting.
        camerHasInit = true;
    }

    private void RequestWaiting()
    {
        if (_tempModel is null) return;
        ResourceManager res = Res;
        // The entries are copied first, because a load that answers during the call removes its
        // record from the dictionary. Records with HasLoad set are skipped, as their load was
        // requested when they were made.
        foreach (var (asset, info) in _tempModel.ToArray())
        {
            if (info.HasLoad) continue;
            Util.ParseBundleAssetURI(info.Url, out string bundle, out _, Util.BundleMark);
            res?.LoadPrefab(bundle, asset, new ModelLoad(this, asset));
        }
    }

    // ---- models ----

    public void AddModelAt(string uri, int index, LuaFunction callback, bool needRtl)
    {
        // This method takes over the callback, so a refused request must release it; the script
        // function is then not called.
        if (!CheckSlot(index, uri)) { callback?.Dispose(); return; }
        if (!AppConst.LuaBundleMode)
        {
            PlaceFrom(Util.LoadAsset<GameObject>(uri, "", "BundleResources"), index, callback, needRtl);
            return;
        }
        Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
        _tempModel ??= new Dictionary<string, ModolInfo>(StringComparer.Ordinal);
        // one load per asset at a time
        if (_tempModel.ContainsKey(asset)) { callback?.Dispose(); return; }
        // The record has to exist before the load starts, since the result finds its slot and
        // callback through it. While it exists, another request for the same asset is dropped,
        // even one for a different slot.
        _tempModel[asset] = new ModolInfo(index, callback, uri, camerHasInit, needRtl);
        if (camerHasInit) Res?.LoadPrefab(bundle, asset, new ModelLoad(this, asset));
    }

    public void AddModelFromResource(string uri, int index, LuaFunction callback, bool needRtl)
    {
        if (!CheckSlot(index, uri)) { callback?.Dispose(); return; }
        PlaceFrom(Util.LoadAsset<GameObject>(uri), index, callback, needRtl);
    }

    private static bool CheckSlot(int index, string uri)
    {
        // The cast to uint checks both ends at once: -1 becomes 4294967295, which is not below 6.
        if ((uint)index < SlotCount) return true;
        Util.LogError($"RenderImage: slot {index} for {uri} is outside 0..{SlotCount - 1}; ignored");
        return false;
    }

    // synchronous placing: the callback is called and not kept
    private void PlaceFrom(GameObject template, int index, LuaFunction callback, bool needRtl)
    {
        // The callback is released whether the template was missing, the placing failed or the
        // script function threw.
        try
        {
            if (template == null) return;
            GameObject model = Place(template, index, needRtl);
            if (callback != null && callback.IsAlive) callback.Call(model);
        }
        finally { callback?.Dispose(); }
    }

    private GameObject Place(GameObject template, int index, bool needRtl)
    {
        GameObject model = EngineObject.Instantiate(template);
        ForceFullDetail(model);
        if (_modelRoot != null)
        {
            // The model is attached before the root is turned, so a change of direction carries it
            // along with the models already there.
            model.transform.SetParent(_modelRoot, true);
            // the whole view faces one way: the model placed last decides
            _modelRoot.localRotation = needRtl ? Rotation.Euler(0f, 180f, 0f) : Quaternion.Identity;
        }
        // The old model leaves its slot only after the new one has been made, so an error from
        // Instantiate leaves the slot as it was.
        RemoveModelAt(index);
        _modelList[index] = model;
        return model;
    }

    /// <summary>A ship model shown in the interface keeps its finest detail, without the placeholder cube.</summary>
    internal static void ForceFullDetail(GameObject model)
    {
        // Ex3DHolder uses this too. An object without the "ship" tag, or without a ship
        // controller, is left unchanged.
        if (model == null || !model.CompareTag("ship")) return;
        BaseShipController ship = model.GetComponent<BaseShipController>();
        if (ship != null) ship.ForceLod(0, 0);
    }

    public void RemoveModelAt(int index)
    {
        if ((uint)index >= SlotCount) { Util.LogError($"RenderImage.RemoveModelAt: slot {index} is outside 0..{SlotCount - 1}; ignored"); return; }
        // The slot is emptied even when its object is already gone, so calling this for an empty
        // slot does nothing more.
        if (_modelList[index] != null) EngineObject.Destroy(_modelList[index]);
        _modelList[index] = null;
    }

    public void RemoveAllModel()
    {
        for (int i = 0; i < SlotCount; i++) RemoveModelAt(i);
    }

    /// <summary>The load listener: the camera object when the bundle is the camera's, else a model waiting under the template's name.</summary>
    public void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects)
    {
        if (bundle != null && cameraBundle is not null && bundle.name == cameraBundle)
        {
            // After Dispose no camera object may be made, because go has already been let go and a
            // second Dispose returns at once.
            if (_disposed || objects is not { Length: > 0 } || objects[0] is not GameObject template) return;
            SetupCamera(EngineObject.Instantiate(template));
            if (cameraFun != null && cameraFun.IsAlive) cameraFun.Call(go);
            // Waiting models are requested only now, when _modelRoot exists and the script has
            // received the camera object.
            RequestWaiting();
            return;
        }
        if (objects is not { Length: > 0 } || objects[0] is not GameObject t || _tempModel is null) return;
        string key = t.name.ToLowerInvariant();
        // Dispose empties the dictionary, so a model whose load ends afterwards finds no record
        // here and is not placed.
        if (!_tempModel.TryGetValue(key, out ModolInfo info)) return;
        GameObject model = Place(t, info.Index, info.NeedRtl);
        model.SetActive(true);
        // The record goes before the callback runs, so the script can ask for the same asset again
        // from inside it.
        _tempModel.Remove(key);
        try
        {
            if (info.Fun != null && info.Fun.IsAlive) info.Fun.Call(model);
        }
        finally { info.Fun?.Dispose(); }
    }

    // a failed load comes back with nothing: the entry is let go, so the asset can be asked for again
    private void ModelFailed(string asset)
    {
        // The script function is released without a call, so the log entry is the only report of
        // the failure. If the record is already gone, nothing is logged.
        if (_tempModel is null || !_tempModel.Remove(asset, out ModolInfo info)) return;
        info.Fun?.Dispose();
        Util.LogError($"RenderImage: the model {info.Url} could not be loaded");
    }

    /// <summary>
    /// Carries the asset key through the load, because a failed load brings no template whose name
    /// could lead back to the record.
    /// </summary>
    private sealed class ModelLoad(RenderImage owner, string asset) : ILoadAssetBundle
    {
        public void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects)
        {
            if (bundle == null || objects is not { Length: > 0 }) owner.ModelFailed(asset);
            else owner.LoadPrefabFromBundle(bundle, objects);
        }
    }

    /// <summary>
    /// A failed camera load is only logged. Models waiting for the camera stay recorded until a
    /// later camera is set up or Dispose clears them.
    /// </summary>
    private sealed class CameraLoad(RenderImage owner, string uri) : ILoadAssetBundle
    {
        public void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects)
        {
            if (bundle == null || objects is not { Length: > 0 }) Util.LogError($"RenderImage: the camera {uri} could not be loaded");
            else owner.LoadPrefabFromBundle(bundle, objects);
        }
    }

    // ---- on stage ----

    private void OnAddedToStage()
    {
        if (_disposed) return;
        // Made at the first showing and then kept until Dispose, with the size fixed in the
        // constructor.
        if (_renderTexture == null)
        {
            _renderTexture = new RenderTexture(_width, _height, 24, RenderTextureFormat.ARGB32)
            {
                name = "RenderImage", antiAliasing = 1, filterMode = FilterMode.Bilinear,
            };
            _image.texture = _renderTexture;
            _image.blendMode = BlendMode.Opaque;
        }
        Stage.inst.timers.AddUpdate(_render);
        // The camera object is woken before drawing, and Render is called at once so the image
        // does not have to wait for the next timer update.
        if (go != null) go.SetActive(true);
        Render();
    }

    private void OnRemoveFromStage()
    {
        // the texture stays (_cacheTexture): coming back shows at once
        Stage.inst.timers.Remove(_render);
        if (go != null) go.SetActive(false);
    }

    /// <summary>Draws the models into the texture now (the interface does so once a frame while the image is on stage).</summary>
    public void Render()
    {
        if (_renderTexture == null || _camera == null || _root == null) return;
        // Repeated for each drawing, because models added since the last one may be on other
        // layers, which the camera would leave out.
        LayerUtility.SetLayerRecursively(_root, RENDER_LAYER);
        _camera.targetTexture = _renderTexture;
        // Clear works on the active target, so the texture is made active for it. The earlier
        // target is put back so that later drawing goes where it did before.
        RenderTexture outer = RenderTexture.active;
        RenderTexture.active = _renderTexture;
        GL.Clear(true, true, Color.clear);
        _camera.Render();
        RenderTexture.active = outer;
    }

    // ---- background, touch and states ----

    public void SetBackground(UIObject image1) => SetBackground(image1, null);

    /// <summary>The backdrop behind the models: the part of <paramref name="image1"/> under the view, with <paramref name="image2"/>'s laid over it when given.</summary>
    public void SetBackground(UIObject image1, UIObject image2)
    {
        if (image1 is not UIImage first) throw new ArgumentException("RenderImage.SetBackground: the first picture is not an interface image");
        if (image2 is not null and not UIImage) throw new ArgumentException("RenderImage.SetBackground: the second picture is not an interface image");
        var second = image2 as UIImage;
        if (_background == null) { Util.LogError("RenderImage.SetBackground: the camera is not set up yet"); return; }
        Vector3 p = _background.position;
        _background.position = p with { Z = 0f };

        var view = new Rect(0, 0, _width, _height);
        var corners = new Vector2[4];
        // The view's rectangle is first carried into the picture's own space and then into texture
        // coordinates, so only the part of the picture lying under the view is used.
        Rect r = GetImageUVRect(first, TransformRect(_image, view, first), corners);
        Vector2[] corners2 = null;
        if (second is not null)
        {
            corners2 = new Vector2[4];
            GetImageUVRect(second, TransformRect(_image, view, second), corners2);
        }

        var mesh = new Mesh { name = "RenderImage background" };
        // Each corner is rescaled from r to the range -1..1. If r runs from 0.2 to 0.6 across, 0.2
        // becomes -1 and 0.6 becomes 1, so the mesh is a full square whatever part of the texture
        // it shows. The second picture has no vertices of its own, only a second set of texture
        // coordinates.
        var verts = new Vector3[4];
        for (int i = 0; i < 4; i++)
            verts[i] = new Vector3((corners[i].X - r.x) / r.width * 2f - 1f, (corners[i].Y - r.y) / r.height * 2f - 1f, 0f);
        mesh.vertices = verts;
        mesh.uv = corners;
        if (corners2 is not null) mesh.uv2 = corners2;
        mesh.colors = new[] { Color.white, Color.white, Color.white, Color.white };
        // The corners run bottom left, top left, top right, bottom right, so the two triangles
        // share the diagonal from corner 0 to corner 2.
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.RecalculateBounds();

        GameObject bg = _background.gameObject;
        // Filter and renderer are looked up before they are added, so a repeated call replaces the
        // backdrop on the same object.
        MeshFilter filter = bg.GetComponent<MeshFilter>() ?? bg.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        MeshRenderer renderer = bg.GetComponent<MeshRenderer>() ?? bg.AddComponent<MeshRenderer>();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        renderer.receiveShadows = false;
        var material = new Material(ShaderMgr.Find("Game/FullScreen")) { mainTexture = first.texture };
        if (second is not null) material.SetTexture("_Tex2", second.texture);
        renderer.sharedMaterial = material;
    }

    // a rectangle of one object's space as the box it covers in another's
    private static Rect TransformRect(UIObject from, Rect r, UIObject to)
    {
        Matrix3x2 a, b;
        // Objects under one top object are compared in its space. Otherwise both go through the
        // stage, or through their own top object where no stage matrix is available.
        if (ReferenceEquals(from.topObject, to.topObject)) { a = from.LocalToTopMatrix(); b = to.LocalToTopMatrix(); }
        else { a = from.LocalToStageMatrix() ?? from.LocalToTopMatrix(); b = to.LocalToStageMatrix() ?? to.LocalToTopMatrix(); }
        // A matrix without an inverse, such as one with a zero scale, gives back the rectangle
        // unchanged.
        if (!Matrix3x2.Invert(b, out Matrix3x2 inv)) return r;
        // System.Numerics multiplies row vectors from the left, so a is applied first, up to the
        // common space, and then the inverse of b, down into the target.
        Matrix3x2 m = a * inv;
        // All four corners are needed because a rotation can make any of them the outermost: a 100
        // by 50 rectangle turned by 90 degrees covers a box of 50 by 100.
        Vector2 p0 = Vector2.Transform(new Vector2(r.x, r.y), m), p1 = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        Vector2 p2 = Vector2.Transform(new Vector2(r.xMax, r.yMax), m), p3 = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        Vector2 min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The part of the image's texture (0..1 from its bottom left) that shows a rectangle of the image, and its four
    /// corners: bottom left, top left, top right, bottom right. A nine-slice image maps through its stretched centre.
    /// </summary>
    public static Rect GetImageUVRect(UIImage image, Rect localRect, Vector2[] corners)
    {
        float w = image.width, h = image.height;
        // Parts of the rectangle outside the image are cut off: from -20 to 150 on an image 100
        // wide, 0 to 100 is left.
        float lx0 = Math.Clamp(localRect.xMin, 0f, w), lx1 = Math.Clamp(localRect.xMax, 0f, w);
        float ly0 = Math.Clamp(localRect.yMin, 0f, h), ly1 = Math.Clamp(localRect.yMax, 0f, h);
        Rect u = image.textureUVRect;
        float uxMin = u.xMin, uxMax = u.xMax, uyMin = u.yMin, uyMax = u.yMax;
        float x0, x1, y0, y1;
        if (image.activeScale9Grid is Rect g)
        {
            Vector2 size = image.sourceSize;
            float W = size.X, H = size.Y;
            // These are the edges of the grid's centre in texture coordinates. The grid's y runs
            // down and the texture's runs up, so the lower edge is measured from the bottom: a
            // height of 100 with yMax at 80 gives 0.2 of the way up.
            float nx0 = Mathf.Lerp(uxMin, uxMax, g.xMin / W), nx1 = Mathf.Lerp(uxMin, uxMax, g.xMax / W);
            float ny0 = Mathf.Lerp(uyMin, uyMax, (H - g.yMax) / H), ny1 = Mathf.Lerp(uyMin, uyMax, (H - g.yMin) / H);
            // The borders keep their source size and the centre takes the rest: an image 300 wide
            // with a source of 100 and a grid of 40 leaves 300 - (100 - 40) = 240.
            float sw = w - (W - g.width), sh = h - (H - g.height);
            x0 = Mathf.Lerp(nx0, nx1, (lx0 - g.x) / sw);
            x1 = Mathf.Lerp(nx0, nx1, (lx1 - g.x) / sw);
            y0 = Mathf.Lerp(ny0, ny1, (h - ly1 - (H - g.yMax)) / sh);
            y1 = Mathf.Lerp(ny0, ny1, (h - ly0 - g.y) / sh);
        }
        else
        {
            x0 = Mathf.Lerp(uxMin, uxMax, lx0 / w);
            x1 = Mathf.Lerp(uxMin, uxMax, lx1 / w);
            // The y axis is turned over here: in an image 100 high, the strip from 0 to 25 at the
            // top gives 0.75 and 1 of the texture range.
            y0 = Mathf.Lerp(uyMin, uyMax, (h - ly1) / h);
            y1 = Mathf.Lerp(uyMin, uyMax, (h - ly0) / h);
        }
        // The corners are optional; a null or shorter array is left alone and the rectangle is
        // still returned.
        if (corners is { Length: >= 4 })
        {
            corners[0] = new Vector2(x0, y0);
            corners[1] = new Vector2(x0, y1);
            corners[2] = new Vector2(x1, y1);
            corners[3] = new Vector2(x1, y0);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Models in the view turn under horizontal swipes on <paramref name="field"/>.</summary>
    public void SetTouchField(UIObject field)
    {
        // The old recogniser goes first, so that one swipe does not turn the models twice.
        gesture?.Dispose();
        gesture = field is null ? null : ModelSwipe.On(field, a =>
        {
            // The slots are read at each swipe, so models added later turn as well;
            // ModelSwipe.Turn passes over empty slots.
            foreach (GameObject m in _modelList) ModelSwipe.Turn(m, a);
        });
    }

    /// <summary>Every model's animators take the state; each model draws its own playing speed.</summary>
    public void SetModelState(int state)
    {
        foreach (GameObject m in _modelList)
        {
            if (m == null) continue;
            // One draw is made per model, outside the animator loop, so the animators of one model
            // stay in step: 1 to 4 gives 1.1, any other number 0.85.
            int r = EngineRandom.Range(0, 10);
            float speed = r is >= 1 and <= 4 ? 1.1f : 0.85f;
            foreach (Animator a in m.GetComponentsInChildren<Animator>(true))
            {
                a.SetInteger("state", state);
                a.speed = speed;
            }
        }
    }

    /// <summary>Models whose show animation has played through go back to state 0.</summary>
    public void isOver()
    {
        foreach (GameObject m in _modelList)
        {
            // The animator is looked for at one fixed place, the third child of the model's second
            // child. The counts are checked before each GetChild, and a model built differently is
            // passed over.
            if (m == null || m.transform.childCount < 2) continue;
            Transform first = m.transform.GetChild(1);
            if (first.childCount < 3) continue;
            Animator a = first.GetChild(2).gameObject.GetComponent<Animator>();
            if (a == null) continue;
            AnimatorStateInfo s = a.GetCurrentAnimatorStateInfo(0);
            if (s.IsName("Show") && s.normalizedTime > 1f) a.SetInteger("state", 0);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Raised before anything is released, so a stage event or a camera load that comes later
        // stops at its own check.
        _disposed = true;
        gesture?.Dispose();
        gesture = null;
        RemoveAllModel();
        // Drawing is taken off the timers before the texture is destroyed.
        Stage.inst.timers.Remove(_render);
        if (_renderTexture != null) EngineObject.Destroy(_renderTexture);
        _renderTexture = null;
        if (_image is not null)
        {
            _image.texture = null;
            // The handlers come off before the image is disposed, so leaving the stage at that
            // point no longer runs OnRemoveFromStage.
            _image.onAddedToStage.Remove(_added);
            _image.onRemovedFromStage.Remove(_removed);
            _image.Dispose();
        }
        _image = null;
        // The model root and the background hang below this object, so they are not destroyed one
        // by one.
        if (go != null) EngineObject.Destroy(go);
        go = null;
        cameraFun?.Dispose();
        cameraFun = null;
        if (_tempModel is not null)
        {
            // Functions of models still waiting or loading are released here without being called.
            foreach (ModolInfo info in _tempModel.Values) info.Fun?.Dispose();
            _tempModel.Clear();
        }
    }
}
