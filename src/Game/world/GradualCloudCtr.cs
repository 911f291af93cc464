using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A cloud overlay that fades out: its renderer's "_Color" is black with the overlay's opacity, and its picture is
/// chosen by the region it covers.
/// </summary>
public sealed class GradualCloudCtr : Base
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>The opacity now.</summary>
    public float alpha1;
    /// <summary>Opacity lost per second while fading.</summary>
    public float parameter;
    public bool isAlpha;

    // the numbering skips 3
    public Texture texture1, texture2, texture4, texture5;

    private bool _toldNoRenderer;

    /// <summary>Sets the opacity and, for a region 1 to 17, the picture that suits it.</summary>
    public void ResetAlpha(float Alpha, int areaId)
    {
        Material m = OwnMaterial();
        if (m is null) return;
        m.SetColor(ColorId, new Color(0f, 0f, 0f, Alpha));
        if (areaId < 1 || areaId > CloudAreas.Count) return;
        m.mainTexture = areaId switch
        {
            3 or 6 => texture5,
            11 => texture2,
            12 or 13 => texture4,
            _ => texture1,
        };
    }

    /// <summary>Starts a fade from <paramref name="alpha"/> at <paramref name="index"/> opacity per second.</summary>
    public void AlphaSet(float alpha, float index)
    {
        alpha1 = alpha;
        parameter = index;
        isAlpha = true;
    }

    protected override void Update()
    {
        if (!isAlpha) return;
        alpha1 = Math.Clamp(alpha1 - Time.deltaTime * parameter, -0.1f, 1f);
        OwnMaterial()?.SetColor(ColorId, new Color(0f, 0f, 0f, alpha1));
        if (alpha1 <= 0f) isAlpha = false;
    }

    private Material OwnMaterial()
    {
        MeshRenderer r = GetComponent<MeshRenderer>();
        if (r != null) return r.material;
        // said once: a fade calls this every frame
        if (!_toldNoRenderer) Util.LogError($"GradualCloudCtr on '{name}' has no mesh renderer to fade");
        _toldNoRenderer = true;
        return null;
    }
}
