using Tidewright.Engine;

namespace Tidewright;

/// <summary>Hands the scripts the path objects placed in its scene.</summary>
public class CrossServerPathManager : Manager
{
    public GameObject[] paths;

    public GameObject[] getPaths() => paths;
}
