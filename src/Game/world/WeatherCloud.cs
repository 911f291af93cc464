using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The cloud layer: it stays over the main camera and its texture drifts by <see cref="cloudRotatespeed"/> a second.</summary>
public class WeatherCloud : Behaviour
{
    public Material CloudMat;
    public float cloudRotatespeed = 0.1f;
    public float CurroffsetX;
    public Transform Cameratrans;

    protected override void Start()
    {
        MeshRenderer r = GetComponent<MeshRenderer>();
        CloudMat = r != null ? r.sharedMaterial : null;
        Camera main = Camera.main;
        Cameratrans = main != null ? main.transform : null;
    }

    protected override void Update()
    {
        if (Cameratrans != null) transform.position = Cameratrans.position;
        CurroffsetX -= Time.deltaTime * cloudRotatespeed;
        if (CloudMat != null) CloudMat.mainTextureOffset = new Vector2(CurroffsetX, 0f);
    }
}

/// <summary>A fog texture that drifts sideways by <see cref="speed"/> a second.</summary>
public class fogeffect : Behaviour
{
    public Material fog;
    public Vector2 offset;
    public float speed = 0.1f;

    protected override void Start()
    {
        MeshRenderer r = GetComponent<MeshRenderer>();
        fog = r != null ? r.sharedMaterial : null;
    }

    protected override void Update()
    {
        offset.X += Time.deltaTime * speed;
        if (fog != null) fog.mainTextureOffset = offset;
    }
}
