using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The own ship's following fleet: ship models by id that sail in a chain behind the own model.</summary>
public partial class SynMainPlayer
{
    /// <summary>One fellow: its load state and its model (none until it has come, or when none came).</summary>
    public class FellowShipItem
    {
        public Status status = Status.notLoaded;
        public GameObject obj;
        internal readonly ShipRequests requests = new();
        internal int view;
    }

    private const float ClearPass = 0.1f;
    private const float DepartureDistance = 4f;

    /// <summary>The fellows by id, in the order they were added.</summary>
    public IReadOnlyDictionary<string, FellowShipItem> Fellows => fellowModels;

    /// <summary>
    /// Adds a fellow: its model is placed at <paramref name="position"/> (or, departing, at four times
    /// <paramref name="offset"/>, hidden until it has left the port) in the own ship's frame and follows the fellow
    /// named by <paramref name="beFollowedId"/>, or the end of the chain. An id already loading or loaded is left
    /// as it is.
    /// </summary>
    public void CreateFellowShip(string shipId, int view, int quality, float scale, float rear, Vector3 position, Vector3 offset,
        Vector3 closestCity, bool isDeparture, string beFollowedId)
    {
        this.closestCity = closestCity;
        if (fellowModels.Count == 0) beFollowedShip = shipModel;
        if (shipId is null)
        {
            Util.LogError(AppConst.IsEditModel ? "CreateFellowShip: a fellow needs an id" : "");
            return;
        }
        if (!fellowModels.TryGetValue(shipId, out FellowShipItem item)) fellowModels[shipId] = item = new FellowShipItem();
        if (item.status != Status.notLoaded) return;
        item.status = Status.loading;
        item.view = view;
        try
        {
            ShipLoads.RequestModel(MSynPlayerManager, item.requests, view,
                m => FellowArrived(shipId, item, m, view, quality, scale, rear, position, offset, closestCity, isDeparture, beFollowedId));
        }
        catch
        {
            // a refused request leaves an entry the clearing can take
            if (item.status == Status.loading) item.status = Status.loaded;
            throw;
        }
    }

    private void FellowArrived(string shipId, FellowShipItem item, GameObject m, int view, int quality, float scale, float rear,
        Vector3 position, Vector3 offset, Vector3 closestCity, bool isDeparture, string beFollowedId)
    {
        // gone from the table meanwhile: nobody wants it
        if (!fellowModels.TryGetValue(shipId, out FellowShipItem now) || !ReferenceEquals(now, item))
        {
            ShipLoads.GiveBack(view, m);
            return;
        }
        item.obj = m;
        item.status = Status.loaded;
        // no model: the fellow stays out of the chain, which goes on from where it was
        if (m == null) return;
        Transform t = m.transform;
        t.localRotation = transform.rotation;
        t.position = transform.TransformPoint(isDeparture ? offset * DepartureDistance : position);
        t.localScale = new Vector3(scale);
        BaseShipController lod = m.GetComponent<BaseShipController>();
        BoxCollider box = m.GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        if (lod != null)
        {
            lod.shipModel = m;
            lod.shipViewValue = view;
            GameObject leader = !string.IsNullOrEmpty(beFollowedId) && fellowModels.TryGetValue(beFollowedId, out FellowShipItem ahead) ? ahead.obj : beFollowedShip;
            lod.Follow(leader, offset, rear, closestCity, isDeparture);
        }
        beFollowedShip = m;
        if (lod != null) FleetDetail(lod);
        FellowQualitySkin(view, quality, m, item);
        m.name = m.name.Replace("Clone", "Fellow", StringComparison.Ordinal);
        if (m.GetComponent<Boyant>() == null) m.AddComponent<Boyant>();
        if (!isDeparture) return;
        if (lod != null) lod.EnableLod(false);
        BaseShipAppearance look = m.GetComponent<BaseShipAppearance>();
        if (look != null) look.Stash();
    }

    private void FellowQualitySkin(int view, int quality, GameObject ship, FellowShipItem item) =>
        SkinColoursAndTexture(view, quality, ship, item.requests, () => item.obj == ship && item.status == Status.loaded);

    /// <summary>Rebuilds the chain: the own model first, then every fellow that has its model, in the table's order.</summary>
    public void ResetFollow()
    {
        beFollowedShip = shipModel;
        foreach (FellowShipItem item in fellowModels.Values)
        {
            if (item.status != Status.loaded || item.obj == null) continue;
            BaseShipController lod = item.obj.GetComponent<BaseShipController>();
            if (lod != null) lod.Follow(beFollowedShip, lod.offset, lod.rear, closestCity, false);
            beFollowedShip = item.obj;
        }
    }

    /// <summary>Starts a clearing of the fellows there are now.</summary>
    public void ClearAllFellow()
    {
        if (isActiveAndEnabled)
        {
            StartRoutine(ClearFellows());
            return;
        }
        // no routine runs on an inactive ship: what can go goes now
        ClearPassOver(new List<FellowShipItem>(fellowModels.Values));
    }

    /// <summary>
    /// Clears the fellows present when it starts, one pass every 0.1 s: each that is not loading is hidden, stops
    /// following, leaves the water and goes back to its pool; one still loading is cleared in the first pass after
    /// its model has come. Fellows added after the start are not touched.
    /// </summary>
    public IEnumerator ClearFellows()
    {
        var present = new List<FellowShipItem>(fellowModels.Values);
        while (ClearPassOver(present)) yield return new WaitForSeconds(ClearPass);
    }

    // one pass; true while some of them are still loading
    private bool ClearPassOver(List<FellowShipItem> present)
    {
        List<string> noted = null;
        bool loading = false;
        foreach (KeyValuePair<string, FellowShipItem> e in fellowModels)
        {
            FellowShipItem item = e.Value;
            if (!present.Contains(item)) continue;
            if (item.status == Status.loading)
            {
                loading = true;
                continue;
            }
            ClearFellow(item);
            (noted ??= new List<string>()).Add(e.Key);
        }
        if (noted != null)
            foreach (string id in noted) fellowModels.Remove(id);
        return loading;
    }

    private static void ClearFellow(FellowShipItem item)
    {
        item.requests.CancelAll();
        GameObject m = item.obj;
        item.obj = null;
        item.status = Status.notLoaded;
        if (m == null) return;
        m.SetActive(false);
        BaseShipController lod = m.GetComponent<BaseShipController>();
        if (lod != null) lod.StopFollow();
        if (m.GetComponent<Boyant>() is Component floating) DestroyImmediate(floating);
        ShipLoads.GiveBack(lod != null ? lod.shipViewValue : item.view, m);
    }
}
