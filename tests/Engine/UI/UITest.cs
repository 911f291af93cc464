/*
 * Gives interface tests a known starting state and the means to drive and observe the interface.
 * The constructor and Dispose reset static state (stage, packages, markup parser, screen size)
 * that would otherwise pass from one test to the next. Tests load the small package through
 * AddTestPackage, which fetches its pictures from Atlas, then act with the mouse helpers, each of
 * which sets the input before running a frame. Draw passes the interface to a RecordingRenderer,
 * whose lists the tests inspect. A derived class that overrides Dispose has to call this one.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

/// <summary>A fresh stage per test, a small package made in the test, a recording renderer and a mouse to press.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before every one of them.
    /// </summary>
    protected UITest()
    {
        Stage.ResetForTests();
        UIPackage.RemoveAllPackages();
        BracketMarkupParser.inst = null;
        // Expected coordinates in the derived tests rest on this size, such as the centre at (568,
        // 320).
        Screen.width = 1136;
        Screen.height = 640;
    }

    public override void Dispose()
    {
        UIPackage.RemoveAllPackages();
        BracketMarkupParser.inst = null;
        // The constructor does not clear these two settings, so a test that sets them relies on
        // this to keep them from the next.
        UIConfig.translator = null;
        UIConfig.buttonSound = null;
        Screen.width = 1136;
        Screen.height = 640;
        Stage.ResetForTests();
        base.Dispose();
    }

    /// <summary>A 64 x 64 atlas with four 32 x 32 sprites: "btn" and "panel" on top, "dot" and "emo" below.</summary>
    protected static EngineObject[] Atlas(string name, Type type)
    {
        // An unknown name gives an empty array, not null.
        if (name != "atlas0") return Array.Empty<EngineObject>();
        var t = new Texture2D(64, 64, false) { name = "atlas0" };
        // Sprite rectangles count y from the bottom of the texture, so y = 32 is the upper row.
        var sprites = new[]
        {
            new Sprite(t, new Rect(0, 32, 32, 32), new Vector2(0.5f, 0.5f)) { name = "btn" },
            new Sprite(t, new Rect(32, 32, 32, 32), new Vector2(0.5f, 0.5f)) { name = "panel" },
            new Sprite(t, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { name = "dot" },
            new Sprite(t, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f)) { name = "emo" },
        };
        var all = new List<EngineObject> { t };
        all.AddRange(sprites);
        // Null asks for everything, the texture first. Otherwise the type filters: Texture2D
        // leaves one object, Sprite four.
        return all.Where(o => type is null || type.IsInstanceOfType(o)).ToArray();
    }

    /// <summary>
    /// Items refer to each other by name: "src" and "defaultItem" must match an item in this list,
    /// and "atlas" the one name Atlas answers to. "emo" declares 20 x 20 though its sprite is 32 x
    /// 32, which lets tests tell the two sizes apart. "Screen" starts on page "a", while "onlyB"
    /// belongs to page "b".
    /// </summary>
    protected const string TestPackage = """
    {
      "name": "Test",
      "items": [
        { "name": "btn", "type": "image", "atlas": "atlas0", "scale9": [8, 8, 16, 16] },
        { "name": "panel", "type": "image", "atlas": "atlas0" },
        { "name": "emo", "type": "image", "atlas": "atlas0", "width": 20, "height": 20 },
        { "name": "Button", "type": "component", "extension": "button", "width": 120, "height": 40,
          "controllers": [ { "name": "button", "pages": ["up", "down", "over", "selectedOver"] } ],
          "children": [
            { "type": "image", "name": "bg", "src": "btn", "width": 120, "height": 40, "relations": "size" },
            { "type": "image", "name": "pressed", "src": "panel", "width": 120, "height": 40, "visibleOn": { "controller": "button", "pages": ["down"] } },
            { "type": "text", "name": "title", "x": 10, "y": 8, "text": "", "fontSize": 20 }
          ] },
        { "name": "Row", "type": "component", "extension": "button", "width": 200, "height": 30,
          "children": [ { "type": "text", "name": "title", "text": "", "fontSize": 16 } ] },
        { "name": "Screen", "type": "component", "width": 400, "height": 300,
          "controllers": [ { "name": "page", "pages": ["a", "b"], "selected": "a" } ],
          "children": [
            { "type": "image", "name": "back", "src": "panel", "width": 400, "height": 300 },
            { "type": "component", "name": "ok", "src": "Button", "x": 20, "y": 200, "title": "OK" },
            { "type": "text", "name": "caption", "x": 10, "y": 10, "text": "Hello", "key": "screen.caption" },
            { "type": "text", "name": "onlyB", "x": 10, "y": 40, "text": "B", "visibleOn": { "controller": "page", "pages": ["b"] } },
            { "type": "list", "name": "list", "x": 200, "y": 20, "width": 180, "height": 100, "defaultItem": "Row", "lineGap": 5,
              "items": [ { "title": "one" }, { "title": "two" } ] },
            { "type": "graph", "name": "corner", "x": 380, "y": 0, "width": 20, "height": 20, "fillColor": "#ff0000", "relations": "right" }
          ] }
      ]
    }
    """;

    protected static UIPackage AddTestPackage() => UIPackage.AddPackage(TestPackage, "test", Atlas);

    // ---- the mouse, in stage pixels (top left, y down) ----

    protected void MoveTo(float x, float y)
    {
        // Input counts y from the bottom, so stage y 110 on a 640 high screen is passed as 530.
        Input.SetMousePosition(new Vector2(x, Screen.height - y));
        Host.Frame();
    }

    protected void Press(float x, float y)
    {
        // Position and button are set before the same frame, so the press is seen at the new place
        // without a move first.
        Input.SetMousePosition(new Vector2(x, Screen.height - y));
        Input.SetKey(KeyCode.Mouse0, true);
        Host.Frame();
    }

    protected void Release(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, Screen.height - y));
        Input.SetKey(KeyCode.Mouse0, false);
        Host.Frame();
    }

    protected void Click(float x, float y)
    {
        // Press and release each run their own frame; within a single one the release would
        // overwrite the press before it was read.
        Press(x, y);
        Release(x, y);
    }

    protected static RecordingRenderer Draw()
    {
        // A new recorder for each call, so counts cover this draw alone. No frame is run here; a
        // test whose change needs one runs it first.
        var r = new RecordingRenderer();
        UIDrawing.Draw(r);
        return r;
    }
}

/// <summary>Keeps the quads and clips the interface draws.</summary>
public sealed class RecordingRenderer : IUIRenderer
{
    /// <summary>
    /// Kept in drawing order, so tests can pick a glyph by its index.
    /// </summary>
    public readonly List<(Texture2D texture, UIQuad quad)> quads = new();
    /// <summary>
    /// Quads that show a render texture are kept apart, so they do not disturb counts made on the
    /// list above.
    /// </summary>
    public readonly List<(RenderTexture texture, UIQuad quad, bool blend)> targetQuads = new();
    public readonly List<Rect?> clips = new();

    /// <summary>
    /// Read from Screen at each call, so a test may change the screen size midway.
    /// </summary>
    public int Width => Screen.width;
    public int Height => Screen.height;

    public void DrawQuad(Texture2D texture, in UIQuad quad) => quads.Add((texture, quad));

    /// <summary>
    /// Null is recorded like any other value, which keeps the full sequence of calls.
    /// </summary>
    public void SetClip(Rect? stageRect) => clips.Add(stageRect);

    public void DrawTargetQuad(RenderTexture texture, in UIQuad quad, bool blend) => targetQuads.Add((texture, quad, blend));
}
