/*
 * Enters a loaded battle with a main camera present and checks where the battle puts that camera.
 * Positions are judged in viewport coordinates, where 0 to 1 spans the picture on both axes and z
 * is the depth in front of the camera. The camera is moved by running host frames, so each test
 * runs some before it looks. LoadedBattle supplies the units, the controller and the host.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The stage a battle is set on: the sea under the battle root and the camera framing the fight.</summary>
public class BattleSceneTests
{
    /// <summary>
    /// The tag makes this the main camera. Its far plane of 500 is also the depth limit that
    /// AllInView tests against.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera c = go.AddComponent<Camera>();
        c.fieldOfView = 40f;
        c.farClipPlane = 500f;
        return c;
    }

    private static void AllInView(Camera cam, IEnumerable<ShipItem> ships)
    {
        // Sunken ships are passed over, since the view has to hold only the living ones.
        foreach (ShipItem s in ships.Where(s => !s.IsDead()))
        {
            Vector3 v = cam.WorldToViewportPoint(s.CacheTransform.position);
            Assert.True(v.Z > 0f && v.Z < cam.farClipPlane, $"unit {s.GUID} at depth {v.Z}");
            // A margin of 2 % is kept at the edges, so a ship's centre right on the border already
            // fails.
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
        }
    }

    [Fact]
    public void The_camera_frames_both_fleets_from_the_side_with_the_players_camp_on_the_left_and_follows_the_fight()
    {
        using var w = new LoadedBattle();
        Camera cam = MainCamera();
        w.Enter();
        w.Scope.Host.Frame();
        Assert.NotNull(GameObject.Find("ship/" + BattleScene.SeaName));
        AllInView(cam, w.Units);
        // Averages are compared, so a single ship may cross the middle as long as its camp as a
        // whole stays on its side.
        float own = w.Units.Where(s => s.Camp == EBattleCamp.A).Average(s => cam.WorldToViewportPoint(s.CacheTransform.position).X);
        float enemy = w.Units.Where(s => s.Camp == EBattleCamp.B).Average(s => cam.WorldToViewportPoint(s.CacheTransform.position).X);
        Assert.True(own < 0.5f && enemy > 0.5f, $"own {own}, enemy {enemy}");
        Assert.True(cam.transform.position.Y > 0f);

        // sailing in and fighting: the view keeps up with the fleets
        Assert.True(w.Scope.Host.RunUntil(() => w.Battle.FSM == BattleState.BattleFight, 20000));
        // The fight runs on for 600 frames, long enough for ships to move, before the view is
        // checked again.
        w.Scope.Host.Frames(600);
        AllInView(cam, w.Units);
    }

    [Fact]
    public void Without_ships_the_camera_is_left_where_it_is()
    {
        using var w = new LoadedBattle();
        Camera cam = MainCamera();
        w.Enter();
        w.Battle.ExitBattle();
        // Set after the exit and before the frames, so any later framing by the battle would show
        // as a changed position.
        cam.transform.position = new Vector3(1f, 2f, 3f);
        w.Scope.Host.Frames(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
    }
}
