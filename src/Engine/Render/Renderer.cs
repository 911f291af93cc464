using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of everything drawn in the 3D scene. Holds the materials: <see cref="sharedMaterials"/> are shared
/// with every other user; reading <see cref="material"/> or <see cref="materials"/> gives this renderer its own
/// copies (made once, released with the renderer). Enabled renderers on active objects are listed for drawing.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();
    // which slots hold a copy this renderer made for itself
    private bool[] _owned = Array.Empty<bool>();
    internal int listIndex = -1;

    public int sortingOrder;
    public int sortingLayerID;

    /// <summary>The name of the sorting layer; an unknown name sets "Default".</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }
    public bool receiveShadows = true;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    /// <summary>Whether some camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    public Material sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value);
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ReleaseOwned();
            _materials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material material
    {
        get => _materials.Length == 0 ? null : Own(0);
        set => SetSlot(0, value);
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            var list = new Material[_materials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = Own(i);
            return list;
        }
        set => sharedMaterials = value;
    }

    internal Material[] MaterialSlots => _materials;

    private Material Own(int i)
    {
        Material m = _materials[i];
        if (m is null || _owned[i]) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    private void SetSlot(int i, Material m)
    {
        if (i >= _materials.Length)
        {
            Array.Resize(ref _materials, i + 1);
            Array.Resize(ref _owned, i + 1);
        }
        if (_owned[i] && !ReferenceEquals(_materials[i], m)) _materials[i]?.Release();
        _materials[i] = m;
        _owned[i] = false;
    }

    private void ReleaseOwned()
    {
        for (int i = 0; i < _materials.Length; i++)
            if (_owned[i]) _materials[i]?.Release();
    }

    /// <summary>The box around what it draws, in its own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The world-space box around what it draws.</summary>
    public Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    /// <summary>Whether its own shader lays the projectors' pictures on it (the ocean), so no projector pass is drawn over it.</summary>
    internal virtual bool drawsProjectorsItself => false;

    /// <summary>Adds what it draws for one camera; the world matrix is worked out once by the caller.</summary>
    internal abstract void Collect(List<DrawItem> items, in Matrix4x4 localToWorld);

    /// <summary>
    /// Adds what it draws for <paramref name="cam"/>, whose view its box meets; a renderer made of parts that can
    /// each be out of sight leaves those out.
    /// </summary>
    internal virtual void CollectFor(List<DrawItem> items, in Matrix4x4 localToWorld, in Frustum view, Camera cam) =>
        Collect(items, localToWorld);

    /// <summary>Room in the current world's list of shown renderers for as many more as given, so that showing them makes no room.</summary>
    public static void MakeRoom(int more)
    {
        List<Renderer> shown = RenderLists.Of(World.Current).Renderers;
        if (more > 0) shown.EnsureCapacity(shown.Count + more);
    }

    protected override void OnEnable() => RenderLists.Of(World.Current).Add(this);
    protected override void OnDisable() => RenderLists.Of(World.Current).Remove(this);

    protected override void OnDestroy() => ReleaseOwned();

    protected internal override void OnCloned(Component source)
    {
        listIndex = -1;
        isVisible = false;
        // shared materials stay shared; a copy the source made for itself is copied again, so each renderer
        // releases only what is its own
        for (int i = 0; i < _materials.Length; i++)
        {
            if (!_owned[i] || _materials[i] is null) continue;
            Material m = _materials[i];
            _materials[i] = new Material(m) { name = m.name };
        }
    }
}

/// <summary>Holds a mesh for the mesh renderer on the same object; a copy it made for itself goes with it.</summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh _mesh;
    private bool _owned;

    public Mesh sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own copy of the mesh, made on first use.</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh is null || _owned) return _mesh;
            _mesh = _mesh.Copy();
            _mesh.name += " (Instance)";
            _owned = true;
            return _mesh;
        }
        set => sharedMesh = value;
    }

    protected override void OnDestroy()
    {
        if (_owned) _mesh?.Release();
    }

    protected internal override void OnCloned(Component source)
    {
        if (_owned && _mesh is not null) _mesh = _mesh.Copy();
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter _filter;

    private Mesh CurrentMesh
    {
        get
        {
            if (_filter is null || _filter.destroyed || !ReferenceEquals(_filter.gameObject, gameObject)) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds localBounds => CurrentMesh is { } m && m ? m.bounds : default;

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        Mesh mesh = CurrentMesh;
        if (mesh is null || mesh.destroyed || mesh.vertexCount == 0) return;
        Material[] mats = MaterialSlots;
        int subs = mesh.subMeshCount;
        // more materials than sub-meshes draw the last sub-mesh again, as the game's content expects
        for (int i = 0; i < mats.Length; i++)
        {
            Material m = mats[i];
            if (m is null || m.destroyed) continue;
            int sub = Math.Min(i, subs - 1);
            if (mesh.GetIndexCount(sub) == 0) continue;
            items.Add(new DrawItem(this, mesh, sub, m, localToWorld));
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _filter = null;
    }
}

/// <summary>The enabled cameras, lights and renderers of one scene, kept as they are enabled and disabled.</summary>
internal sealed class RenderLists
{
    private static readonly ConditionalWeakTable<World, RenderLists> ByWorld = new();

    public static RenderLists Of(World w) => ByWorld.GetValue(w, _ => new RenderLists());

    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<Projector> Projectors = new();

    public void Add(Renderer r)
    {
        if (r.listIndex >= 0 && r.listIndex < Renderers.Count && ReferenceEquals(Renderers[r.listIndex], r)) return;
        r.listIndex = Renderers.Count;
        Renderers.Add(r);
    }

    // swap with the last so removal costs nothing; draw order is decided by sorting, not by this list
    public void Remove(Renderer r)
    {
        int i = r.listIndex;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) { r.listIndex = -1; return; }
        int last = Renderers.Count - 1;
        Renderers[i] = Renderers[last];
        Renderers[i].listIndex = i;
        Renderers.RemoveAt(last);
        r.listIndex = -1;
    }
}
