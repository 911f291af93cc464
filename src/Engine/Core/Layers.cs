/*
 * Maps layer numbers to names through one static table of 32 slots, and builds and tests int masks
 * in which bit n stands for layer n.
 */
namespace Tidewright.Engine;

/// <summary>The 32 object layers and their names; masks are bit sets of layers.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask() => ResetNames();

    public static void ResetNames()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void SetName(int layer, string name)
    {
        if (layer < 0 || layer > 31) { Log.Error($"Layer {layer} is outside 0..31"); return; }
        Names[layer] = name;
    }

    /// <summary>
    /// The comparison is exact, case included; if two layers share a name, the lower number wins.
    /// </summary>
    public static int NameToLayer(string name)
    {
        // unnamed layers hold null, which must not match a missing name
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            // An unknown name must be skipped, since 1 << -1 would set bit 31. With the built-in
            // names, "Default" and "UI" give 1 | 32 = 33.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
    /// <summary>
    /// C# shifts an int by the low five bits of the count, so without the range test layer 32 would
    /// read as layer 0.
    /// </summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
