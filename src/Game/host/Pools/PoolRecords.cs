using Tidewright.Engine;

namespace Tidewright;

/// <summary>A named resource path.</summary>
public class ObjRes
{
    public string Name;
    public string Path;

    public ObjRes(string name, string path)
    {
        Name = name;
        Path = path;
    }
}

/// <summary>The settings of one pool: its name, template, size and whether it may grow.</summary>
[Serializable]
public class PoolInfo
{
    public string poolName;
    public GameObject prefab;
    public int poolSize;
    public bool fixedSize;
}
