using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Stops drawing a terrain (and, with <see cref="disableTrees"/>, its trees and foliage) while none of a column of
/// bounding spheres over it is in the main camera's view, through the engine's culling groups. The spheres follow
/// the terrain as it moves (a world shift) and the group follows a new main camera.
/// </summary>
public sealed class TerrainCullingSystem : Behaviour
{
    /// <summary>How many spheres the storage holds; a terrain that would need more is given this many.</summary>
    public const int MaxSpheres = 1000;

    public float renderingDistance = 10000f;
    public float sphereSize = 0.5f;
    public Terrain terrain;
    public CullingGroup group;
    public BoundingSphere[] spheres = new BoundingSphere[MaxSpheres];
    public Vector3 offsetVector;
    public Vector3 offsetVectorUp;
    public Camera mainCamera;
    public int heightSphereNumber;
    public bool disableTrees;

    protected override void Start()
    {
        terrain = GetComponent<Terrain>();
        if (terrain == null || terrain.terrainData == null)
        {
            Log.Error("TerrainCullingSystem: no terrain on game object " + name);
            return;
        }
        Vector3 s = terrain.terrainData.size;
        float across = MathF.Max(s.X, s.Z);
        if (!(across > 0f) || !float.IsFinite(across) || !float.IsFinite(s.Y))
        {
            Log.Error($"TerrainCullingSystem: the terrain of {name} has no size ({s}); it is not culled");
            return;
        }
        sphereSize = 0.75f * across;
        offsetVector = new Vector3(s.X, 0f, s.Z) * 0.5f;
        long wanted = Math.Max(1L, 2L * (long)MathF.Truncate(s.Y / sphereSize));
        if (wanted > MaxSpheres)
            Log.Warning($"TerrainCullingSystem: the terrain of {name} would take {wanted} spheres; it gets {MaxSpheres}, reaching {MaxSpheres * sphereSize * 0.5f} up");
        heightSphereNumber = (int)Math.Min(wanted, MaxSpheres);
        offsetVectorUp = new Vector3(0f, sphereSize * 0.5f, 0f);
        if (spheres is null || spheres.Length < MaxSpheres) spheres = new BoundingSphere[MaxSpheres];
        PlaceSpheres();
        mainCamera = Camera.main;
        group = new CullingGroup { targetCamera = mainCamera, onStateChanged = StateChangedMethod };
        group.SetBoundingSpheres(spheres);
        group.SetBoundingSphereCount(heightSphereNumber);
        group.SetBoundingDistances(new[] { renderingDistance });
        if (mainCamera != null) group.SetDistanceReferencePoint(mainCamera.transform);
        Invoke(nameof(CheckVisibility), 0.1f);
    }

    private void PlaceSpheres()
    {
        Vector3 basePoint = transform.position + offsetVector;
        for (int i = 0; i < heightSphereNumber; i++) spheres[i] = new BoundingSphere(basePoint + i * offsetVectorUp, sphereSize);
    }

    private bool AnyVisible()
    {
        for (int i = 0; i < heightSphereNumber; i++)
            if (group.IsVisible(i)) return true;
        return false;
    }

    private void Show(bool on)
    {
        if (terrain == null) return;
        terrain.drawHeightmap = on;
        if (disableTrees) terrain.drawTreesAndFoliage = on;
    }

    /// <summary>The first look: a terrain none of whose spheres is in view stops drawing.</summary>
    public void CheckVisibility()
    {
        if (group == null) return;
        if (!AnyVisible()) Show(false);
    }

    public void StateChangedMethod(CullingGroupEvent evt) => Show(group != null && AnyVisible());

    protected override void Update()
    {
        if (group == null) return;
        PlaceSpheres();
        Camera main = Camera.main;
        if (main != mainCamera)
        {
            mainCamera = main;
            group.targetCamera = main;
            if (main != null) group.SetDistanceReferencePoint(main.transform);
        }
    }

    protected override void OnDisable()
    {
        group?.Dispose();
        group = null;
    }
}
