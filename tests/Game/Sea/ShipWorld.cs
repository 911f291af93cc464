/*
 * Builds the surroundings the sea tests run in and a ship model to put there. ShipWorld sets up a
 * resource world, adds the pool, sound and ship managers to the application and writes the
 * placeholder cube's files into the content folder; TestShip assembles a model in code under one
 * root object. Tests create the world first, then their ships, and dispose the world at the end,
 * which resets the event state and releases the resources.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Sea;

/// <summary>
/// A test build's world with an application folder of its own holding the placeholder "ShipCube", the pool
/// manager, the sound manager and the sea-world registry on "GameManager".
/// </summary>
public sealed class ShipWorld : IDisposable
{
    public ResourceWorld Res { get; }
    public TestScope Scope => Res.Scope;
    public ObjectPoolManager Pools { get; }
    public SynPlayerManager Ships { get; }

    public ShipWorld(bool bundleMode = false, bool withCube = true)
    {
        Res = new ResourceWorld(bundleMode);
        // Event state is reached statically and so can outlive one world; it is reset here and
        // again in Dispose so that a test does not start with what another left.
        KXEvent.ResetForTests();
        Pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Ships = AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        if (!withCube) return;
        Res.WriteContent("Shaders/Flat.shader", Fixture.ShaderText);
        Res.WriteContent("Meshes/Cube.mesh", Fixture.QuadMesh());
        Res.WriteContent("Materials/Placeholder.mat", """{ "shader": "Test/Flat", "colors": { "_Color": [1, 1, 1, 1] } }""");
        // The refs name the files written above by folder and name without extension, so a rename
        // has to change both. The scale differs from the collider and default sizes the tests
        // expect, which lets them see that it is replaced.
        Res.WriteContent("ShipCube.prefab", """
            { "name": "ShipCube", "scale": [2, 1.5, 8],
              "components": [ { "component": "MeshFilter", "mesh": { "ref": "Meshes/Cube" } },
                              { "component": "MeshRenderer", "materials": [ { "ref": "Materials/Placeholder" } ] } ] }
            """);
    }

    public void Frame() => Scope.Host.Frame();

    /// <summary>One physics step of <see cref="Time.fixedDeltaTime"/>.</summary>
    public void Step()
    {
        // A frame as long as one fixed step should run physics once; the check stops the test here
        // if the loop ran no step or several.
        Scope.Host.Frame(Time.fixedDeltaTime);
        Assert.Equal(1, Scope.Host.Loop.PhysicsStepsLastFrame);
    }

    public int Count(LogKind kind, string text)
    {
        lock (Scope.Logs) return Scope.Logs.Count(l => l.kind == kind && l.text == text);
    }

    public void Dispose()
    {
        KXEvent.ResetForTests();
        Res.Dispose();
    }
}

/// <summary>
/// A ship model made in code the way content makes them: hulls, sails and transparent parts per detail level
/// under a level-of-detail group, the three hull variants, a box collider and an animator with "ActID".
/// </summary>
public sealed class TestShip
{
    public static readonly Color HullTeam = new(0.7f, 0.1f, 0.1f, 1f);
    public static readonly Color SailWhite = new(0.9f, 0.9f, 0.85f, 1f);

    public GameObject Root { get; }
    public BaseShipController Controller { get; }
    public BaseShipAppearance Look { get; }

    public GameObject Part(string name) => Root.transform.FindDeep(name)?.gameObject;

    public static Shader HullShader => Shader.Find("Custom/TeamColors") ?? new Shader("Custom/TeamColors", "v", "f");
    public static Shader SailShader => Shader.Find("Custom/Decal Double Side") ?? new Shader("Custom/Decal Double Side", "v", "f");

    /// <param name="bodies">names of the hull per level; null leaves that entry empty</param>
    public TestShip(string name = "ship_test", string[] bodies = null, string[] sails = null, string[] transparents = null,
        bool collider = true, Texture sailDecal = null, Shader sailShader = null)
    {
        // A null array means the three default parts; a null inside an array leaves a gap at that
        // level, and Parts keeps its index so the later levels do not shift.
        bodies ??= new[] { "B0", "B1", "B2" };
        sails ??= new[] { "S0", "S1", "S2" };
        transparents ??= new[] { "T0", "T1", "T2" };
        Root = new GameObject(name);
        var hull = new Material(HullShader) { name = "Hull" };
        hull.SetColor("_TeamColor", HullTeam);
        var sail = new Material(sailShader ?? SailShader) { name = "Sail" };
        sail.SetColor("_Color", SailWhite);
        if (sailDecal != null) sail.SetTexture("_DecalTex", sailDecal);
        var glass = new Material(HullShader) { name = "Rigging" };

        GameObject[] Parts(string[] names, Material m) => names.Select(n => n is null ? null : Child(n, m)).ToArray();
        Controller = Root.AddComponent<BaseShipController>();
        Controller.Lodbodys = Parts(bodies, hull);
        Controller.Lodsails = Parts(sails, sail);
        Controller.Lodtransparents = Parts(transparents, glass);
        Look = Root.AddComponent<BaseShipAppearance>();
        Look.Body_SR = Child("Body_SR", hull);
        Look.Body_S = Child("Body_S", hull);
        Look.Body_A = Child("Body_A", hull);
        // The variants start hidden and stay outside the three part arrays, so neither Shown nor
        // the detail group includes them.
        foreach (GameObject v in new[] { Look.Body_SR, Look.Body_S, Look.Body_A }) v.SetActive(false);
        if (collider)
        {
            BoxCollider box = Root.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 6, 1);
            box.size = new Vector3(8, 14, 32);
        }
        LODGroup lod = Root.AddComponent<LODGroup>();
        var levels = new List<LOD>();
        for (int i = 0; i < 3; i++)
        {
            var rs = new List<Renderer>();
            // Arrays may be shorter than three or have gaps, so both are checked before a renderer
            // is taken. With hulls B0, null, B2, level 1 gets S1 and T1 alone. The thresholds fall
            // from 0.3 to 0.15 and 0.1.
            foreach (GameObject[] parts in new[] { Controller.Lodbodys, Controller.Lodsails, Controller.Lodtransparents })
                if (i < parts.Length && parts[i] != null) rs.Add(parts[i].GetComponent<Renderer>());
            levels.Add(new LOD(0.3f / (i + 1), rs.ToArray()));
        }
        lod.SetLODs(levels.ToArray());
        Animator animator = Root.AddComponent<Animator>();
        animator.controllerText = new TextAsset("""
            { "parameters": [ { "name": "ActID", "type": "int" } ], "clips": [ { "name": "sailing", "length": 2, "loop": true } ],
              "layers": [ { "states": [ { "name": "sailing", "clip": "sailing" } ] } ] }
            """) { name = "ShipAnimator" };
        Controller.shipModel = Root;
    }

    private GameObject Child(string name, Material m)
    {
        var go = new GameObject(name);
        go.transform.SetParent(Root.transform, false);
        go.AddComponent<MeshFilter>();
        // Parts of one kind hold the same material object, so a change made to the shared material
        // shows on all of them.
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>The names of the parts that show now, in the order of the part arrays.</summary>
    public string Shown()
    {
        // activeSelf reads the part's own switch, so the result does not depend on the root being
        // active.
        var names = new List<string>();
        foreach (GameObject[] parts in new[] { Controller.Lodbodys, Controller.Lodsails, Controller.Lodtransparents })
            foreach (GameObject p in parts)
                if (p != null && p.activeSelf) names.Add(p.name);
        return string.Join(",", names);
    }

    /// <summary>
    /// Looks at direct children by prefix, so a suffix after the prefab's name does not matter;
    /// null when no cube has been made. A hidden cube is still found, which is why tests check
    /// activeSelf too.
    /// </summary>
    public GameObject Cube => Root.transform.Children.Select(c => c.gameObject).FirstOrDefault(g => g.name.StartsWith("ShipCube", StringComparison.Ordinal));
}
