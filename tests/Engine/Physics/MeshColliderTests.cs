/*
 * Checks that a MeshCollider casts against the current state of its shared mesh, and that
 * triangles given directly take the mesh's place. Rays run from the origin along z, so the hit
 * distance equals the z of the surface and shows which geometry is in use.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class MeshColliderTests : EngineTest
{
    /// <summary>
    /// Both triangles use the diagonal from corner 0 to corner 2, and the square spans -1 to 1, so
    /// a ray along the z axis meets it.
    /// </summary>
    private static Mesh Square(float z)
    {
        var mesh = new Mesh { name = "square" };
        mesh.vertices = new[] { new Vector3(-1, -1, z), new Vector3(-1, 1, z), new Vector3(1, 1, z), new Vector3(1, -1, z) };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    [Fact]
    public void AMeshColliderFollowsItsMeshThroughEditsAndRelease()
    {
        Mesh mesh = Square(5f);
        var collider = new GameObject("sail").AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h));
        Assert.Equal(5f, h.distance, 4);

        // Only the vertices are replaced and the collider is not told. The old triangle indices
        // still fit, as there are again four vertices.
        mesh.vertices = Square(8f).vertices;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(8f, h.distance, 4);

        mesh.Release();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Null(collider.sharedMesh);
    }

    [Fact]
    public void TrianglesGivenDirectlyReplaceTheMesh()
    {
        var collider = new GameObject("sail").AddComponent<MeshCollider>();
        collider.sharedMesh = Square(5f);
        collider.SetTriangles(new[] { new Vector3(-1, -1, 3), new Vector3(0, 1, 3), new Vector3(1, -1, 3) }, new[] { 0, 1, 2 });
        Assert.Null(collider.sharedMesh);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h));
        Assert.Equal(3f, h.distance, 4);
        Assert.Equal(0, h.triangleIndex);
    }
}
