using Tidewright.Engine;

namespace Tidewright;

/// <summary>Makes an empty marker under <see cref="m_ParentObject"/> for every node named "Port_…" of its model, on demand.</summary>
public class PortBatchLocator : Behaviour
{
    private const string PortPrefix = "Port_";

    public GameObject m_ParentObject;
    public List<GameObject> children = new();

    /// <summary>Markers where the port nodes are: at a node's renderer's centre when it has a mesh renderer, else at the node.</summary>
    public void CreatePorts()
    {
        DestoryChildren();
        if (m_ParentObject == null)
        {
            Log.Error("ParentObject is null!");
            return;
        }
        foreach (Transform node in gameObject.GetComponentsInChildren<Transform>())
        {
            if (!node.gameObject.name.StartsWith(PortPrefix, StringComparison.Ordinal)) continue;
            var marker = new GameObject(node.gameObject.name);
            children.Add(marker);
            marker.transform.SetParent(m_ParentObject.transform, false);
            MeshRenderer r = node.gameObject.GetComponent<MeshRenderer>();
            marker.transform.localPosition = r != null ? r.bounds.center : node.position;
        }
    }

    public void DestoryChildren()
    {
        foreach (GameObject go in children)
            if (go != null) Destroy(go);
        children.Clear();
    }

    public void Clear() => DestoryChildren();
}
