using Tidewright.Engine;

namespace Tidewright;

/// <summary>Loads, as its child, the port its object is named after; lets the port go when destroyed.</summary>
public class SetPortUI : Base
{
    public string poolName;

    protected override void Start()
    {
        SeaSceneManager sea = MSeaSceneManager;
        if (sea != null) poolName = sea.LoadPort(gameObject.name, gameObject);
    }

    protected override void OnDestroy()
    {
        SeaSceneManager sea = MSeaSceneManager;
        if (sea != null && transform.childCount > 0) sea.RemovePort(gameObject.name, poolName, transform.GetChild(0).gameObject);
        poolName = "";
    }
}

/// <summary>Has its script set up the sea area's boundary and air walls when it starts, in place of the script's own start.</summary>
public class SetAreaBoundary : MyLuaBehaviour
{
    protected override void Start() => CallLuaMethod("setAreaBoundaryAndAirWall");
}
