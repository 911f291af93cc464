/*
 * Checks that event calls written in a prefab run by method name against objects of the tree that
 * holds them. The JSON is read into a template, the template is instantiated, and the copy's event
 * is invoked. Asserts on both trees then show which one was touched. Finally the copy is written
 * out and read again, which separates calls stored in the file from listeners added in code.
 */
using System.Text;

namespace Tidewright.Engine.Tests;

/// <summary>Events wired in prefab files: calls by name on objects of the tree, on copies the copies' objects.</summary>
public class SceneEventTests : EngineTest
{
    public sealed class Bell : Behaviour
    {
        public SceneEvent onRing = new();
        public int rung;
        public float last;
        public void Ring() => rung++;
        public void RingWith(float v) { rung++; last = v; }
    }

    private sealed class Source : IAssetSource
    {
        public EngineObject LoadReference(string path, Type type) => null;
        public Shader FindShader(string shaderName) => null;
        public string Describe => "test";
    }

    [Fact]
    public void ACopyCallsItsOwnTargetsAndAFailingCallDoesNotStopTheRest()
    {
        // "node" is a path from the object that owns the event: "Lamp" is its child, the empty
        // path the object itself. The failing call sits in the middle, so the third shows that
        // invoking goes on after it.
        const string prefab = """
            { "name": "Tower", "components": [ { "component": "Tidewright.Engine.Tests.SceneEventTests+Bell", "onRing": [
                { "target": { "node": "Lamp" }, "method": "SetActive", "argument": false },
                { "target": { "node": "Lamp" }, "component": "Tidewright.Engine.Tests.SceneEventTests+Bell", "method": "Nope" },
                { "target": { "node": "" }, "component": "Tidewright.Engine.Tests.SceneEventTests+Bell", "method": "RingWith", "argument": 2.5 } ] } ],
              "children": [ { "name": "Lamp", "components": [ { "component": "Tidewright.Engine.Tests.SceneEventTests+Bell" } ] } ] }
            """;
        GameObject template = PrefabFile.Read(Encoding.UTF8.GetBytes(prefab), new Source(), "test", out _);
        Bell templateBell = template.GetComponent<Bell>();
        Assert.Equal(3, templateBell.onRing.GetPersistentEventCount());

        GameObject copy = EngineObject.Instantiate(template);
        Bell bell = copy.GetComponent<Bell>();
        int heard = 0;
        bell.onRing.AddListener(() => heard++);
        bell.onRing.Invoke();
        Assert.False(copy.transform.Find("Lamp").gameObject.activeSelf);
        Assert.True(template.transform.Find("Lamp").gameObject.activeSelf);
        // Just RingWith(2.5) reaches this bell, so rung is 1 and last is 2.5.
        Assert.Equal((1, 2.5f), (bell.rung, bell.last));
        Assert.Equal(0, templateBell.rung);
        Assert.Equal(1, heard);
        Assert.Contains(Errors, e => e.Contains("has no method Nope"));

        // written out and read back, the wiring stays
        GameObject again = PrefabFile.Read(PrefabFile.Write(copy), new Source(), "again", out _);
        Assert.Equal(3, again.GetComponent<Bell>().onRing.GetPersistentEventCount());
        Assert.Same(again.transform.Find("Lamp").gameObject, again.GetComponent<Bell>().onRing.calls[0].target);
        // The listener added in code is a delegate and has no form in the file, so it is gone
        // after the round trip.
        Assert.Equal(0, again.GetComponent<Bell>().onRing.listenerCount);
    }
}
