using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>One air wall: where it stood when collected, its mesh renderer and whether the checker last switched it on.</summary>
public class AirWallInfo
{
    public Vector3 pos { get; set; }
    public MeshRenderer obj { get; set; }
    public bool objState { get; set; }
}

/// <summary>
/// The air walls of the main sea: the mesh-rendered direct children of its object, each shown while the own ship
/// is within <see cref="canSeeDis"/> of it along either ground axis. A renderer is touched only when the wanted
/// state differs from the one last set.
/// </summary>
public class AirWallCheck : Base
{
    private const string OwnShipPool = "SailBoat";

    public List<AirWallInfo> airWallList;
    public float canSeeDis = 200f;

    /// <summary>The walls as collected last.</summary>
    public IReadOnlyList<AirWallInfo> walls => airWallList ?? (IReadOnlyList<AirWallInfo>)Array.Empty<AirWallInfo>();

    protected override void Start()
    {
        GameSceneManager scenes = MGameSceneManager;
        if (scenes != null) scenes.AddAirWallCheck(this);
    }

    /// <summary>Collects the walls again: every direct child with a mesh renderer, as it is now.</summary>
    public void UpdateChildObj()
    {
        airWallList ??= new List<AirWallInfo>();
        airWallList.Clear();
        foreach (Transform child in transform.Children)
        {
            MeshRenderer r = child.gameObject.GetComponent<MeshRenderer>();
            if (r != null) airWallList.Add(new AirWallInfo { obj = r, objState = r.enabled, pos = child.position });
        }
    }

    protected override void Update()
    {
        if (airWallList == null) return;
        GameSceneManager scenes = MGameSceneManager;
        if (scenes == null || !scenes.IsMainSeaScene()) return;
        SynPlayerManager ships = MSynPlayerManager;
        GameObject own = ships != null ? ships.GetMainShip(OwnShipPool) : null;
        if (own == null) return;
        Vector3 p = own.transform.position;
        foreach (AirWallInfo wall in airWallList)
        {
            if (wall.obj == null) continue;
            bool near = MathF.Abs(p.X - wall.pos.X) < canSeeDis || MathF.Abs(p.Z - wall.pos.Z) < canSeeDis;
            if (near == wall.objState) continue;
            wall.obj.enabled = near;
            wall.objState = near;
        }
    }
}
