using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// Where the battle is on the sea and on the screen, for the camera and the interface.
public partial class BattleManage
{
    public Vector3 centerPos;
    public Vector3 battleCenterPos;

    /// <summary>Across the living units: the middle of their x range at their least z; (0, 0, 10000) without one.</summary>
    public Vector3 GetCenterPostion()
    {
        centerPos = LivingBounds(out Vector3 min, out Vector3 max)
            ? new Vector3((min.X + max.X) / 2f, 0f, min.Z)
            : new Vector3(0f, 0f, 10000f);
        return centerPos;
    }

    public void GetCenterPostionBySimple(out float x, out float y, out float z)
    {
        Vector3 p = GetCenterPostion();
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    /// <summary>Across the living units: the middle of their x and z ranges; the origin without one.</summary>
    public Vector3 GetBattleCenterPostion()
    {
        battleCenterPos = LivingBounds(out Vector3 min, out Vector3 max)
            ? new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f)
            : Vector3.Zero;
        return battleCenterPos;
    }

    public void GetBattleCenterPostionBySimple(out float x, out float y, out float z)
    {
        Vector3 p = GetBattleCenterPostion();
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    private bool LivingBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (ShipItem s in ShipDic.Values)
        {
            if (s is null || s.IsDead()) continue;
            Vector3 p = GetShipItemPostion(s.GUID);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Whether living units leave the screen's margins: 0 inside (or no camera), 1 below the bottom margin or
    /// beyond both sides, 2 beyond the left only, 3 beyond the right only. The top is not tested.
    /// </summary>
    public int GetShipItemIsOutScreen(int ScreenOffset)
    {
        Camera cam = Camera.main;
        if (cam == null) return 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && !s.IsDead() && ScreenPoint(cam, s).Y < ScreenOffset) return 1;
        int code = 0;
        foreach (ShipItem s in ShipDic.Values)
        {
            if (s is null || s.IsDead()) continue;
            float x = ScreenPoint(cam, s).X;
            if (x < ScreenOffset)
            {
                if (code == 3) return 1;
                code = 2;
            }
            if (x > Screen.width - ScreenOffset)
            {
                if (code == 2) return 1;
                code = 3;
            }
        }
        return code;
    }

    private Vector3 ScreenPoint(Camera cam, ShipItem s) => cam.WorldToScreenPoint(GetShipItemPostion(s.GUID));
}
