using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The window's drawing in this process: a material seen for the first time, with textures the graphics card has
/// not had yet, is drawn with all of them in that very frame (a ship used to show a black hull in its first frame).
/// </summary>
[Collection(InProcessWindowTests.Name)]
public class FirstDrawWindowTests
{
    /// <summary>After a moment of the empty scene, brings in a quad with two new textures and ends the run there.</summary>
    private sealed class BringInAndQuit : Behaviour
    {
        private float _at = -1f;

        protected override void Update()
        {
            if (_at < 0f) _at = Time.realtimeSinceStartup + 0.3f;
            if (Time.realtimeSinceStartup < _at || Application.QuitRequested) return;
            var quad = new GameObject("Quad");
            quad.transform.position = new Vector3(0f, 0f, 5f);
            quad.AddComponent<MeshFilter>().sharedMesh = Quad();
            // the sails' shader: the main texture, then a decal over it
            var m = new Material(Shader.Find("Custom/Decal Double Side"));
            m.SetTexture("_MainTex", Solid(new Color(0.1f, 0.8f, 0.1f, 1f)));
            m.SetTexture("_DecalTex", Solid(new Color(0f, 0f, 0f, 0f)));
            quad.AddComponent<MeshRenderer>().sharedMaterial = m;
            Application.Quit();
        }

        private static Texture2D Solid(Color c)
        {
            var t = new Texture2D(4, 4, false);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
            t.Apply();
            return t;
        }

        private static Mesh Quad() => new()
        {
            vertices = new[] { new Vector3(-2, -2, 0), new Vector3(2, -2, 0), new Vector3(2, 2, 0), new Vector3(-2, 2, 0) },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            // alpha 1: no team colour
            colors = new[] { Color.white, Color.white, Color.white, Color.white },
            normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
    }

    [Fact]
    public void A_material_with_textures_new_to_the_graphics_card_shows_them_in_its_first_frame()
    {
        AppRun.NeedDisplay();
        string data = AppRun.TempFolder();
        string shot = Path.Combine(data, "first-frame.png");
        Application.persistentDataPath = data;
        PlayerPrefs.Open(data);
        RenderSettings.ambientLight = Color.white;
        using (var host = new RaylibWindowHost(160, 120, "Tidewright first draw"))
        {
            var cam = new GameObject("Camera");
            cam.AddComponent<Camera>().backgroundColor = new Color(0f, 0f, 0.5f, 1f);
            new GameObject("Bring in").AddComponent<BringInAndQuit>();
            host.Run(screenshotPath: shot);
        }

        Raylib_cs.Image img = RL.LoadImage(shot);
        try
        {
            Raylib_cs.Color middle = RL.GetImageColor(img, img.Width / 2, img.Height / 2);
            Assert.True(middle.G > 120 && middle.R < 90 && middle.B < 90, $"middle {middle.R},{middle.G},{middle.B}");
        }
        finally { RL.UnloadImage(img); }
    }
}
