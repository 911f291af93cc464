using System.Numerics;
using System.Text.Json.Nodes;
using Tidewright.Engine;
using static Tidewright.Tools.World.WorldContent;

namespace Tidewright.Tools.Ports;

/// <summary>
/// The scenes a ship visits ashore (content/README.md, "Port scenes"): a port (quays, warehouses, a lighthouse,
/// moored ships), its city (streets and squares) and the home port with its eight buildings. Each is one object
/// tree whose camera object registers the scene's view; the buildings are the world's own meshes.
/// </summary>
public static class PortScenes
{
    public const string Folder = "Scenes/";
    public const string Port = Folder + "Port", City = Folder + "City", HomePort = Folder + "HomePort";
    public const int PortView = 2, CityView = 3, HomePortView = 4;

    /// <summary>The home port's buildings in the flights' order: code, the look-at point the building stands on.</summary>
    public static readonly (string code, Vector3 at)[] Buildings =
    {
        ("YJS", new(-22, -6, 35)), ("XLC", new(-101, -15, 65)), ("JGC", new(-53, -10, 5)), ("BJZ", new(28, -6, 37)),
        ("CW", new(9, -15, 15)), ("YH", new(31, -2, 71)), ("LZF", new(-29, 15, 86)), ("GXT", new(-60, 5, -33)),
    };

    /// <summary>The city's buildings a tap flies to, by the names the tap flight knows.</summary>
    public static readonly string[] CityBuildings = { "JYS", "JG", "MT", "ZDF", "HSXY" };

    public static readonly Vector3 HomeRest = new(112, 80, -100);
    // where the resting home-port camera looks: the middle of the buildings
    public static readonly Vector3 HomeLook = new(-28, -4, 30);
    public static readonly Vector3 PortTarget = new(0, 10, 35);

    private const string Cube = "Meshes/Primitives/Cube", House = "Meshes/World/House", LongHouse = "Meshes/World/LongHouse",
        Tower = "Meshes/World/Tower", Pier = "Meshes/World/Pier", Wall = "Meshes/World/Wall", Dome = "Meshes/Ports/Dome";
    private const string M = "Materials/Port/", Plaster = "Materials/World/Plaster", Roof = "Materials/World/Roof",
        Stone = "Materials/World/Stone", Wood = "Materials/World/Pier";

    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);
        Put(Dome + ".mesh", MeshFile.Write(DomeMesh(1f)));
        foreach (var (name, colour, texture, tiling) in Materials) Put(M + name + ".mat", Json(Material(colour, texture, tiling)));
        Put(Port + ".prefab", Json(PortScene()));
        Put(City + ".prefab", Json(CityScene()));
        Put(HomePort + ".prefab", Json(HomePortScene()));
    }

    // the scenes' own paints: name, colour, texture (or none), tiling
    private static readonly (string name, Color colour, string texture, float tiling)[] Materials =
    {
        ("Water", new Color(0.13f, 0.33f, 0.42f), null, 1f),
        ("Paving", new Color(0.78f, 0.75f, 0.68f), "Textures/World/Stone", 24f),
        ("Grass", new Color(0.42f, 0.56f, 0.3f), "Textures/World/TerrainDetail", 16f),
        ("Sand", new Color(0.86f, 0.78f, 0.58f), "Textures/World/TerrainDetail", 12f),
        ("PlasterOchre", new Color(0.95f, 0.78f, 0.48f), "Textures/World/Plaster", 1f),
        ("PlasterBlue", new Color(0.62f, 0.74f, 0.9f), "Textures/World/Plaster", 1f),
        ("PlasterWhite", new Color(1f, 1f, 0.97f), "Textures/World/Plaster", 1f),
        ("RoofSlate", new Color(0.45f, 0.52f, 0.62f), "Textures/World/Roof", 1f),
        ("RoofRed", new Color(1f, 0.62f, 0.56f), "Textures/World/Roof", 1f),
        ("RoofGold", new Color(1.25f, 1.05f, 0.45f), "Textures/World/Roof", 1f),
        ("Copper", new Color(0.35f, 0.68f, 0.6f), null, 1f),
        ("Flag", new Color(0.78f, 0.14f, 0.12f), null, 1f),
        ("Lamp", new Color(1.6f, 1.4f, 0.6f), null, 1f),
        ("Brick", new Color(0.62f, 0.32f, 0.24f), "Textures/World/Stone", 2f),
    };

    private static JsonObject Material(Color c, string texture, float tiling)
    {
        var m = new JsonObject { ["shader"] = "Standard", ["colors"] = new JsonObject { ["_Color"] = new JsonArray(c.r, c.g, c.b, 1f) } };
        if (texture is null) return m;
        m["textures"] = new JsonObject { ["_MainTex"] = texture };
        if (tiling != 1f) m["tiling"] = new JsonObject { ["_MainTex"] = new JsonArray(tiling, tiling) };
        return m;
    }

    // ---- pieces ----

    private static JsonObject Place(JsonObject n, Vector3? euler = null, Vector3? scale = null)
    {
        if (euler is { } e) n["rotation"] = Vec(e);
        if (scale is { } s) n["scale"] = Vec(s);
        return n;
    }

    private static JsonObject Part(string name, string mesh, Vector3 at, Vector3 scale, float yaw = 0f, params string[] materials) =>
        Place(MeshPart(name, mesh, at, yaw, materials), scale: scale);

    // a block of the unit cube: ground, slabs, crates, columns
    private static JsonObject Block(string name, Vector3 centre, Vector3 size, string material, bool solid = false)
    {
        JsonObject n = Part(name, Cube, centre, size, 0f, material);
        if (solid) Add(n, "components", Component("BoxCollider"));
        return n;
    }

    private static JsonObject Group(string name, Vector3 at, float yaw = 0f, params JsonObject[] children)
    {
        JsonObject n = Node(name, at, yaw);
        foreach (JsonObject c in children) Add(n, "children", c);
        return n;
    }

    private static JsonObject Box(Vector3 centre, Vector3 size) => Component("BoxCollider", ("center", Vec(centre)), ("size", Vec(size)));

    private static JsonObject Sun(float pitch, float yaw) =>
        Place(With(Node("Sun"), Component("Light", ("type", "Directional"), ("intensity", 1.2f), ("color", new JsonArray(1f, 0.95f, 0.86f, 1f)))),
            new Vector3(pitch, yaw, 0));

    private static JsonObject With(JsonObject node, JsonObject component)
    {
        Add(node, "components", component);
        return node;
    }

    private static void Child(JsonObject parent, JsonObject child) => Add(parent, "children", child);

    private static JsonObject Water(float size, float y) => Block("Water", new Vector3(0, y - 0.1f, 0), new Vector3(size, 0.2f, size), M + "Water");

    // a ship of the fleet's models, its body, sails and rigging at full detail
    private static JsonObject Ship(string name, string model, Vector3 at, float yaw, Vector3? collider = null)
    {
        string mesh = "Meshes/Fleet/" + model + "/", mat = "Materials/Fleet/";
        JsonObject ship = Group(name, at, yaw,
            MeshPart("Body", mesh + "Body0", Vector3.Zero, 0f, mat + "Hull", mat + "Deck", mat + "Spar"),
            MeshPart("Sails", mesh + "Sails0", Vector3.Zero, 0f, mat + "Sail"),
            MeshPart("Rigging", mesh + "Rigging0", Vector3.Zero, 0f, mat + "Rigging"));
        if (collider is { } size) With(ship, Box(new Vector3(0, size.Y / 2f - 4f, 0), size));
        return ship;
    }

    private static JsonObject Camera(float fov, float far, Color background) =>
        Component("Camera", ("fieldOfView", fov), ("nearClipPlane", 0.5f), ("farClipPlane", far), ("clearFlags", "SolidColor"),
            ("backgroundColor", new JsonArray(background.r, background.g, background.b, 1f)));

    private static JsonObject View(int key, Color fog, float fogStart, float fogEnd) =>
        Component("AddSceneToManager", ("cameraKey", key), ("root", NodeRef("World")), ("showOcean", false), ("fog", true),
            ("fogMode", "Linear"), ("fogColor", new JsonArray(fog.r, fog.g, fog.b, 1f)), ("fogStartDistance", fogStart), ("fogEndDistance", fogEnd));

    private static JsonObject NodeRef(string path) => new() { ["node"] = path };

    // a scene's root and its view's content, lit by its own sun over its own water
    private static (JsonObject root, JsonObject world) Scene(string name, float sunPitch, float sunYaw, float waterLevel)
    {
        JsonObject world = Node("World");
        Child(world, Sun(sunPitch, sunYaw));
        Child(world, Water(3000, waterLevel));
        return (Node(name), world);
    }

    // the scene's camera, looking at a point, registering the view as it wakes; then the rigs
    private static JsonObject ViewCamera(Vector3 at, Vector3 lookAt, float fov, Color sky, int key, float fogStart, float fogEnd, params JsonObject[] rigs)
    {
        Vector3 euler = Rotation.ToEuler(Rotation.LookRotation(lookAt - at, Vector3.UnitY));
        JsonObject cam = Place(Node("Camera", at, tag: "MainCamera"), new Vector3(MathF.Round(euler.X, 3), MathF.Round(euler.Y, 3), 0));
        With(cam, Camera(fov, 2500f, sky));
        With(cam, View(key, Color.Lerp(sky, new Color(0.8f, 0.84f, 0.9f), 0.3f), fogStart, fogEnd));
        foreach (JsonObject rig in rigs) With(cam, rig);
        return cam;
    }

    // ---- the port ----

    /// <summary>
    /// The quay runs along x at z = 0 with the land behind it (-z, at y 3) and the sea before it. The flagship lies
    /// between the two piers; the camera's target rides on it, and the camera starts on the landward side in front of
    /// the customs house, which stands between the target and anything farther inland.
    /// </summary>
    private static JsonObject PortScene()
    {
        var (root, world) = Scene("PortScene", 48, 210, 0);
        Child(world, Block("Quay", new Vector3(0, 0, -30), new Vector3(800, 6, 60), M + "Paving", solid: true));
        Child(world, Block("Land", new Vector3(0, 0, -230), new Vector3(800, 6, 340), M + "Grass", solid: true));
        foreach (float x in new[] { -40f, 40f }) Child(world, Part("Pier" + (x < 0 ? "West" : "East"), Pier, new Vector3(x, 1.4f, 0), Vector3.One, 180f, Wood));

        JsonObject flagship = Ship("Flagship", "ship_1008", new Vector3(0, 0, 35), 90f, new Vector3(15, 56, 52));
        Child(flagship, Node("CamTarget", new Vector3(0, 10, 0)));
        Child(world, flagship);
        Child(world, Ship("Brig", "ship_1005", new Vector3(-75, 0, 45), 0f));
        Child(world, Ship("Frigate", "ship_1006", new Vector3(80, 0, 42), 180f));

        JsonObject customs = Part("CustomsHouse", LongHouse, new Vector3(0, 3, -48), new Vector3(5, 5, 1.8f), 0f, M + "PlasterOchre", M + "RoofSlate");
        With(customs, Component("MeshCollider", ("sharedMesh", Ref(LongHouse))));
        Child(world, customs);
        int k = 0;
        foreach (float x in new[] { -115f, -80f, 80f, 115f })
            Child(world, Part("Warehouse" + k++, LongHouse, new Vector3(x, 3, -30), new Vector3(2, 2, 1.6f), 0f, Plaster, Roof));
        var houses = new (float x, float z, float yaw)[] { (-60, -90, 10), (-20, -100, -8), (30, -95, 15), (65, -105, -4), (-95, -120, 20), (100, -125, 6), (0, -140, 0), (-45, -150, 30), (50, -160, -12) };
        k = 0;
        foreach (var (x, z, yaw) in houses) Child(world, Part("House" + k++, House, new Vector3(x, 3, z), new Vector3(1.6f), yaw, Plaster, Roof));
        Child(world, Part("Church", Tower, new Vector3(-130, 3, -170), new Vector3(1.3f, 1.6f, 1.3f), 0f, Stone, Roof));

        // the breakwater to the east, the lighthouse at its head
        Child(world, Block("Breakwater", new Vector3(170, 1, 70), new Vector3(12, 6, 140), Stone, solid: true));
        JsonObject lighthouse = Part("Lighthouse", Tower, new Vector3(170, 4, 136), new Vector3(1.5f, 2.2f, 1.5f), 0f, M + "PlasterWhite", M + "RoofRed");
        With(lighthouse, Box(new Vector3(0, 12.5f, 0), new Vector3(8, 25, 8)));
        Child(world, lighthouse);
        Child(world, Block("Lamp", new Vector3(170, 4 + 44.5f, 136), new Vector3(4, 3, 4), M + "Lamp"));

        Child(root, world);
        Vector3 camAt = PortTarget + new Vector3(0, MathF.Sin(25f * Mathf.Deg2Rad), -MathF.Cos(25f * Mathf.Deg2Rad)) * 90f;
        Child(root, ViewCamera(camAt, PortTarget, 55f, new Color(0.56f, 0.72f, 0.86f), PortView, 400f, 1800f,
            Component("CameraControllerForPort", ("target", NodeRef("World/Flagship/CamTarget"))), Component("CameraAdaptation")));
        return root;
    }

    // ---- the city ----

    /// <summary>
    /// A town about its main square at (0, 0, -20): two crossing streets, a fountain, houses along the streets and
    /// the five buildings a tap flies to. Each of those is tapped on an object named by the building, which stands
    /// 30 up and 25 before the building's front so that the flight ends looking down at it; its box covers the building.
    /// </summary>
    private static JsonObject CityScene()
    {
        var (root, world) = Scene("CityScene", 52, 140, -2);
        Child(world, Block("Ground", new Vector3(0, -1, -40), new Vector3(420, 2, 380), M + "Grass"));
        Child(world, Block("HighStreet", new Vector3(0, 0.05f, -40), new Vector3(16, 0.2f, 300), M + "Paving"));
        Child(world, Block("MarketStreet", new Vector3(0, 0.05f, -20), new Vector3(300, 0.2f, 16), M + "Paving"));
        Child(world, Block("Square", new Vector3(0, 0.1f, -20), new Vector3(64, 0.2f, 64), M + "Paving"));
        Child(world, Block("Quayside", new Vector3(0, 0.1f, 135), new Vector3(300, 0.2f, 30), Stone));
        Child(world, Part("FountainBasin", Tower, new Vector3(0, 0.2f, -20), new Vector3(2.2f, 0.06f, 2.2f), 0f, Stone, M + "Water"));
        Child(world, Block("FountainColumn", new Vector3(0, 3, -20), new Vector3(1.6f, 6, 1.6f), Stone));

        var town = Node("Town");
        // the five: name, where the building stands, its yaw, its meshes
        Child(town, CityBuilding("JYS", new Vector3(52, 0, -20), 90f, new Vector3(24, 16, 34),
            Part("Hall", LongHouse, Vector3.Zero, new Vector3(2f, 1.6f, 1.7f), 0f, M + "PlasterOchre", M + "RoofSlate")));
        Child(town, CityBuilding("JG", new Vector3(-44, 0, 14), 0f, new Vector3(18, 16, 14),
            Part("Inn", House, Vector3.Zero, new Vector3(2f, 2f, 2f), 0f, Plaster, Roof),
            Block("Sign", new Vector3(10, 6, -8), new Vector3(0.4f, 3, 4), M + "Flag")));
        Child(town, CityBuilding("MT", new Vector3(30, 0, 110), 180f, new Vector3(30, 14, 16),
            Part("Office", LongHouse, Vector3.Zero, new Vector3(1.4f, 1.3f, 0.8f), 90f, Plaster, M + "RoofRed"),
            Part("Pier", Pier, new Vector3(0, -0.4f, -20), new Vector3(1, 1, 0.6f), 0f, Wood)));
        Child(town, CityBuilding("ZDF", new Vector3(0, 0, -100), 0f, new Vector3(50, 34, 30),
            Part("Residence", LongHouse, Vector3.Zero, new Vector3(3f, 2.2f, 1.4f), 90f, M + "PlasterWhite", M + "RoofRed"),
            Part("TowerWest", Tower, new Vector3(-24, 0, 0), new Vector3(1.1f, 1.5f, 1.1f), 0f, Stone, Roof),
            Part("TowerEast", Tower, new Vector3(24, 0, 0), new Vector3(1.1f, 1.5f, 1.1f), 0f, Stone, Roof)));
        Child(town, CityBuilding("HSXY", new Vector3(-50, 0, -62), 0f, new Vector3(30, 20, 26),
            Part("College", LongHouse, Vector3.Zero, new Vector3(2.4f, 1.6f, 1.2f), 90f, M + "PlasterBlue", M + "RoofSlate"),
            Place(Part("Dome", Dome, new Vector3(0, 17, 0), new Vector3(6), 0f, M + "Copper"))));
        Child(world, town);

        var houses = new (float x, float z, float yaw)[]
        {
            (-20, 30, 0), (20, 34, 4), (-20, 60, -3), (22, 62, 0), (-22, 90, 2), (-20, -60, 0), (20, -58, 6), (22, -130, -2),
            (-22, -135, 3), (80, -22, 90), (105, -16, 86), (-82, -22, 92), (-108, -18, 88), (60, 30, 12), (-60, -100, -10), (70, -80, 8),
        };
        int k = 0;
        foreach (var (x, z, yaw) in houses) Child(world, Part("House" + k++, House, new Vector3(x, 0, z), new Vector3(1.4f), yaw, Plaster, Roof));

        Child(root, world);
        Child(root, ViewCamera(new Vector3(0, 70, -175), new Vector3(0, 0, -60), 55f, new Color(0.6f, 0.75f, 0.88f), CityView, 300f, 1500f,
            Component("CameraControllerForCity"), Component("EventForPort", ("ScenseObj", NodeRef("World/Town")))));
        return root;
    }

    private static JsonObject CityBuilding(string code, Vector3 at, float yaw, Vector3 size, params JsonObject[] parts)
    {
        JsonObject b = Group("Building" + code, at, yaw, parts);
        // the tap's object: above and before the front, its box over the building
        JsonObject view = Node(code, new Vector3(0, 30, -size.Z / 2f - 25f));
        With(view, Box(new Vector3(0, size.Y / 2f - 30f, size.Z / 2f + 25f), size));
        Child(b, view);
        return b;
    }

    // ---- the home port ----

    /// <summary>
    /// The home port's island rises in terraces from the water (y -20): each building stands on its own plinth with
    /// its foot at the point its flight looks at, carries a label (a world panel whose button "n0" the scripts name)
    /// and a box over it for taps. The camera rests at (112, 80, -100) looking at the middle of the buildings.
    /// </summary>
    private static JsonObject HomePortScene()
    {
        var (root, world) = Scene("HomePortScene", 46, 230, -20);
        Child(world, Block("Island", new Vector3(-40, -19, 25), new Vector3(200, 2, 190), M + "Grass"));
        Child(world, Block("Shore", new Vector3(-40, -19.4f, 25), new Vector3(214, 1, 204), M + "Sand"));
        Child(world, Part("Jetty", Pier, new Vector3(-120, -19.6f, -30), new Vector3(1, 1, 0.8f), 250f, Wood));
        Child(world, Ship("Flagship", "ship_1007", new Vector3(-150, -20, -60), 160f));
        var buildings = Node("Buildings");
        foreach (var (code, at) in Buildings) Child(buildings, HomeBuilding(code, at));
        Child(world, buildings);
        Child(root, world);

        Child(root, ViewCamera(HomeRest, HomeLook, 60f, new Color(0.55f, 0.72f, 0.88f), HomePortView, 350f, 1600f,
            Component("CameraControllerForJiaYuan"), Component("MainPortController"), Component("MainRay"),
            Component("LuaTouchDispatcher", ("ScriptName", "ashore.homeporttouch"))));
        return root;
    }

    // the island's top is at -18; a plinth carries each building up to its foot
    private static JsonObject HomeBuilding(string code, Vector3 at)
    {
        (Vector3 size, JsonObject[] parts) = HomeParts(code);
        JsonObject b = Group(code, at, 0f, parts);
        float plinth = at.Y + 18f;
        if (plinth > 0.5f)
            Child(b, Block("Plinth", new Vector3(0, -plinth / 2f - 0.05f, 0), new Vector3(size.X + 6, plinth, size.Z + 6), Stone));
        With(b, Box(new Vector3(0, size.Y / 2f, 0), size));
        JsonObject label = Place(Node("Label", new Vector3(0, size.Y + 6f, 0)), scale: new Vector3(0.15f));
        With(label, Component("UIPanel", ("packageName", "Port"), ("componentName", "BuildingLabel"), ("faceCamera", true), ("pivot", new JsonArray(0.5f, 1f))));
        Child(b, label);
        return b;
    }

    // each building's look and the box that takes its taps
    private static (Vector3 size, JsonObject[] parts) HomeParts(string code) => code switch
    {
        // the research institute: a blue hall under a copper dome
        "YJS" => (new Vector3(26, 24, 16), new[]
        {
            Part("Hall", LongHouse, Vector3.Zero, new Vector3(2.2f, 1.6f, 0.8f), 90f, M + "PlasterBlue", M + "RoofSlate"),
            Part("Dome", Dome, new Vector3(0, 14, 0), new Vector3(6), 0f, M + "Copper"),
        }),
        // the training ground: a walled yard with targets and a flag
        "XLC" => (new Vector3(40, 14, 40), new[]
        {
            Block("Yard", new Vector3(0, 0.1f, 0), new Vector3(40, 0.2f, 40), M + "Sand"),
            Part("WallNorth", Wall, new Vector3(0, 0, 19), new Vector3(1.33f, 0.6f, 0.6f), 0f, Stone),
            Part("WallSouth", Wall, new Vector3(0, 0, -19), new Vector3(1.33f, 0.6f, 0.6f), 0f, Stone),
            Part("WallWest", Wall, new Vector3(-19, 0, 0), new Vector3(1.33f, 0.6f, 0.6f), 90f, Stone),
            Part("WallEast", Wall, new Vector3(19, 0, 0), new Vector3(1.33f, 0.6f, 0.6f), 90f, Stone),
            Block("Target0", new Vector3(-8, 2, 10), new Vector3(3, 4, 0.6f), M + "Flag"),
            Block("Target1", new Vector3(8, 2, 10), new Vector3(3, 4, 0.6f), M + "Flag"),
            Block("Flagpole", new Vector3(-14, 7, -14), new Vector3(0.5f, 14, 0.5f), Wood),
            Block("Flag", new Vector3(-11.8f, 12.5f, -14), new Vector3(4, 2.5f, 0.2f), M + "Flag"),
        }),
        // the arsenal: two dark workshops and their chimneys
        "JGC" => (new Vector3(34, 26, 24), new[]
        {
            Part("ShopWest", LongHouse, new Vector3(-8, 0, 0), new Vector3(1.2f, 1.3f, 1.1f), 0f, Stone, M + "RoofSlate"),
            Part("ShopEast", LongHouse, new Vector3(8, 0, 0), new Vector3(1.2f, 1.3f, 1.1f), 0f, Stone, M + "RoofSlate"),
            Part("ChimneyWest", Tower, new Vector3(-8, 0, -13), new Vector3(0.45f, 1.2f, 0.45f), 0f, M + "Brick", M + "Brick"),
            Part("ChimneyEast", Tower, new Vector3(8, 0, -13), new Vector3(0.45f, 1.2f, 0.45f), 0f, M + "Brick", M + "Brick"),
        }),
        // the supply depot: a long ochre store with crates before it
        "BJZ" => (new Vector3(28, 18, 20), new[]
        {
            Part("Store", LongHouse, Vector3.Zero, new Vector3(1.4f, 1.3f, 0.9f), 90f, M + "PlasterOchre", Roof),
            Block("Crate0", new Vector3(-6, 1.5f, -9), new Vector3(3, 3, 3), Wood),
            Block("Crate1", new Vector3(-2.5f, 1.5f, -9.5f), new Vector3(3, 3, 3), Wood),
            Block("Crate2", new Vector3(-4.2f, 4.5f, -9.2f), new Vector3(3, 3, 3), Wood),
            Block("Barrels", new Vector3(6, 1.2f, -9), new Vector3(5, 2.4f, 2.4f), M + "Brick"),
        }),
        // the shipyard: a dry dock with a hull on the stocks and a crane
        "CW" => (new Vector3(30, 24, 34), new[]
        {
            Block("DockWest", new Vector3(-10, 2, 0), new Vector3(4, 4, 34), Stone),
            Block("DockEast", new Vector3(10, 2, 0), new Vector3(4, 4, 34), Stone),
            Part("Hull", "Meshes/Ships/SloopHull", new Vector3(0, 3, 0), new Vector3(2.2f, 2.2f, 3.4f), 0f, "Materials/Ships/HullWood", "Materials/Ships/Deck"),
            Block("CraneMast", new Vector3(12, 11, 10), new Vector3(1.2f, 22, 1.2f), Wood),
            Block("CraneArm", new Vector3(6, 21.5f, 10), new Vector3(13, 1, 1), Wood),
        }),
        // the bank: a white hall with columns and a gilded roof
        "YH" => (new Vector3(24, 20, 18), new[]
        {
            Part("Hall", House, Vector3.Zero, new Vector3(2.4f, 2f, 2.2f), 90f, M + "PlasterWhite", M + "RoofGold"),
            Block("Steps", new Vector3(0, 0.5f, -10.5f), new Vector3(18, 1, 3), M + "PlasterWhite"),
            Block("Column0", new Vector3(-6, 4.5f, -9), new Vector3(1.2f, 8, 1.2f), M + "PlasterWhite"),
            Block("Column1", new Vector3(-2, 4.5f, -9), new Vector3(1.2f, 8, 1.2f), M + "PlasterWhite"),
            Block("Column2", new Vector3(2, 4.5f, -9), new Vector3(1.2f, 8, 1.2f), M + "PlasterWhite"),
            Block("Column3", new Vector3(6, 4.5f, -9), new Vector3(1.2f, 8, 1.2f), M + "PlasterWhite"),
        }),
        // the lord's manor: a great red-roofed house between two towers
        "LZF" => (new Vector3(40, 26, 20), new[]
        {
            Part("Manor", LongHouse, Vector3.Zero, new Vector3(1.6f, 1.8f, 1.3f), 90f, Plaster, M + "RoofRed"),
            Part("TowerWest", Tower, new Vector3(-17, 0, 0), new Vector3(0.9f, 1.2f, 0.9f), 0f, Stone, M + "RoofRed"),
            Part("TowerEast", Tower, new Vector3(17, 0, 0), new Vector3(0.9f, 1.2f, 0.9f), 0f, Stone, M + "RoofRed"),
        }),
        // the observatory: a tall white tower under a dome
        _ => (new Vector3(12, 50, 12), new[]
        {
            Part("Tower", Tower, Vector3.Zero, new Vector3(1.3f, 2.1f, 1.3f), 0f, M + "PlasterWhite", M + "PlasterWhite"),
            Part("Dome", Dome, new Vector3(0, 42, 0), new Vector3(4.4f), 0f, M + "Copper"),
        }),
    };

    /// <summary>A half sphere of the radius on its flat base at the origin.</summary>
    public static Mesh DomeMesh(float radius)
    {
        var b = new MeshBuilder();
        const int seg = 16, rings = 6;
        var grid = new int[rings + 1, seg + 1];
        for (int r = 0; r <= rings; r++)
        {
            float up = r * MathF.PI / 2f / rings;
            for (int k = 0; k <= seg; k++)
            {
                float a = k * MathF.Tau / seg;
                var p = new Vector3(MathF.Cos(a) * MathF.Cos(up), MathF.Sin(up), MathF.Sin(a) * MathF.Cos(up)) * radius;
                grid[r, k] = b.Vertex(p, new Vector2(k / (float)seg * 2f, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < seg; k++)
            {
                float a = (k + 0.5f) * MathF.Tau / seg, up = (r + 0.5f) * MathF.PI / 2f / rings;
                var outward = new Vector3(MathF.Cos(a) * MathF.Cos(up), MathF.Sin(up), MathF.Sin(a) * MathF.Cos(up));
                b.Quad(grid[r, k], grid[r, k + 1], grid[r + 1, k + 1], grid[r + 1, k], outward);
            }
        return b.Build("Dome");
    }
}
