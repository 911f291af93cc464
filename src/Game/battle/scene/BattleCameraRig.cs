using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Keeps the main camera on the fight: it looks across the battle from the side, the player's camp on the
/// left, far enough back that every living ship is in the picture, and follows the fleets smoothly as they
/// close and thin out. Disabling the component hands the camera back to whoever else moves it.
/// </summary>
public sealed class BattleCameraRig : Behaviour
{
    /// <summary>Degrees the camera looks down.</summary>
    public float pitch = 35f;

    /// <summary>Room kept in the picture around the outermost ships' centres, for their hulls and masts.</summary>
    public float margin = 45f;

    public float minDistance = 120f;

    /// <summary>How fast the view catches up, per second.</summary>
    public float followRate = 1.5f;

    private const float LookHeight = 8f;

    private BattleManage _battle;
    private Vector3 _centre;
    private float _distance;
    private bool _placed;

    protected override void LateUpdate()
    {
        _battle ??= AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        Camera cam = Camera.main;
        if (_battle == null || cam == null || !Frame(out Vector3 centre, out float halfAlong, out float halfAcross)) return;
        float distance = DistanceFor(cam, halfAlong, halfAcross);
        if (!_placed)
        {
            _centre = centre;
            _distance = distance;
            _placed = true;
        }
        else
        {
            float t = 1f - MathF.Exp(-followRate * Time.unscaledDeltaTime);
            _centre = Vector3.Lerp(_centre, centre, t);
            _distance += (distance - _distance) * t;
        }
        float p = pitch * MathF.PI / 180f;
        // from the east, looking west: the camps' line (north-south) runs across the picture
        cam.transform.position = _centre + new Vector3(MathF.Cos(p), MathF.Sin(p), 0f) * _distance;
        // a little above the water, so the masts stay in the picture
        cam.transform.LookAt(_centre + new Vector3(0f, LookHeight, 0f));
        if (cam.farClipPlane < _distance * 2f + 600f) cam.farClipPlane = _distance * 2f + 600f;
    }

    /// <summary>The middle of the living ships on the sea and their half extents along z and x, margin included.</summary>
    private bool Frame(out Vector3 centre, out float halfAlong, out float halfAcross)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (ShipItem s in _battle.GetAllShip().Values)
        {
            if (s is null || s.IsDead() || s.CacheTransform == null || s.Obj == null || !s.Obj.activeInHierarchy) continue;
            Vector3 q = s.CacheTransform.position;
            minX = MathF.Min(minX, q.X);
            maxX = MathF.Max(maxX, q.X);
            minZ = MathF.Min(minZ, q.Z);
            maxZ = MathF.Max(maxZ, q.Z);
        }
        if (minX > maxX)
        {
            centre = default;
            halfAlong = halfAcross = 0f;
            return false;
        }
        centre = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        halfAlong = (maxZ - minZ) / 2f + margin;
        halfAcross = (maxX - minX) / 2f + margin;
        return true;
    }

    private float DistanceFor(Camera cam, float halfAlong, float halfAcross)
    {
        float v = cam.fieldOfView * MathF.PI / 360f;
        float h = MathF.Atan(MathF.Tan(v) * MathF.Max(cam.aspect, 0.1f));
        float fitAlong = halfAlong / MathF.Tan(h);
        // the depth of the fleets is seen foreshortened by the look down
        float fitAcross = halfAcross * MathF.Sin(pitch * MathF.PI / 180f) / MathF.Tan(v);
        return MathF.Max(minDistance, MathF.Max(fitAlong, fitAcross));
    }
}
