using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The player's own ship in the sea world, taken once from its pool by the registry and kept. This first form
/// places the ship where the scripts say and accepts the rest of the registry's calls; its model, fellows, camera
/// moves and effects come with the own ship's own work, and until then each camera move reports that it did
/// nothing.
/// </summary>
public class SynMainPlayer : Base
{
    public float offsetHeight = 16f;
    private Vector3 dir;
    public GameObject shipModel;
    public static string ActID = "ActID";

    public void SynPos(float speed, int view, bool anchor, int quality) => UpdateSpeed(speed, view, anchor, quality);

    public void UpdateSpeed(float speed, int view, bool anchor, int quality) { }

    public void InitPosAndDir(Vector3 pos, Vector3 dir)
    {
        this.dir = dir;
        transform.position = pos;
        if (dir.LengthSquared() > 1e-12f) transform.rotation = Rotation.LookRotation(dir, Vector3.UnitY);
    }

    public void ChangeShip(int view, string shipModel, bool anchor, int quality) { }
    public void StopSyn(bool check) { }
    public void SetStrand(bool isStrand, float rotationZ) { }
    public void PlaySailAnimation(bool play, int value) { }
    public void UpdateShipDrag(float drag) { }
    public void UpdateShipLod(int lod) { }

    public void SetShipModelState(bool value)
    {
        if (shipModel != null) shipModel.SetActive(value);
    }

    public GameObject getShipModel() => shipModel;
    public void SetEffect(int value, bool isShow) { }
    public void ClearEffect() { }

    public void CreateFellowShip(string shipId, int view, int quality, float scale, float rear, Vector3 position, Vector3 offset,
        Vector3 closestCity, bool isDeparture, string beFollowedId) { }

    public void ClearAllFellow() { }
    public void ResetFollow() { }

    public bool CameraLookAt(Vector3 pos, float duration) => false;
    public bool CameraRationY(float val, float time) => false;
    public bool CameraRation(float x, float y, float z, float time) => false;
    public bool CameraRation(float y, float time) => false;
    public bool CameraRation(float time) => false;
}
