using Tidewright.Engine;

namespace Tidewright;

/// <summary>A debugging aid: at creation writes to the log the name of every object in the scene that carries a camera.</summary>
public sealed class FindCom : Behaviour
{
    public List<GameObject> obj = new();

    // every active object's whole tree is walked, so a camera under several active objects is named for each
    protected override void Awake()
    {
        obj.Clear();
        foreach (GameObject o in World.Current.AllObjects().ToArray())
        {
            if (o == null || !o.activeInHierarchy) continue;
            foreach (Camera c in o.GetComponentsInChildren<Camera>(true))
            {
                obj.Add(c.gameObject);
                Log.Info(c.gameObject.name);
            }
        }
    }
}
