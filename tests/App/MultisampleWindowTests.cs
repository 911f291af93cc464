using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;
using Tidewright.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>Tests that open the window in this process run one after another: raylib has one window a process.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindowTests
{
    public const string Name = "In-process window";
}

/// <summary>
/// A multisampled window draws its 3D scene multisampled and lays the interface over it afterwards: a slanted
/// edge of the scene shows blended steps, the interface is on top, and a camera drawing into a picture of its own
/// between two cameras on the screen leaves both of their drawings there.
/// </summary>
[Collection(InProcessWindowTests.Name)]
public class MultisampleWindowTests
{
    private const int Width = 200, Height = 150;

    private sealed class QuitSoon : Behaviour
    {
        private float _at = -1f;

        protected override void Update()
        {
            if (_at < 0f) _at = Time.realtimeSinceStartup + 0.4f;
            if (Time.realtimeSinceStartup >= _at) Application.Quit();
        }
    }

    // a white square turned 20 degrees about the view axis, so its edges cross the pixel grid at a slant
    private static GameObject Square(string name, Vector3 at, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        var m = new Material(Shader.Find("Unlit/Texture"));
        m.SetTexture("_MainTex", Texture2D.whiteTexture);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        go.GetComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    private static Camera AddCamera(string name, float depth, int mask, CameraClearFlags clear)
    {
        Camera c = new GameObject(name).AddComponent<Camera>();
        c.depth = depth;
        c.cullingMask = mask;
        c.clearFlags = clear;
        c.backgroundColor = new Color(0f, 0f, 0.4f, 1f);
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_is_multisampled_as_the_window_asks_and_the_interface_lies_over_it(bool multisample)
    {
        AppRun.NeedDisplay();
        string data = AppRun.TempFolder();
        string shot = Path.Combine(data, "multisample.png");
        Application.persistentDataPath = data;
        PlayerPrefs.Open(data);
        UIGraph bar = null;
        // a window run in this process before has asked to quit; this one ends by its own request, which the next is not to inherit
        Application.ResetQuit();
        using (var host = new RaylibWindowHost(Width, Height, "Tidewright multisample", multisample))
        {
            // the left square seen by the first screen camera, the right one by the last, a picture drawn between;
            // the squares' lower corners reach under the interface
            Square("Left", new Vector3(-1.6f, -0.6f, 5f), 8);
            Square("Right", new Vector3(1.6f, -0.6f, 5f), 9);
            AddCamera("First", 0f, 1 << 8, CameraClearFlags.SolidColor);
            Camera between = AddCamera("Between", 1f, 1 << 8, CameraClearFlags.SolidColor);
            between.targetTexture = new RenderTexture(64, 64, 24);
            AddCamera("Last", 2f, 1 << 9, CameraClearFlags.Depth);
            // an interface strip over the bottom fifth of the window, in the root's units
            UIRoot root = UIRoot.inst;
            bar = new UIGraph();
            bar.DrawRect(root.width, root.height / 5f, 0, Color.black, new Color(1f, 0f, 0f, 1f));
            bar.SetXY(0, root.height - root.height / 5f);
            root.AddChild(bar);
            new GameObject("Quit").AddComponent<QuitSoon>();
            try { host.Run(screenshotPath: shot); }
            finally { Application.ResetQuit(); }
        }
        bar?.Dispose();

        Raylib_cs.Image img = RL.LoadImage(shot);
        try
        {
            static bool White(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B > 240;
            // between the square's white and the background's blue: the red channel tells how much white
            static bool Step(Raylib_cs.Color c) => c.R is > 40 and < 210 && c.G == c.R;
            const int strip = Height / 5;
            int leftWhite = Pixels.Count(img, 0, 0, Width / 2, Height - strip - 2, White);
            int rightWhite = Pixels.Count(img, Width / 2, 0, Width, Height - strip - 2, White);
            int steps = Pixels.Count(img, 0, 0, Width, Height - strip - 2, Step);
            int red = Pixels.Count(img, 0, Height - strip + 1, Width, Height, c => c.R > 240 && c.G < 15 && c.B < 15);
            Assert.True(leftWhite > 300 && rightWhite > 300, $"white: left {leftWhite}, right {rightWhite}");
            Assert.True(multisample ? steps > 40 : steps == 0, $"{steps} pixels between white and the background");
            Assert.Equal(Width * (strip - 1), red);
        }
        finally { RL.UnloadImage(img); }
    }
}
