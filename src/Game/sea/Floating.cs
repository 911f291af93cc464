using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Sets its ship's height to the water under it once per physics step, without any physics: the drawn water's
/// height over the ship's x and z plus <see cref="buoyancy"/>. Until the ocean can be asked the ship holds the last
/// height it was given (0 at first); a failed question keeps it too.
/// </summary>
public class Boyant : Behaviour
{
    public Ocean ocean;
    /// <summary>Added to the water height; positive lifts the ship.</summary>
    public float buoyancy;
    public bool hasChoppy;
    public float oldPosY;

    protected override void Start()
    {
        ocean = Ocean.Singleton;
        hasChoppy = ocean != null && ocean.choppyScale > 0f;
    }

    protected override void FixedUpdate()
    {
        if (ocean == null) return;
        Vector3 p = transform.position;
        if (!ocean.isReady)
        {
            transform.position = new Vector3(p.X, oldPosY, p.Z);
            return;
        }
        // choppy waves shift the surface sideways: the height over x is that of the point resting at x - d
        float d = 0f;
        if (hasChoppy && !ocean.GetChoppyAtLocation2(p.X, p.Z, out d)) d = 0f;
        float h = ocean.GetWaterHeightAtLocation2(p.X - d, p.Z, out float water) ? water + buoyancy : oldPosY;
        transform.position = new Vector3(p.X, h, p.Z);
        oldPosY = h;
    }
}

/// <summary>
/// Floats a ship that has a rigid body: once a frame four points of the hull, 13 units across and 41 along, are
/// pushed towards the water surface by a spring (20 force units per unit of depth) and a damper (0.3 of the point's
/// vertical speed), so the ship heaves, pitches and rolls with the waves. While the ocean cannot be asked the spring
/// keeps its last value.
/// </summary>
public class Buoyancy : Behaviour
{
    public const float Spring = 20f;
    public const float Damper = 0.3f;
    public const float Width = 13f, Length = 41f;

    public Ocean ocean;
    public bool moreAccurate = true;
    public List<Vector3> blobs = new();
    public Rigidbody rrigidbody;
    public Vector3 wpos;
    public float buyancy;
    public float off;
    public float damp;

    protected override void Start()
    {
        rrigidbody = GetComponent<Rigidbody>();
        if (rrigidbody != null) rrigidbody.centerOfMass = Vector3.Zero;
        blobs.Clear();
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                blobs.Add(new Vector3((i - 0.5f) * Width, 0f, (j - 0.5f) * Length));
    }

    protected override void Update() => updateBuoyancy();

    public void updateBuoyancy()
    {
        if (ocean == null) ocean = Ocean.Singleton;
        if (ocean == null || rrigidbody == null) return;
        foreach (Vector3 blob in blobs)
        {
            wpos = transform.TransformPoint(blob);
            if (ocean.isReady)
            {
                if (ocean.choppyScale > 0f) ocean.GetChoppyAtLocation(wpos.X, wpos.Z, out off);
                float x = wpos.X - off;
                bool known = moreAccurate ? ocean.GetWaterHeightAtLocation2(x, wpos.Z, out float water) : ocean.GetWaterHeightAtLocation(x, wpos.Z, out water);
                if (known) buyancy = (wpos.Y - water) * Spring;
            }
            damp = rrigidbody.GetPointVelocity(wpos).Y;
            rrigidbody.AddForceAtPosition(-Vector3.UnitY * (buyancy + damp * Damper), wpos);
        }
    }
}
