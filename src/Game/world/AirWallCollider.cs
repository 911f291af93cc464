using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Tells its script when its object runs into an air wall ("AirWallCollideDetection" with the wall's parent's
/// name) or a mountain ("MountainCollideDetection"), and while it touches an object of layer 18
/// ("DetectionShipLocked" true every physics step, false when the contact ends). Its script hears no other contacts.
/// </summary>
public class AirWallCollider : MyLuaBehaviour
{
    public const string AirWallTag = "airWall";
    public const string MountainTag = "MountainCollider";
    public const int LockLayer = 18;

    protected internal override void OnCollisionEnter(object collision)
    {
        if (collision is not Collision c) return;
        GameObject other = c.gameObject;
        if (other.CompareTag(AirWallTag))
        {
            Transform parent = other.transform.parent;
            CallLuaMethod("AirWallCollideDetection", parent != null ? parent.gameObject.name : "");
        }
        if (other.CompareTag(MountainTag)) CallLuaMethod("MountainCollideDetection");
    }

    protected internal override void OnCollisionStay(object collision)
    {
        if (collision is Collision c && c.gameObject.layer == LockLayer) CallLuaMethod("DetectionShipLocked", true);
    }

    protected internal override void OnCollisionExit(object collision)
    {
        if (collision is Collision c && c.gameObject.layer == LockLayer) CallLuaMethod("DetectionShipLocked", false);
    }
}
