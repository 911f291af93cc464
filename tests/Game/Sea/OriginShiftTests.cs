using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The sea's own ships and the floating origin: when the world moves under them, they move with it.</summary>
public sealed class OriginShiftTests
{
    private static readonly Vector3 Shift = new(-2000, 0, 1000);

    [Fact]
    public void A_ship_gliding_to_a_report_when_the_origin_shifts_moves_with_the_world_and_sails_on_from_there()
    {
        using var sea = new SeaWorld();
        SynPlayer ship = SeaWorld.ShipObject<SynPlayer>();
        ship.InitData(7, 1, 10f, Vector3.Zero, Vector3.UnitX, 1001, 0, false, 1, false, true);
        ship.SynPos(7, 1, 10f, new Vector3(50, 0, 0), Vector3.UnitX, 1001, 0, false, true, 1, 1.0f, false, true);
        sea.Frames(30);
        float x = ship.transform.position.X;
        Assert.InRange(x, 20f, 30f);

        NavMesh.originOffset = Shift;
        Assert.Equal(new Vector3(x, 0, 0) + Shift, ship.transform.position);
        // the glide is over: no pull back to where the world was, only sailing on at its speed
        sea.Frames(60);
        Assert.Equal(x + Shift.X + 10f, ship.transform.position.X, 1);
        Assert.Equal(Shift.Z, ship.transform.position.Z, 3);

        // a ship back in its pool hears no shift
        ship.gameObject.SetActive(false);
        NavMesh.originOffset = Vector3.Zero;
        Assert.Equal(Shift.Z, ship.transform.position.Z, 3);
    }

    [Fact]
    public void The_fellows_placed_move_with_the_world_and_one_still_loading_is_placed_by_the_ship_it_follows()
    {
        using var sea = new SeaWorld(later: true, 1001, 1002, 1003);
        sea.Now(1001);
        sea.Now(1002);
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        own.CreateFellowShip("a", 1002, 1, 1f, 10f, new Vector3(0, 0, -30), new Vector3(0, 0, -30), Vector3.Zero, false, "");
        own.CreateFellowShip("b", 1003, 1, 1f, 10f, new Vector3(0, 0, -60), new Vector3(0, 0, -30), Vector3.Zero, false, "a");
        GameObject a = own.Fellows["a"].obj;
        Vector3 at = a.transform.position;
        Assert.Null(own.Fellows["b"].obj);

        // the world mover moves the own ship itself; the fellows go with the shift
        own.transform.position += Shift;
        NavMesh.originOffset = Shift;
        Assert.Equal(at + Shift, a.transform.position);
        // its model is read from the bundle off the main thread, which takes real time whatever the frames
        Assert.True(sea.Until(() => own.Fellows["b"].obj != null), "the fellow still loading was never placed");
        Assert.Equal(new Vector3(0, 0, -60) + Shift, own.Fellows["b"].obj.transform.position with { Y = 0 });
    }
}
