using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The battle camera over ships with their real models: what the picture shows of each.</summary>
public sealed class BattleCameraRigTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly Fleet fleet = new();
    private readonly Camera cam;
    private readonly BattleCameraRig rig;

    public BattleCameraRigTests()
    {
        Screen.width = 1136;
        Screen.height = 640;
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 500f;
        rig = new GameObject("ship").AddComponent<BattleCameraRig>();
    }

    public void Dispose() => s.Dispose();

    private ShipItem Ship(EBattleCamp camp, float x, float z, string model = "ship_1008")
    {
        GameObject template = Util.LoadAsset<GameObject>("Prefabs/Fleet/" + model);
        Assert.True(template != null, "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        ShipItem ship = fleet.Ship(camp, new Vector3(x, 0f, z));
        ship.CacheTransform.eulerAngles = new Vector3(0f, camp == EBattleCamp.A ? 0f : 180f, 0f);
        ship.shipObj = EngineObject.Instantiate(template, ship.CacheTransform);
        ship.mCurrAttr.HP = ship.mCurrAttr.MaxHP = 1000;
        return ship;
    }

    // both ships head along the camps' line, so their hulls' outlines are as good as boxes on the screen
    private Rect HullRect(ShipItem ship)
    {
        Vector3[] v = rig.HullCorners(ship).Select(rig.ViewportPoint).ToArray();
        float x0 = v.Min(p => p.X), y0 = v.Min(p => p.Y);
        return new Rect(x0, y0, v.Max(p => p.X) - x0, v.Max(p => p.Y) - y0);
    }

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Max(0f, MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x));
        float h = MathF.Max(0f, MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y));
        return w * h / MathF.Min(a.width * a.height, b.width * b.height);
    }

    // the sample fleets' spawn grid of the first map: three columns of three, 40 apart across and 25 deep
    private List<ShipItem> SailIn()
    {
        var ships = new List<ShipItem>();
        foreach (EBattleCamp camp in new[] { EBattleCamp.A, EBattleCamp.B })
            for (int column = 0; column < 2; column++)
                for (int row = -1; row <= 1; row++)
                    ships.Add(Ship(camp, row * 40f, (camp == EBattleCamp.A ? -1 : 1) * (60f + column * 25f)));
        return ships;
    }

    [Fact]
    public void Every_ship_hull_and_masts_is_in_the_picture_clear_of_the_interface_and_the_fit_is_tight()
    {
        List<ShipItem> ships = SailIn();
        s.Host.Frame();
        Rect[] shown = ships.Select(rig.ShownRect).ToArray();
        const float slack = 0.003f;
        foreach (Rect r in shown)
        {
            Assert.InRange(r.x, rig.sideMargin - slack, 1f);
            Assert.InRange(r.xMax, 0f, 1f - rig.sideMargin + slack);
            Assert.InRange(r.y, rig.bottomMargin - slack, 1f);
            Assert.InRange(r.yMax, 0f, 1f - rig.topMargin + slack);
        }
        // as close as the margins allow: the outermost ships touch them across or up and down
        bool across = shown.Min(r => r.x) < rig.sideMargin + 0.01f && shown.Max(r => r.xMax) > 1f - rig.sideMargin - 0.01f;
        bool upDown = shown.Min(r => r.y) < rig.bottomMargin + 0.01f && shown.Max(r => r.yMax) > 1f - rig.topMargin - 0.01f;
        Assert.True(across || upDown, string.Join(" ", shown));
        // the player's camp on the left
        Assert.True(shown.Take(6).Max(r => r.xMax) < shown.Skip(6).Min(r => r.x));
    }

    [Fact]
    public void Ships_abreast_in_the_depth_of_the_picture_do_not_hide_each_others_hulls()
    {
        // two ships of the line 30 apart across the camps' line, the nearer between the camera and the other
        ShipItem far = Ship(EBattleCamp.A, -15f, 0f), near = Ship(EBattleCamp.A, 15f, 0f);
        Ship(EBattleCamp.B, 0f, 120f);
        s.Host.Frame();
        Rect a = HullRect(far), b = HullRect(near);
        Assert.True(Overlap(a, b) < 0.1f, $"{a} {b}");
    }

    [Fact]
    public void A_few_ships_left_are_not_shown_from_too_close_and_the_camera_follows_them_smoothly()
    {
        ShipItem a = Ship(EBattleCamp.A, 0f, -20f, "ship_1001"), b = Ship(EBattleCamp.B, 0f, 20f, "ship_1001");
        s.Host.Frame();
        Rect r = rig.ShownRect(a);
        // a sloop of 16 and its neighbour within the least stretch of sea across the picture
        Assert.True(rig.ShownRect(b).xMax - r.x < 0.5f, $"{r} {rig.ShownRect(b)}");
        Vector3 before = cam.transform.position;

        // the fight moves 100 on: the camera starts after it and gets there
        a.CacheTransform.position += new Vector3(0f, 0f, 100f);
        b.CacheTransform.position += new Vector3(0f, 0f, 100f);
        s.Host.Frame(0.05f);
        float step = cam.transform.position.Z - before.Z;
        Assert.InRange(step, 1f, 50f);
        for (int i = 0; i < 200; i++) s.Host.Frame(0.05f);
        Assert.Equal(before.Z + 100f, cam.transform.position.Z, 1f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_camera_catches_up_in_real_seconds_however_slowly_the_frames_come(float frame)
    {
        ShipItem a = Ship(EBattleCamp.A, 0f, -20f), b = Ship(EBattleCamp.B, 0f, 20f);
        s.Host.Frame();
        float start = cam.transform.position.Z;
        a.CacheTransform.position += new Vector3(0f, 0f, 100f);
        b.CacheTransform.position += new Vector3(0f, 0f, 100f);
        for (float t = 0f; t < 3f - 1e-3f; t += frame) s.Host.Frame(frame);
        // three seconds at 1.5 a second leave about a hundredth of the way, by frames of any length
        Assert.InRange(start + 100f - cam.transform.position.Z, 0.5f, 2f);
    }
}
