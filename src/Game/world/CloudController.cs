using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Clouds over a regular grid of numbered cells (from 1) on a 240 x 120 data texture: unlocking a cell multiplies
/// the one 8 x 8 mask into the cell's block. Cells are placed by the grid parameters; there is no reset, so a fresh
/// fog needs a fresh component.
/// </summary>
public sealed class CloudController : CloudTextureBase
{
    public const int DataWidth = 240, DataHeight = 120;
    public const int MaskSize = 8;

    public Texture2D maskTex;
    public Color[] maskColors;

    /// <summary>Cells per row.</summary>
    public int param1 = 60;
    /// <summary>Column offset of the grid.</summary>
    public int param2 = 5;
    /// <summary>Added to <see cref="param1"/> when the row is computed.</summary>
    public int param3 = 0;
    /// <summary>Row offset of the grid.</summary>
    public int param4 = 2;
    /// <summary>Texels per cell, across and up.</summary>
    public float param5 = 3.38f, param6 = 3.4f;

    private int _maskWidth;

    protected override void Awake()
    {
        if (maskTex == null) Util.LogError("CloudController: maskTex is not set; no cell can be unlocked");
        else
        {
            maskColors = maskTex.GetPixels();
            _maskWidth = maskTex.width;
        }
        WakeData(DataWidth, DataHeight);
    }

    public override void UnlockCell(int cellId)
    {
        if (cellId < 1)
        {
            Util.LogError($"CloudController: there is no cell {cellId}; cells count from 1");
            return;
        }
        if (param1 == 0 || param1 + param3 == 0)
        {
            Util.LogError($"CloudController: the grid parameters {param1} and {param3} divide by zero; cell {cellId} not unlocked");
            return;
        }
        // the mask is read 8 wide; a mask of another width would take texels of its other rows
        if (maskColors is null || _maskWidth != MaskSize || maskColors.Length < MaskSize * MaskSize)
        {
            Util.LogError($"CloudController: the mask must be {MaskSize} texels wide and {MaskSize} high; cell {cellId} not unlocked");
            return;
        }
        if (dataTexture == null) return;
        int n = cellId - 1;
        int column = n % param1;
        int row = n / (param1 + param3);
        int outside = 0;
        for (int i = 0; i < MaskSize; i++)
            for (int j = 0; j < MaskSize; j++)
            {
                int x = (int)(i + (column + param2) * param5);
                int y = (int)(j + (row + param4) * param6);
                if (!MultiplyTexel(x, y, i + MaskSize * j, maskColors[i + MaskSize * j])) outside++;
            }
        if (outside > 0)
            Util.LogError($"CloudController: cell {cellId} reaches beyond the grid of the {dataTexture.width} x {dataTexture.height} data texture; {outside} texels left out");
    }

    // the fog has no reset: a fresh one needs a fresh component
    public void Clear() { }
    public void ClearAndApple() { }

    public void SetUpParameter(int p1, int p2, int p3, int p4, float p5, float p6)
    {
        param1 = p1;
        param2 = p2;
        param3 = p3;
        param4 = p4;
        param5 = p5;
        param6 = p6;
    }
}
