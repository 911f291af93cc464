using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// The world map as the map screen shows it: the map's picture, its clouds, the fade over a region and the own
/// ship's mark, seen from above by the map's own camera over the whole screen. The camera is laid so that the map
/// fills the part of the interface the screen gives it, every frame, so it follows a resized window. Map space is
/// world space: the map's plane spans the world's x and z (its scale is the world's size).
/// </summary>
public sealed class WorldMapView : Base
{
    public Camera mapCamera;
    public Transform map;
    public BlackCloudContr clouds;
    public GradualCloudCtr fade;
    public Transform ship;

    private UIObject _area;
    private float _pixelsPerUnit;

    // the clouds keep the charted waters across scene loads, and a child lives only as long as its root
    protected override void Awake() => GameObject.DontDestroyOnLoad(gameObject);

    /// <summary>The interface object whose box the map fills (keeping its shape, centred); null lets go.</summary>
    public void FitTo(UIObject area)
    {
        _area = area;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (_area is null || _area.isDisposed || mapCamera == null || map == null) return;
        Rect box = _area.LocalToGlobal(new Rect(0, 0, _area.width, _area.height));
        Vector3 size = map.localScale;
        if (box.width <= 0f || box.height <= 0f || size.X <= 0f || size.Z <= 0f || Screen.height <= 0) return;
        float k = MathF.Min(box.width / size.X, box.height / size.Z);
        mapCamera.orthographic = true;
        mapCamera.orthographicSize = Screen.height / (2f * k);
        // the map's centre lands on the box's centre; screen y runs down, the map's z up
        Vector3 c = map.localPosition;
        Transform t = mapCamera.transform;
        t.localPosition = new Vector3(c.X + (Screen.width / 2f - (box.x + box.width / 2f)) / k, t.localPosition.Y, c.Z + (box.y + box.height / 2f - Screen.height / 2f) / k);
        _pixelsPerUnit = k;
    }

    /// <summary>Where a world point shows, in the space of the object the map fills; zero before it is fitted.</summary>
    public Vector2 MapPoint(float x, float z)
    {
        if (_area is null || _area.isDisposed || _pixelsPerUnit <= 0f) return Vector2.Zero;
        Vector3 cam = mapCamera.transform.localPosition;
        var screen = new Vector2(Screen.width / 2f + (x - cam.X) * _pixelsPerUnit, Screen.height / 2f - (z - cam.Z) * _pixelsPerUnit);
        return _area.GlobalToLocal(screen);
    }

    /// <summary>Shows the own ship's mark at a world point.</summary>
    public void SetShip(float x, float z)
    {
        if (ship == null) return;
        ship.localPosition = new Vector3(x, ship.localPosition.Y, z);
        ship.gameObject.SetActive(true);
    }

    public void HideShip()
    {
        if (ship != null) ship.gameObject.SetActive(false);
    }

    /// <summary>Lays the fade over a rectangle of the world (its two corners).</summary>
    public void PlaceFade(float x0, float z0, float x1, float z1)
    {
        if (fade == null) return;
        Transform t = fade.transform;
        t.localPosition = new Vector3((x0 + x1) / 2f, t.localPosition.Y, (z0 + z1) / 2f);
        t.localScale = new Vector3(MathF.Abs(x1 - x0), 1f, MathF.Abs(z1 - z0));
    }
}
