/*
 * Loads the built scene prefabs and checks them against what the camera scripts rely on:
 * positions, object names, colliders and clear lines of sight. The constructor sets up the UI, the
 * scene manager and the UI packages, and Load then builds a scene and runs one frame so that its
 * components have started. Find fetches an object by path and fails with a readable message if it
 * is missing. The home-port flights keep static state, so PortFlightTests.ResetFlights is called
 * at both ends of a test.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>The built scenes ashore hold what their rigs and flights take for granted.</summary>
public sealed class PortScenesTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly UiScope ui;
    private readonly GameSceneManager views;

    public PortScenesTests()
    {
        ui = new UiScope(s);
        PortFlightTests.ResetFlights();
        s.StartScene();
        // Has to exist before a scene is loaded, because the home-port test asks it for the
        // current scene's number afterwards.
        views = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        ExUIPackage.AddPackage("Main", true);
        ExUIPackage.AddPackage("Port", false);
    }

    public void Dispose()
    {
        PortFlightTests.ResetFlights();
        ui.Dispose();
    }

    private GameObject Load(string path)
    {
        GameObject root = null;
        // The callback must have run by the time Load returns, since root is checked on the next
        // line; a prefab that was not built leaves it null.
        ScenePrefabs.Load(path, r => root = r);
        Assert.True(root != null, path + " is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        s.Host.Frame(Time.fixedDeltaTime);
        return root;
    }

    private static Transform Find(GameObject root, string path) =>
        root.transform.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path + " in " + root.name);

    [Fact]
    public void The_eight_home_port_buildings_stand_on_their_flights_look_at_points_in_the_resting_view()
    {
        GameObject home = Load("Scenes/HomePort");
        Assert.Equal(4, views.GetCurrentSceneID());
        MainPortController c = Find(home, "Camera").GetComponent<MainPortController>();
        Assert.Equal(MainPortController.RestingPoint, c.transform.position);
        Camera cam = c.GetComponent<Camera>();
        (string code, Vector3 lookAt)[] buildings =
        {
            ("YJS", c.targetPos_YJS), ("XLC", c.targetPos_XLC), ("JGC", c.targetPos_JGC), ("BJZ", c.targetPos_BJZ),
            ("CW", c.targetPos_CW), ("YH", c.targetPos_YH), ("LZF", c.targetPos_LZF), ("GXT", c.targetPos_GXT),
        };
        foreach (var (code, lookAt) in buildings)
        {
            // Objects are looked up by the same short codes the flights use, so renaming one in
            // the scene fails here.
            Transform b = Find(home, "World/Buildings/" + code);
            Assert.Equal(lookAt, b.position);
            Assert.NotNull(b.GetComponent<BoxCollider>());
            Assert.IsType<UIButton>(MainRay.PanelChild(b.gameObject, "n0"));
            // the resting camera sees it, below the bar at the top
            Vector3 p = cam.WorldToScreenPoint(b.position + new Vector3(0, 4, 0));
            // Z above 0 rules out a point behind the camera, whose X and Y could still land within
            // the limits.
            Assert.True(p.Z > 0 && p.X > 60 && p.X < 1076 && p.Y > 60 && p.Y < 540, $"{code} at {p}");
            // and a ray through that point meets the building's own box first, or that of one standing before it
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(p), out RaycastHit hit), code);
            Assert.NotNull(hit.collider.GetComponentInParent<BoxCollider>());
        }
        // Eight children in all, so no further building stands there without a flight.
        Assert.Equal(8, Find(home, "World/Buildings").childCount);
    }

    [Fact]
    public void The_port_camera_starts_held_in_front_of_the_customs_house_and_follows_a_point_on_the_flagship()
    {
        GameObject port = Load("Scenes/Port");
        CameraControllerForPort rig = Find(port, "Camera").GetComponent<CameraControllerForPort>();
        Assert.Equal("Flagship", rig.target.parent.name);
        Assert.NotNull(rig.target.parent.GetComponent<BoxCollider>());
        // Gives the rig time to settle, because it is the resting distance that is measured.
        s.Host.Frames(400);
        Vector3 t = rig.target.position;
        float d = Vector3.Distance(rig.transform.position, t);
        Assert.InRange(d, 40f, 85f);
        // the first thing on the line from the target through the camera is the customs house, right behind the camera
        Vector3 dir = Vector3.Normalize(rig.transform.position - t);
        Assert.True(Physics.Raycast(new Ray(t, dir), out RaycastHit wall));
        Assert.Equal("CustomsHouse", wall.collider.name);
        // Both lengths are measured from the target, so their difference is the gap between camera
        // and wall. With the wall at 60, the camera must be 59.95 to 60.05 away.
        Assert.InRange(wall.distance - d, -0.05f, 0.05f);
    }

    [Fact]
    public void The_citys_five_buildings_are_tapped_on_objects_named_as_the_tap_flight_knows_them()
    {
        GameObject city = Load("Scenes/City");
        Transform cam = Find(city, "Camera");
        EventForPort taps = cam.GetComponent<EventForPort>();
        Assert.Same(Find(city, "World/Town").gameObject, taps.ScenseObj);
        Assert.NotNull(cam.GetComponent<CameraControllerForCity>());
        foreach (string code in new[] { "JYS", "JG", "MT", "ZDF", "HSXY" })
        {
            Transform building = Find(city, "World/Town/Building" + code);
            // The building and its tap object are separate: BuildingJYS holds JYS. The tap flight
            // chooses its window by the name of the object hit, so the collider must sit on the
            // one with the bare code.
            Transform tap = Find(building.gameObject, code);
            Assert.NotNull(tap.GetComponent<BoxCollider>());
            // the flight ends above the roofs
            Assert.True(tap.position.Y > 20f);
            // a ray down through the building meets its tap object
            Vector3 over = building.position + new Vector3(0, 80, 0);
            // The ray starts 80 above the building, and the first collider it meets must be the
            // tap object; a roof with a collider above it would take the hit instead.
            Assert.True(Physics.Raycast(new Ray(over, -Vector3.UnitY), out RaycastHit hit), code);
            Assert.Equal(code, hit.collider.name);
        }
    }
}
