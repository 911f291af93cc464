using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

/// <summary>One detail level of a <see cref="LODGroup"/>: its renderers, drawn while the group is at least this tall on screen.</summary>
public struct LOD
{
    /// <summary>The share of the screen's height (0..1) above which this level is drawn.</summary>
    public float screenRelativeTransitionHeight;
    public Renderer[] renderers;

    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        this.screenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.renderers = renderers;
    }
}

/// <summary>
/// Detail levels of one object: for each camera, only the renderers of the level that fits the object's height on
/// screen are drawn, and none once it is smaller than the last level. A disabled group (or one on an inactive
/// object) leaves its renderers alone, so they all draw. <see cref="ForceLOD"/> pins one level.
/// <para>
/// The levels are kept flat (<see cref="renderers"/> with the level of each in <see cref="rendererLods"/>, and one
/// height per level in <see cref="lodHeights"/>) so that copies of a template point at their own renderers and
/// prefabs can write them as plain lists. Change them at run time through <see cref="SetLODs"/>.
/// </para>
/// </summary>
public sealed class LODGroup : Behaviour
{
    /// <summary>The transition height of each level, largest (most detailed) first.</summary>
    public float[] lodHeights = Array.Empty<float>();
    /// <summary>Every renderer of every level; a renderer may be listed once per level it belongs to.</summary>
    public Renderer[] renderers = Array.Empty<Renderer>();
    /// <summary>The level of each entry of <see cref="renderers"/>.</summary>
    public int[] rendererLods = Array.Empty<int>();
    /// <summary>The object's size in its own units, measured against the screen's height.</summary>
    public float size = 1f;
    /// <summary>The point (local) whose distance from the camera decides the level.</summary>
    public Vector3 localReferencePoint;

    private int _forced = -1;

    public int lodCount => lodHeights?.Length ?? 0;

    public LOD[] GetLODs()
    {
        var lods = new LOD[lodCount];
        for (int i = 0; i < lods.Length; i++)
        {
            var list = new List<Renderer>();
            for (int k = 0; k < renderers.Length && k < rendererLods.Length; k++)
                if (rendererLods[k] == i) list.Add(renderers[k]);
            lods[i] = new LOD(lodHeights[i], list.ToArray());
        }
        return lods;
    }

    public void SetLODs(LOD[] lods)
    {
        lods ??= Array.Empty<LOD>();
        lodHeights = lods.Select(l => l.screenRelativeTransitionHeight).ToArray();
        var rs = new List<Renderer>();
        var ls = new List<int>();
        for (int i = 0; i < lods.Length; i++)
            foreach (Renderer r in lods[i].renderers ?? Array.Empty<Renderer>())
            {
                rs.Add(r);
                ls.Add(i);
            }
        renderers = rs.ToArray();
        rendererLods = ls.ToArray();
        if (isEnabledState) Registry.Of(World.Current).Register(this);
    }

    /// <summary>Pins a level (drawn whatever the distance); -1 goes back to choosing by size on screen.</summary>
    public void ForceLOD(int index) => _forced = index < 0 ? -1 : index;

    public int forcedLOD => _forced;

    /// <summary>The size from the bounds of the renderers, measured in the group's own space.</summary>
    public void RecalculateBounds()
    {
        bool any = false;
        var b = new Bounds();
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        foreach (Renderer r in renderers)
        {
            if (r is null || r.destroyed) continue;
            Bounds rb = r.bounds.Transformed(toLocal);
            if (!any) { b = rb; any = true; }
            else b.Encapsulate(rb);
        }
        if (!any) return;
        localReferencePoint = b.center;
        size = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
    }

    /// <summary>The share of the camera's screen height the group takes up (its size at its reference point).</summary>
    public float RelativeHeight(Camera cam)
    {
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float worldSize = size * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (cam.orthographic) return worldSize / MathF.Max(2f * cam.orthographicSize, 1e-6f);
        float distance = Vector3.Distance(transform.TransformPoint(localReferencePoint), cam.transform.position);
        float halfFov = Mathf.Clamp(cam.fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad / 2f;
        return worldSize / MathF.Max(2f * distance * MathF.Tan(halfFov), 1e-6f);
    }

    /// <summary>The level drawn for the camera: the forced one, else the first whose height is reached; lodCount when none is.</summary>
    public int LevelFor(Camera cam)
    {
        if (_forced >= 0) return _forced;
        float h = RelativeHeight(cam);
        for (int i = 0; i < lodCount; i++)
            if (h >= lodHeights[i]) return i;
        return lodCount;
    }

    protected override void OnEnable() => Registry.Of(World.Current).Register(this);
    protected override void OnDisable() => Registry.Of(World.Current).Unregister(this);

    /// <summary>Whether a renderer is left out for this camera by the enabled groups it belongs to.</summary>
    internal static bool Culls(Renderer r, Camera cam)
    {
        Registry reg = Registry.Of(World.Current);
        if (reg.Groups.Count == 0 || !reg.ByRenderer.TryGetValue(r, out List<(LODGroup group, int lod)> entries)) return false;
        // drawn when any group it is in draws its level
        bool inEnabled = false;
        foreach (var (group, lod) in entries)
        {
            if (group.destroyed || !group.isActiveAndEnabled) continue;
            inEnabled = true;
            if (group.LevelFor(cam) == lod) return false;
        }
        return inEnabled;
    }

    /// <summary>The enabled groups of one scene and which renderers they hold.</summary>
    private sealed class Registry
    {
        private static readonly ConditionalWeakTable<World, Registry> ByWorld = new();
        // the drawing asks once per renderer and camera; the scene seldom changes between asks
        private static World _lastWorld;
        private static Registry _last;

        public static Registry Of(World w)
        {
            if (ReferenceEquals(w, _lastWorld)) return _last;
            _last = ByWorld.GetValue(w, _ => new Registry());
            _lastWorld = w;
            return _last;
        }

        // what each group registered, so a later change of its lists still unregisters the old renderers
        public readonly Dictionary<LODGroup, Renderer[]> Groups = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<Renderer, List<(LODGroup, int)>> ByRenderer = new(ReferenceEqualityComparer.Instance);

        public void Register(LODGroup g)
        {
            Unregister(g);
            var held = new List<Renderer>();
            for (int k = 0; k < g.renderers.Length && k < g.rendererLods.Length; k++)
            {
                Renderer r = g.renderers[k];
                if (r is null) continue;
                if (!ByRenderer.TryGetValue(r, out var list)) ByRenderer[r] = list = new List<(LODGroup, int)>();
                list.Add((g, g.rendererLods[k]));
                held.Add(r);
            }
            Groups[g] = held.ToArray();
        }

        public void Unregister(LODGroup g)
        {
            if (!Groups.Remove(g, out Renderer[] held)) return;
            foreach (Renderer r in held)
            {
                if (!ByRenderer.TryGetValue(r, out var list)) continue;
                list.RemoveAll(e => ReferenceEquals(e.Item1, g));
                if (list.Count == 0) ByRenderer.Remove(r);
            }
        }
    }
}
