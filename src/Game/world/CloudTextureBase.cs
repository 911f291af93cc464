using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// What the two fog-of-war controllers share: the data texture their renderer's cloud shader reads as "_DataTex"
/// (white is cloud), the scratch values of the last texel written, and the upload kept apart from the writes, so a
/// batch of unlocks costs one upload.
/// </summary>
public abstract class CloudTextureBase : Base
{
    public const string DataTextureProperty = "_DataTex";

    public Texture2D dataTexture;

    // the last texel written: where, the index into the mask, and its colours before, from the mask and after
    public int XIndex, YIndex, multiIndex;
    public Color desColor, multi, scrColor;

    /// <summary>Unlocks a region or cell in the data texture, without uploading it.</summary>
    public abstract void UnlockCell(int cellId);

    public void LuaUnlockCell(int cellId) => UnlockCell(cellId);

    public void LuaUnlockCellWithApple(int cellId)
    {
        UnlockCell(cellId);
        AppleData();
    }

    /// <summary>Uploads the data texture to the renderer.</summary>
    public void AppleData()
    {
        if (dataTexture != null) dataTexture.Apply();
    }

    /// <summary>A new texture of the size, 8-bit RGBA without mip levels, every texel white, uploaded.</summary>
    public static Texture2D CreateTexture2d(int with, int height)
    {
        var t = new Texture2D(with, height, false) { name = "CloudData", wrapMode = TextureWrapMode.Clamp };
        var white = new byte[with * height * 4];
        Array.Fill(white, (byte)255);
        t.LoadRawTextureData(white);
        t.Apply();
        return t;
    }

    /// <summary>Kept across scene loads; makes the data texture and hands it to the own renderer's material.</summary>
    protected void WakeData(int with, int height)
    {
        GameObject.DontDestroyOnLoad(gameObject);
        dataTexture = CreateTexture2d(with, height);
        Renderer r = GetComponent<Renderer>();
        if (r == null) Util.LogError($"{GetType().Name} on '{name}' has no renderer to show its clouds");
        else r.material.SetTexture(DataTextureProperty, dataTexture);
    }

    /// <summary>Multiplies a mask colour into one data texel; false, writing nothing, for a texel outside the texture.</summary>
    protected bool MultiplyTexel(int x, int y, int index, Color mask)
    {
        if ((uint)x >= (uint)dataTexture.width || (uint)y >= (uint)dataTexture.height) return false;
        XIndex = x;
        YIndex = y;
        multiIndex = index;
        desColor = dataTexture.GetPixel(x, y);
        multi = mask;
        scrColor = desColor * multi;
        dataTexture.SetPixel(x, y, scrColor);
        return true;
    }
}
