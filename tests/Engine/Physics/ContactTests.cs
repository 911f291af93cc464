/*
 * Checks which collider pairs report contacts, when, and to whom. Tests build objects with Shape
 * or Ship, move or change them, and call Step, which runs a frame one fixed step long. ContactLog
 * receivers write what they hear into one static list, which the tests compare with the expected
 * lines. That list outlives a test, so the constructor empties it, and some tests empty it again
 * midway to look only at what follows.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>A body for the contact tests: it moves only when a test moves its object.</summary>
public sealed class TestBody : Behaviour, IPhysicsBody
{
    public Vector3 velocity { get; set; }
    public float drag { get; set; }
    public bool isKinematic { get; set; }
}

/// <summary>Writes every contact it hears as "label.Moment:other(tag,layer)".</summary>
public sealed class ContactLog : Behaviour, ICollisionReceiver
{
    /// <summary>
    /// Shared by the logs of all objects, so one list also shows the order in which the two sides
    /// of a contact were told.
    /// </summary>
    public static readonly List<string> Heard = new();
    public string label = "?";

    /// <summary>
    /// The name, tag and layer are those of the other side's object, while the label tells who
    /// heard it.
    /// </summary>
    private void Note(string moment, Collision c) => Heard.Add($"{label}.{moment}:{c.gameObject.name}({c.gameObject.tag},{c.gameObject.layer})");
    public void OnCollisionEnter(Collision c) => Note("Enter", c);
    public void OnCollisionStay(Collision c) => Note("Stay", c);
    public void OnCollisionExit(Collision c) => Note("Exit", c);
}

public class ContactTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before each one and no
    /// lines carry over from the last.
    /// </summary>
    public ContactTests() => ContactLog.Heard.Clear();

    private void Step() => Host.Frame(Time.fixedDeltaTime);

    /// <summary>
    /// Without a label the object gets no log and hears nothing itself. The log's label is set
    /// apart from the object's name, so a test can tell the listener from the object it met.
    /// </summary>
    private static T Shape<T>(string name, Vector3 position, string label = null, string tag = null, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        if (tag is not null) go.tag = tag;
        go.transform.position = position;
        if (label is not null) go.AddComponent<ContactLog>().label = label;
        return go.AddComponent<T>();
    }

    private static BoxCollider Ship(Vector3 position, bool kinematic = false)
    {
        BoxCollider box = Shape<BoxCollider>("ship", position, "ship");
        box.size = new Vector3(2, 2, 6);
        // TestBody never moves the object by itself, so the ship stays where the test puts it
        // between steps.
        box.gameObject.AddComponent<TestBody>().isKinematic = kinematic;
        return box;
    }

    [Fact]
    public void AContactEntersStaysEveryStepAndExitsAndBothSidesHearItWithTheOthersTagAndLayer()
    {
        BoxCollider ship = Ship(new Vector3(0, 0, -10));
        BoxCollider wall = Shape<BoxCollider>("wall", Vector3.Zero, "wall", "airWall", 18);
        wall.size = new Vector3(10, 10, 1);
        Step();
        Assert.Empty(ContactLog.Heard);

        ship.transform.position = new Vector3(0, 0, -3.4f); // its front at -0.4, inside the wall's half-depth
        Step();
        Step();
        ship.transform.position = new Vector3(0, 0, -10);
        Step();
        // A second step after parting shows that the exit is told once: the expected list ends
        // with a single pair of exits.
        Step();
        Assert.Equal(new[]
        {
            "ship.Enter:wall(airWall,18)", "wall.Enter:ship(Untagged,0)",
            "ship.Stay:wall(airWall,18)", "wall.Stay:ship(Untagged,0)",
            "ship.Exit:wall(airWall,18)", "wall.Exit:ship(Untagged,0)",
        }, ContactLog.Heard);
    }

    [Fact]
    public void ARigidBodySailingIntoARockReportsItsContact()
    {
        BoxCollider ship = Shape<BoxCollider>("ship", new Vector3(0, 0, -6), "ship");
        ship.size = new Vector3(2, 2, 6);
        Rigidbody body = ship.gameObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0, 0, 20f);
        BoxCollider rock = Shape<BoxCollider>("rock", Vector3.Zero, "rock");
        // The front starts at -3 and closes at 20 a second. The loop ends at the first contact,
        // and the limit of 20 steps makes a missing contact fail the test instead of looping
        // forever.
        for (int i = 0; i < 20 && ContactLog.Heard.Count == 0; i++) Step();
        Assert.Contains("ship.Enter:rock(Untagged,0)", ContactLog.Heard);
        Assert.Contains("rock.Enter:ship(Untagged,0)", ContactLog.Heard);
    }

    [Theory]
    [InlineData("trigger", false)]
    [InlineData("kinematic", false)]
    [InlineData("no body", false)]
    [InlineData("body", true)]
    public void OnlyAPairWithAMovingBodyAndNoTriggerReports(string kind, bool reports)
    {
        // Each kind changes one thing about the pair: the ship's body is absent or kinematic, or
        // the rock is a trigger. Only the plain body case is expected to report.
        BoxCollider ship = kind == "no body" ? Shape<BoxCollider>("ship", Vector3.Zero, "ship") : Ship(Vector3.Zero, kinematic: kind == "kinematic");
        BoxCollider rock = Shape<BoxCollider>("rock", new Vector3(1, 0, 0), "rock");
        rock.isTrigger = kind == "trigger";
        Step();
        Assert.Equal(reports, ContactLog.Heard.Count > 0);
    }

    [Fact]
    public void TheBodysObjectHearsTheContactsOfAColliderBelowItAndItsOwnCollidersNeverMeet()
    {
        var hull = new GameObject("hull");
        // The body and the log sit on the parent, the colliders on its children. Contacts of the
        // children must therefore travel up to the body's object to be heard.
        hull.AddComponent<TestBody>();
        hull.AddComponent<ContactLog>().label = "hull";
        var bow = new GameObject("bow");
        bow.transform.SetParent(hull.transform, false);
        bow.AddComponent<BoxCollider>();
        var stern = new GameObject("stern");
        stern.transform.SetParent(hull.transform, false);
        stern.AddComponent<BoxCollider>(); // on top of the bow, of the same body
        Step();
        Assert.Empty(ContactLog.Heard);

        // The sphere's near side is at 0.9 - 0.5 = 0.4, inside both boxes, which reach 0.5. That
        // makes two pairs: the buoy hears the bow and the stern by name, and the hull hears the
        // buoy twice.
        Shape<SphereCollider>("buoy", new Vector3(0, 0, 0.9f), "buoy");
        Step();
        Assert.Equal(new[] { "buoy.Enter:bow(Untagged,0)", "buoy.Enter:stern(Untagged,0)", "hull.Enter:buoy(Untagged,0)", "hull.Enter:buoy(Untagged,0)" },
            ContactLog.Heard.OrderBy(h => h, StringComparer.Ordinal));
    }

    [Fact]
    public void DisablingOrDestroyingAColliderEndsItsContacts()
    {
        BoxCollider ship = Ship(Vector3.Zero);
        BoxCollider a = Shape<BoxCollider>("a", new Vector3(1, 0, 0), "a");
        BoxCollider b = Shape<BoxCollider>("b", new Vector3(-1, 0, 0), "b");
        Step();
        ContactLog.Heard.Clear();
        // Two ways of leaving: a is only disabled and still hears its own exit, while b is
        // destroyed and hears nothing. The ship hears both exits, and b's name and tag can still
        // be read then.
        a.enabled = false;
        EngineObject.Destroy(b.gameObject);
        Step();
        // Sorted before comparing, so the test does not depend on which pair is ended first.
        Assert.Equal(new[] { "a.Exit:ship(Untagged,0)", "ship.Exit:a(Untagged,0)", "ship.Exit:b(Untagged,0)" }, ContactLog.Heard.OrderBy(h => h, StringComparer.Ordinal));
        Assert.Equal(0, Contacts.Of(World.Current).TouchingCount);
    }

    [Fact]
    public void DestroyingTheLastBodyEndsItsContactsAndANewBodyFindsThemAgain()
    {
        BoxCollider ship = Ship(Vector3.Zero);
        Shape<BoxCollider>("rock", new Vector3(1, 0, 0), "rock");
        Step();
        ContactLog.Heard.Clear();
        // Only the body goes; the ship's collider and log stay. The pair is left without a body,
        // so it ends although the boxes still overlap, and the second step must not repeat the
        // exit.
        EngineObject.Destroy(ship.GetComponent<TestBody>());
        Step();
        Step();
        Assert.Equal(new[] { "rock.Exit:ship(Untagged,0)", "ship.Exit:rock(Untagged,0)" }, ContactLog.Heard.OrderBy(h => h, StringComparer.Ordinal));

        ContactLog.Heard.Clear();
        // Nothing has moved, yet the overlap counts as a new contact and is told as Enter, not
        // Stay.
        ship.gameObject.AddComponent<TestBody>();
        Step();
        Assert.Equal(new[] { "rock.Enter:ship(Untagged,0)", "ship.Enter:rock(Untagged,0)" }, ContactLog.Heard.OrderBy(h => h, StringComparer.Ordinal));
    }

    // a unit box turned 45 degrees about y reaches 0.707 along x; a box stood beside it meets it or not
    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.25f, false)]
    public void ATurnedBoxTouchesWhereItsCornerReaches(float x, bool touches)
    {
        BoxCollider ship = Ship(Vector3.Zero);
        ship.size = Vector3.One;
        ship.transform.eulerAngles = new Vector3(0, 45, 0);
        // The post's near face is at x - 0.5: at 1.2 that is 0.7, short of the corner's 0.707, so
        // they touch; at 1.25 it is 0.75 and a gap remains.
        Shape<BoxCollider>("post", new Vector3(x, 0, 0), "post");
        Step();
        Assert.Equal(touches, ContactLog.Heard.Count > 0);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void ABoxMeetsTheTrianglesOfAMeshAndTwoMeshesNeverMeet(float height, bool touches)
    {
        // At height 0.9 the keel is at -0.1, through the ground; at 1.1 it is 0.1 above it. The
        // point (50, 50) lies over the diagonal that the ground's two triangles share.
        BoxCollider ship = Ship(new Vector3(50, height, 50)); // 2 high: its keel 1 below its centre
        MeshCollider ground = Shape<MeshCollider>("ground", Vector3.Zero, "ground", "MountainCollider");
        ground.SetTriangles(new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(0, 0, 100), new Vector3(100, 0, 100) },
            new[] { 0, 2, 1, 1, 2, 3 });
        MeshCollider other = Shape<MeshCollider>("other", Vector3.Zero, "other");
        // With a body of its own the second mesh would qualify for a contact with the ground it
        // coincides with, so silence between them comes from both being meshes. The last check
        // still allows it to meet the ship.
        other.gameObject.AddComponent<TestBody>();
        other.SetTriangles(ground.vertices, ground.triangles);
        Step();
        Assert.Equal(touches, ContactLog.Heard.Contains("ship.Enter:ground(MountainCollider,0)"));
        Assert.DoesNotContain(ContactLog.Heard, h => h.StartsWith("other.", StringComparison.Ordinal) && !h.Contains(":ship("));
    }

    [Fact]
    public void AFaultyReceiverIsLoggedAndTheOthersStillHear()
    {
        BoxCollider ship = Ship(Vector3.Zero);
        // The thrower sits on the same object as the ship's log. Its exception must end up in
        // Errors without escaping Step or keeping the log from its line.
        ship.gameObject.AddComponent<Thrower>();
        Shape<BoxCollider>("rock", new Vector3(1, 0, 0), "rock");
        Step();
        Assert.Contains("ship.Enter:rock(Untagged,0)", ContactLog.Heard);
        Assert.Contains(Errors, e => e.Contains("a faulty receiver"));
    }

    private sealed class Thrower : Behaviour, ICollisionReceiver
    {
        public void OnCollisionEnter(Collision c) => throw new InvalidOperationException("a faulty receiver");
        public void OnCollisionStay(Collision c) { }
        public void OnCollisionExit(Collision c) { }
    }
}
