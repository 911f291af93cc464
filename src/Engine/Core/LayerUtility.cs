namespace Tidewright.Engine;

/// <summary>Putting a whole object tree on one layer.</summary>
public static class LayerUtility
{
    /// <summary>
    /// The object of <paramref name="root"/> and everything below it, depth first with children in order, go to
    /// <paramref name="layer"/>. A layer outside 0..31 is refused once (logged) and nothing changes.
    /// </summary>
    public static void SetLayerRecursively(Transform root, int layer)
    {
        if (root is null || root.destroyed) return;
        if (layer is < 0 or > 31)
        {
            Log.Error($"Layer {layer} is outside 0..31 (tree of {root.gameObject.name})");
            return;
        }
        Set(root, layer);
    }

    public static void SetLayerRecursively(GameObject root, int layer) => SetLayerRecursively(root?.transform, layer);

    private static void Set(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (Transform child in t.Children) Set(child, layer);
    }
}
