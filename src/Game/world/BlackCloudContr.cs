using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The world map's clouds over its 17 regions. Each region has a mask (black where the region lies, white where
/// the clouds stay); unlocking the region multiplies the mask into the region's rectangle of the 140 x 70 data
/// texture. The masks are read once, when the component wakes; the scripts keep which regions are unlocked and
/// replay them.
/// </summary>
public sealed class BlackCloudContr : CloudTextureBase
{
    public Texture2D maskTex01, maskTex02, maskTex03, maskTex04, maskTex05, maskTex06, maskTex07, maskTex08_1, maskTex08_2,
        maskTex09, maskTex10_1, maskTex10_2, maskTex11, maskTex12, maskTex13, maskTex14, maskTex15;

    // row by row from the bottom of each mask's rectangle
    public Color[] maskColors01, maskColors02, maskColors03, maskColors04, maskColors05, maskColors06, maskColors07,
        maskColors08_1, maskColors08_2, maskColors09, maskColors10_1, maskColors10_2, maskColors11, maskColors12,
        maskColors13, maskColors14, maskColors15;

    protected override void Awake()
    {
        foreach (CloudAreas.Area a in CloudAreas.All)
        {
            Texture2D mask = MaskTex(a.mask);
            if (mask == null)
            {
                Util.LogError($"BlackCloudContr: maskTex{a.mask} (area {a.id}) is not set; that area cannot be unlocked");
                continue;
            }
            // null, logged, when the rectangle does not fit the mask
            MaskColors(a.mask) = mask.GetPixels(a.mx, a.my, a.width, a.height);
        }
        WakeData(CloudAreas.DataWidth, CloudAreas.DataHeight);
    }

    /// <summary>Multiplies the area's mask into its rectangle of the data texture; other ids do nothing.</summary>
    public override void UnlockCell(int areaId)
    {
        if (!CloudAreas.TryGet(areaId, out CloudAreas.Area a))
        {
            Util.LogError($"BlackCloudContr: there is no area {areaId}; the areas are 1 to {CloudAreas.Count}");
            return;
        }
        if (dataTexture == null) return;
        Color[] mask = MaskColors(a.mask);
        if (mask is null || mask.Length < a.width * a.height)
        {
            Util.LogError($"BlackCloudContr: area {areaId} has no colours of maskTex{a.mask}; nothing unlocked");
            return;
        }
        int outside = 0;
        for (int x = a.x0; x < a.x0 + a.width; x++)
            for (int y = a.y0; y < a.y0 + a.height; y++)
            {
                int i = (y - a.y0) * a.width + (x - a.x0);
                if (!MultiplyTexel(x, y, i, mask[i])) outside++;
            }
        if (outside > 0)
            Util.LogError($"BlackCloudContr: area {areaId} reaches outside the {dataTexture.width} x {dataTexture.height} data texture; {outside} texels left out");
    }

    private ref Texture2D MaskTex(string n)
    {
        switch (n)
        {
            case "01": return ref maskTex01;
            case "02": return ref maskTex02;
            case "03": return ref maskTex03;
            case "04": return ref maskTex04;
            case "05": return ref maskTex05;
            case "06": return ref maskTex06;
            case "07": return ref maskTex07;
            case "08_1": return ref maskTex08_1;
            case "08_2": return ref maskTex08_2;
            case "09": return ref maskTex09;
            case "10_1": return ref maskTex10_1;
            case "10_2": return ref maskTex10_2;
            case "11": return ref maskTex11;
            case "12": return ref maskTex12;
            case "13": return ref maskTex13;
            case "14": return ref maskTex14;
            case "15": return ref maskTex15;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "no such mask");
        }
    }

    private ref Color[] MaskColors(string n)
    {
        switch (n)
        {
            case "01": return ref maskColors01;
            case "02": return ref maskColors02;
            case "03": return ref maskColors03;
            case "04": return ref maskColors04;
            case "05": return ref maskColors05;
            case "06": return ref maskColors06;
            case "07": return ref maskColors07;
            case "08_1": return ref maskColors08_1;
            case "08_2": return ref maskColors08_2;
            case "09": return ref maskColors09;
            case "10_1": return ref maskColors10_1;
            case "10_2": return ref maskColors10_2;
            case "11": return ref maskColors11;
            case "12": return ref maskColors12;
            case "13": return ref maskColors13;
            case "14": return ref maskColors14;
            case "15": return ref maskColors15;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "no such mask");
        }
    }
}
