using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Merges the meshes of its object and all below it into one mesh on its own object when it starts, each placed
/// as it stands relative to this object; the objects whose meshes were taken are deactivated.
/// </summary>
public sealed class CombineMeshes : Behaviour
{
    protected override void Start()
    {
        MeshFilter[] filters = gameObject.GetComponentsInChildren<MeshFilter>();
        var parts = new List<CombineInstance>();
        // relative to this object: its own transform stays on it and must not be applied twice
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        foreach (MeshFilter f in filters)
        {
            if (f.sharedMesh == null) continue;
            parts.Add(new CombineInstance { mesh = f.sharedMesh, transform = f.transform.localToWorldMatrix * toLocal });
            f.gameObject.SetActive(false);
        }
        MeshFilter own = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var merged = new Mesh { name = name + " combined" };
        merged.CombineMeshes(parts.ToArray());
        own.sharedMesh = merged;
        gameObject.SetActive(true);
    }
}
