/*
 * Splits the meshes at and below this object into grid pieces. SplitChildren drops the earlier
 * pieces, then runs Split on one mesh filter after another; Split copies the mesh into the base
 * fields, MapTrianglesToGridNodes sorts its triangles into cells, and CreateMesh builds one object
 * per cell. The base fields, triDictionary and _order are overwritten by each source, so sources
 * cannot be interleaved, while childen gathers pieces across sources until DestroyChildren empties
 * it.
 */
using System.Globalization;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Cuts a large mesh (a world map) into sub-meshes along a regular grid: one child object of
/// <see cref="m_ParentObject"/> per grid cell that holds triangles, each with its own renderer and collider. A
/// triangle goes to the cell of its centroid. An authoring operation: nothing in the running game calls it.
/// </summary>
public sealed class MeshSplitManager : Behaviour
{
    /// <summary>A grid cell, in hundredths of a unit.</summary>
    public readonly struct GridCoordinates : IEquatable<GridCoordinates>
    {
        /// <summary>
        /// Steps per unit. Whole steps make key equality exact, where computed floats could differ
        /// in their last bits: 1500 is kept as 150000. An int holds about 21.4 million units either
        /// way.
        /// </summary>
        public static readonly int precision = 100;
        public readonly int x, y, z;

        public GridCoordinates(float x, float y, float z)
        {
            this.x = (int)MathF.Round(precision * x, MidpointRounding.ToEven);
            this.y = (int)MathF.Round(precision * y, MidpointRounding.ToEven);
            this.z = (int)MathF.Round(precision * z, MidpointRounding.ToEven);
        }

        public bool Equals(GridCoordinates o) => x == o.x && y == o.y && z == o.z;
        public override bool Equals(object obj) => obj is GridCoordinates g && Equals(g);
        public override int GetHashCode() => HashCode.Combine(x, y, z);

        /// <summary>
        /// Converts back to units with a culture-independent decimal point, as the text names both
        /// the child object and its mesh: 150000, 0, 300000 gives (1500,0,3000).
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})",
            (float)x / precision, (float)y / precision, (float)z / precision);
    }

    public GameObject m_ParentObject;
    public string m_MeshSavePath = "Game/WorldMapSubMeshes/";
    public bool m_CreateMeshAssets;
    public bool drawGrid;
    public float gridSize = 1500f;
    public bool axisX = true, axisY, axisZ = true;
    public int renderLayerIndex;
    public string renderLayerName = "Default";
    public bool useSortingLayerFromThisMesh = true;
    public bool useStaticSettingsFromThisMesh = true;

    public Mesh baseMesh;
    public MeshRenderer baseRenderer;
    public Vector3[] baseVerticles = Array.Empty<Vector3>();
    public int[] baseTriangles = Array.Empty<int>();
    public Vector2[] baseUvs = Array.Empty<Vector2>();
    public Vector3[] baseNormals = Array.Empty<Vector3>();
    /// <summary>
    /// Source vertex indices per cell, in runs of three, one run per triangle.
    /// </summary>
    public Dictionary<GridCoordinates, List<int>> triDictionary = new();
    public List<GameObject> childen = new();

    // the cells in the order they were first met
    private readonly List<GridCoordinates> _order = new();

    public int GetUsedAxisCount() => (axisX ? 1 : 0) + (axisY ? 1 : 0) + (axisZ ? 1 : 0);

    public void SplitChildren()
    {
        if (m_ParentObject == null)
        {
            Log.Error("ParentObject is null");
            return;
        }
        // Comes after the parent check, so a missing parent leaves the earlier pieces alone, and
        // before the search below, so that old pieces lying under this object are not split as
        // sources.
        DestroyChildren();
        foreach (MeshFilter f in gameObject.GetComponentsInChildren<MeshFilter>(true)) Split(f.gameObject);
    }

    /// <summary>
    /// Adds the pieces of one object to those already in childen; it removes none, so a direct
    /// caller clears first if pieces of an earlier run exist. m_ParentObject must be set.
    /// </summary>
    public void Split(GameObject go)
    {
        MeshFilter filter = go.GetComponent<MeshFilter>();
        if (filter == null)
        {
            Log.Error("Mesh Filter Component is missing.");
            return;
        }
        // With no axis chosen, every triangle would land in cell (0,0,0). Checked before the
        // renderer is switched off, so a refused source stays visible.
        if (GetUsedAxisCount() == 0)
        {
            Log.Error("You have to choose at least 1 axis.");
            return;
        }
        baseMesh = filter.sharedMesh;
        if (baseMesh == null) return;
        baseRenderer = go.GetComponent<MeshRenderer>();
        // The pieces take over the drawing; left on, the source would be drawn in the same places.
        if (baseRenderer != null) baseRenderer.enabled = false;
        baseVerticles = baseMesh.vertices;
        baseTriangles = baseMesh.triangles;
        baseUvs = baseMesh.uv;
        baseNormals = baseMesh.normals;
        MapTrianglesToGridNodes();
        foreach (GridCoordinates cell in _order) CreateMesh(go, cell, triDictionary[cell]);
    }

    /// <summary>
    /// Gives the upper edge of the cell, not its centre. With gridSize 1500, 100 gives round(0.57)
    /// = 1, so 1500; 1600 gives round(1.57) = 2, so 3000; -100 gives round(0.43) = 0, so 0. Exact
    /// edges are ties and go to the even number: 1500 gives round(1.5) = 2, so 3000, and 3000 gives
    /// round(2.5) = 2, also 3000.
    /// </summary>
    private float Snap(float c) => MathF.Round(c / gridSize + 0.5f, MidpointRounding.ToEven) * gridSize;

    private void MapTrianglesToGridNodes()
    {
        triDictionary = new Dictionary<GridCoordinates, List<int>>();
        _order.Clear();
        // The bound skips an incomplete last triple: 7 indices give two triangles.
        for (int i = 0; i + 2 < baseTriangles.Length; i += 3)
        {
            int t0 = baseTriangles[i], t1 = baseTriangles[i + 1], t2 = baseTriangles[i + 2];
            Vector3 c = (baseVerticles[t0] + baseVerticles[t1] + baseVerticles[t2]) / 3f;
            // Centroids are in the source mesh's own space, so the grid is too. An axis not chosen
            // stays 0, which leaves that direction uncut.
            var cell = new GridCoordinates(axisX ? Snap(c.X) : 0f, axisY ? Snap(c.Y) : 0f, axisZ ? Snap(c.Z) : 0f);
            if (!triDictionary.TryGetValue(cell, out List<int> list))
            {
                triDictionary[cell] = list = new List<int>();
                _order.Add(cell);
            }
            list.Add(t0);
            list.Add(t1);
            list.Add(t2);
        }
    }

    /// <summary>
    /// Builds the piece for one cell from the base fields, which must still hold the source that
    /// the indices refer to.
    /// </summary>
    private void CreateMesh(GameObject parentGo, GridCoordinates gridCoordinates, List<int> dictionaryTriangles)
    {
        var child = new GameObject("SubMesh " + parentGo.name + " " + gridCoordinates);
        child.transform.SetParent(m_ParentObject.transform, false);
        child.transform.localPosition = Vector3.Zero;
        child.transform.localScale = Vector3.One;
        // Only the rotation comes from the source; position and scale are those of m_ParentObject,
        // as the vertices are copied unchanged.
        child.transform.localRotation = parentGo.transform.localRotation;
        MeshFilter filter = child.AddComponent<MeshFilter>();
        MeshRenderer renderer = child.AddComponent<MeshRenderer>();
        MeshCollider collider = child.AddComponent<MeshCollider>();
        if (baseRenderer != null) renderer.sharedMaterial = baseRenderer.sharedMaterial;
        if (useSortingLayerFromThisMesh && baseRenderer != null)
        {
            renderer.sortingLayerName = baseRenderer.sortingLayerName;
            renderer.sortingOrder = baseRenderer.sortingOrder;
        }
        else
        {
            renderer.sortingLayerName = renderLayerName;
            renderer.sortingOrder = renderLayerIndex;
        }
        if (useStaticSettingsFromThisMesh) child.isStatic = parentGo.isStatic;

        // a source without normals or UVs gives pieces without them, not an index past their end
        bool normals = baseNormals.Length == baseVerticles.Length, uvs = baseUvs.Length == baseVerticles.Length;
        // One vertex per triangle corner, with nothing shared: two triangles that share an edge
        // use 4 source vertices and give 6 here. The new indices are therefore just 0, 1, 2 and so
        // on, and the corner order, hence the facing, is kept.
        var v = new Vector3[dictionaryTriangles.Count];
        var n = normals ? new Vector3[v.Length] : Array.Empty<Vector3>();
        var uv = uvs ? new Vector2[v.Length] : Array.Empty<Vector2>();
        var tris = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            int src = dictionaryTriangles[i];
            v[i] = baseVerticles[src];
            if (normals) n[i] = baseNormals[src];
            if (uvs) uv[i] = baseUvs[src];
            tris[i] = i;
        }
        childen.Add(child);
        var mesh = new Mesh { name = gridCoordinates.ToString() };
        // Vertices go in first, since the triangles index them.
        mesh.vertices = v;
        mesh.triangles = tris;
        if (uvs) mesh.uv = uv;
        if (normals) mesh.normals = n;
        filter.sharedMesh = mesh;
        collider.sharedMesh = mesh;
    }

    public void Clear()
    {
        DestroyChildren();
        foreach (Transform c in transform.Children)
        {
            MeshRenderer r = c.gameObject.GetComponent<MeshRenderer>();
            if (r != null) r.enabled = true;
        }
    }

    public void DestroyChildren()
    {
        // An entry may already have been destroyed elsewhere, hence the null test.
        foreach (GameObject c in childen)
            if (c != null) DestroyImmediate(c);
        childen.Clear();
    }
}
