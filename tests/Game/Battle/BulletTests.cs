using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BulletTests
{
    [Theory]
    // timer, distance, speed, share of the flight
    [InlineData(0.5f, 150f, 150f, 0.5f)]
    [InlineData(1f, 150f, 150f, 1f)]
    [InlineData(0.5f, 300f, 150f, 0.25f)]
    [InlineData(0f, 0f, 150f, 1f)]    // no distance: arrives at once
    [InlineData(0f, 150f, 0f, 1f)]    // no speed: arrives at once
    public void The_flight_takes_distance_over_speed(float timer, float dis, float speed, float share)
    {
        Assert.Equal(share, BulletScript.Progress(timer, dis, speed), 5);
    }

    [Theory]
    // integer draw, sign draw, z draw, offset
    [InlineData(0.5, 0.3, 0.5, 24f, -5f)]
    [InlineData(0.5, 0.7, 0.5, -24f, -5f)]
    [InlineData(0.0, 0.9, 0.0, -29f, -17f)]
    [InlineData(0.99, 0.5, 1.0, 20f, 7f)]
    public void A_miss_lands_20_to_29_to_either_side(double xDraw, double signDraw, double zDraw, float x, float z)
    {
        using var s = new TestScope();
        using var draws = new Draws(xDraw, signDraw, zDraw);
        Vector3 v = BulletScript.AimOffset(true, Vector3.UnitZ);
        Assert.Equal(3, draws.Count);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(0f, v.Y);
        Assert.Equal(z, v.Z, 3);
    }

    [Fact]
    public void A_hit_aims_above_and_ahead_of_the_target()
    {
        using var s = new TestScope();
        using var draws = new Draws(0.5);
        Vector3 v = BulletScript.AimOffset(false, Vector3.UnitX);
        Assert.Equal(1, draws.Count);
        Assert.Equal(20f, v.X, 4);
        Assert.Equal(9f, v.Y);
        Assert.Equal(-5f, v.Z, 3);
    }

    [Fact]
    public void A_bullet_lands_its_damage_on_arrival_and_not_before()
    {
        using var s = new TestScope();
        s.Host.Frame(0.015f);
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A);
        ShipItem t = f.Gunner(EBattleCamp.B);
        t.CacheTransform.position = new Vector3(0, 0, 150);
        t.shipAI = new ShipAI(t);
        t.InitFsm();
        a.mBehavior = a.Obj.AddComponent<ShipBehavior>();
        a.mBehavior.SetOwner(a);
        t.mBehavior = t.Obj.AddComponent<ShipBehavior>();
        t.mBehavior.SetOwner(t);
        var bullet = new GameObject("bullet").AddComponent<BulletScript>();
        using var draws = new Draws(0.5);
        bullet.BulletFire(t.mBehavior, a.mBehavior, 300, false, false, true);
        Assert.Equal(1000, t.mCurrAttr.HP);
        bullet.Arrive();
        Assert.Equal(700, t.mCurrAttr.HP);
    }
}
