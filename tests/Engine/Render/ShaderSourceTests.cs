/*
 * Runs ShaderSource.Parse over small shader texts put together in the tests, then over the .shader
 * files in the content folder. A good text gives a Shader and a bad one gives null with a message
 * that names the line, so the tests read both the result and the out error.
 */
namespace Tidewright.Engine.Tests;

/// <summary>Our shader files: tags for replacement, shared GLSL pulled in by name, matrix properties.</summary>
public class ShaderSourceTests : EngineTest
{
    /// <summary>
    /// Carries no header, so each test puts its own lines in front and knows their line numbers.
    /// </summary>
    private const string Body = "--- vertex\n#version 330\n#include \"OceanWaves\"\nvoid main(){}\n--- fragment\n#version 330\nvoid main(){}\n";

    [Fact]
    public void TagsIncludesAndMatricesAreRead()
    {
        Shader s = ShaderSource.Parse("Shader \"T/Waves\"\nTag RenderType Ocean\nProperty _ProjectorMatrix Matrix\n" + Body, out string error);
        Assert.True(s is not null, error);
        Assert.Equal("Ocean", s.GetTag("RenderType"));
        Assert.Equal("", s.GetTag("Queue"));
        Assert.Equal(ShaderPropertyType.Matrix, s.properties.Single().type);
        Assert.Contains($"#define WAVE_COUNT {OceanWaveField.MaxWaves}", s.vertexSource);
        Assert.Contains("vec3 OceanDisplace(vec2 p, out vec2 slope, out float squeeze)", s.vertexSource);
        Assert.DoesNotContain("#include", s.vertexSource);
    }

    [Theory]
    [InlineData("Shader \"T\"\n" + "--- vertex\n#include \"Nowhere\"\n--- fragment\nvoid main(){}\n", "line 3: unknown include 'Nowhere'")]
    [InlineData("Shader \"T\"\nTag RenderType\n" + Body, "line 2: Tag needs a name and a value")]
    public void AnUnknownIncludeOrAHalfTagIsRefusedWithItsLine(string text, string expected)
    {
        Assert.Null(ShaderSource.Parse(text, out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void EveryShaderOfTheContentReads()
    {
        string dir = Path.Combine(Resources.Root, "Shaders");
        foreach (string f in Directory.EnumerateFiles(dir, "*.shader"))
            Assert.True(ShaderSource.Parse(File.ReadAllText(f), out string error) is not null, $"{Path.GetFileName(f)}: {error}");
    }
}
