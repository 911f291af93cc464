using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>The walker's moves against the colliders around it: landing, standing, walls, ceilings and its own colliders.</summary>
public class CharacterControllerTests : EngineTest
{
    private static BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        BoxCollider b = go.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    // a capsule 2 high, its middle at the object's place
    private static CharacterController Walker(Vector3 at)
    {
        var go = new GameObject("walker");
        go.transform.position = at;
        // its own body is no obstacle to it
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
        return go.AddComponent<CharacterController>();
    }

    [Fact]
    public void AFallLandsOnTheGroundAndStandingThereStaysGrounded()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        CharacterController c = Walker(new Vector3(0, 5, 0));
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(0, -2, 0)));
        Assert.False(c.isGrounded);
        Assert.Equal(3f, c.transform.position.Y, 4);
        Assert.Equal(CollisionFlags.Below, c.Move(new Vector3(0, -10, 0)));
        Assert.True(c.isGrounded);
        Assert.Equal(1f, c.transform.position.Y, 4); // feet on the ground's top
        c.Move(Vector3.Zero);
        Assert.True(c.isGrounded);
        c.Move(new Vector3(0, 0.5f, 0));
        Assert.False(c.isGrounded);
    }

    [Fact]
    public void AWallStopsItShortAndTheRestOfTheMoveSlidesAlongIt()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        Box("wall", new Vector3(5, 2, 0), new Vector3(1, 4, 40));
        CharacterController c = Walker(new Vector3(0, 1, 0));
        CollisionFlags f = c.Move(new Vector3(10, -0.1f, 3));
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, f);
        Vector3 p = c.transform.position;
        Assert.InRange(p.X, 3.8f, 4.5f - 0.5f); // in front of the wall's face at 4.5, its radius away
        Assert.Equal(3f, p.Z, 3); // the sideways part went on
    }

    [Fact]
    public void ACeilingStopsItsHead()
    {
        Box("ceiling", new Vector3(0, 4.5f, 0), new Vector3(10, 1, 10));
        CharacterController c = Walker(new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, c.Move(new Vector3(0, 8, 0)));
        Assert.InRange(c.transform.position.Y, 2.85f, 3f); // its head under the ceiling's underside at 4
    }

    [Fact]
    public void AMoveThatIsNotFiniteIsRefused()
    {
        CharacterController c = Walker(new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(new Vector3(0, 1, 0), c.transform.position);
        Assert.Single(Errors);
    }
}
