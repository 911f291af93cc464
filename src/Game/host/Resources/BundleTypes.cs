using Tidewright.Engine;

namespace Tidewright;

/// <summary>A receiver of bundle loads (the interface's 3D-model holders): called with the bundle and the loaded objects.</summary>
public interface ILoadAssetBundle
{
    void LoadPrefabFromBundle(AssetBundle bundle, EngineObject[] objects);
}

/// <summary>One loaded bundle and the number of its holders (served requests and bundles that depend on it).</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}
