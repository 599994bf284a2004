/*
 * Checks the lit shader source chosen for a GL version, first as text and then by drawing with it.
 * Two tests need no window: they look for the header and keywords of each form, and compare the
 * declarations that Declared extracts with a regular expression. The third draws one small world
 * with a renderer per version into the same window, saves a screenshot for each, and compares the
 * two pictures on a grid of pixels.
 */
using System.Text.RegularExpressions;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class LitShaderSourceTests
{
    [Theory]
    [InlineData(GlVersion.OpenGl33, "#version 330")]
    [InlineData(GlVersion.OpenGl43, "#version 330")]
    [InlineData(GlVersion.OpenGlEs20, "#version 100")]
    [InlineData(GlVersion.OpenGl21, "#version 120")]
    public void TheSourceFitsTheContextVersion(GlVersion version, string header)
    {
        var (vertex, fragment) = LitShaderSource.For(version);

        Assert.StartsWith(header + "\n", vertex.ReplaceLineEndings("\n"));
        Assert.StartsWith(header + "\n", fragment.ReplaceLineEndings("\n"));
        var modern = header == "#version 330";
        // The leading line break ties the match to the start of a line, so a longer word ending in
        // "in" does not count.
        Assert.Equal(modern, vertex.Contains("\nin vec3 vertexPosition;"));
        Assert.Equal(!modern, vertex.Contains("attribute vec3 vertexPosition;"));
        Assert.Equal(!modern, fragment.Contains("gl_FragColor"));
    }

    [Fact]
    public void BothFormsDeclareTheSameInputsAndUniforms()
    {
        var modern = LitShaderSource.For(GlVersion.OpenGl33);
        var old = LitShaderSource.For(GlVersion.OpenGlEs20);

        Assert.Equal(Declared(modern.Vertex), Declared(old.Vertex));
        // Declared drops "out vec4 finalColor", since the older form writes gl_FragColor and has
        // no declaration to pair with it.
        Assert.Equal(Declared(modern.Fragment), Declared(old.Fragment));
        // Two empty lists would also be equal; this shows that the pattern really found
        // declarations.
        Assert.Contains("uniform vec3 lightDir", Declared(old.Fragment));
    }

    [Fact]
    public void TheGlsl100FormCompilesAndLooksLikeTheModernOne()
    {
        var world = new World();
        var cameraObject = world.CreateObject("Camera");
        var cameraTransform = cameraObject.AddComponent<Transform3D>();
        cameraTransform.LocalPosition = new System.Numerics.Vector3(0, 2, 6);
        cameraTransform.LookAt(System.Numerics.Vector3.Zero);
        cameraObject.AddComponent<Camera3D>().ClearColor = new Color(20, 20, 30);
        var lightObject = world.CreateObject("Light");
        lightObject.AddComponent<Transform3D>().LookAt(new System.Numerics.Vector3(-1, -0.5f, -0.3f));
        lightObject.AddComponent<Light3D>().Ambient = new Color(50, 50, 50);
        var box = world.CreateObject("Box");
        box.AddComponent<Transform3D>().LocalRotation = EulerAngles.ToQuaternion(new System.Numerics.Vector3(0, 35, 0));
        var r = box.AddComponent<MeshRenderer3D>();
        r.Mesh = MeshBuilder.Box(new System.Numerics.Vector3(2, 2, 2));
        r.Material.Color = new Color(200, 120, 40);
        var dir = Directory.CreateTempSubdirectory("zumvo-glsl-").FullName;
        try
        {
            var shots = new List<RgbaImage>();
            using (var window = RaylibWindow.Open(new RaylibWindowOptions { Width = 180, Height = 320, TargetFps = 0 })
                ?? throw new InvalidOperationException("no window could be opened: these tests need a display; ./zumvo test runs them under Xvfb"))
            {
                foreach (var version in new[] { GlVersion.OpenGl33, GlVersion.OpenGlEs20 })
                {
                    // Capture starts before the renderer is made, so a compile message from its
                    // constructor or from a later draw is caught either way.
                    using var log = Log.Capture();
                    using var renderer = new RaylibRenderer3D(window, version);
                    var shot = Path.Combine(dir, $"{version}.png");
                    for (var frame = 0; frame < 2; frame++)
                    {
                        window.BeginFrame(Color.Black);
                        new World3DRenderSystem().Draw(world, renderer);
                        if (frame == 1) Assert.True(window.SaveScreenshot(shot));
                        window.EndFrame();
                    }
                    Assert.False(log.Contains("could not be compiled"), $"the {version} shader did not compile");
                    // The order matters: index 0 is the OpenGl33 picture and index 1 the
                    // OpenGlEs20 one, as unpacked below.
                    shots.Add(RgbaImage.Load(shot)!);
                }
            }

            var (modern, old) = (shots[0], shots[1]);
            var lit = 0;
            // Every fourth pixel both ways gives 45 x 80 = 3600 samples of a 180 x 320 picture.
            for (var y = 0; y < modern.Height; y += 4)
            for (var x = 0; x < modern.Width; x += 4)
            {
                var (a, b) = (modern.GetPixel(x, y), old.GetPixel(x, y));
                Assert.True(Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2, $"({x}, {y}): {a} against {b}");
                // The clear colour has red 20 and the box colour red 200, so red above 100 means a
                // lit part of the box. Without this count two equally empty pictures would pass.
                if (a.R > 100) lit++;
            }
            Assert.True(lit > 50, "the box was not drawn");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Declarations with the storage word normalised, so "in" and "attribute"/"varying" forms compare equal.
    private static string[] Declared(string source) =>
        Regex.Matches(source, @"^\s*(in|out|attribute|varying|uniform)\s+(\w+)\s+(\w+);", RegexOptions.Multiline)
            .Select(m => $"{Normalise(m.Groups[1].Value, source)} {m.Groups[2].Value} {m.Groups[3].Value}")
            .Where(d => !d.StartsWith("out vec4 finalColor", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    /// <summary>
    /// "varying" has no direction of its own, so it comes from the stage: a source that mentions
    /// gl_Position is the vertex one, where "varying vec3 n" becomes "out vec3 n"; elsewhere it
    /// becomes "in vec3 n".
    /// </summary>
    private static string Normalise(string storage, string source) => storage switch
    {
        "attribute" => "in",
        "varying" => source.Contains("gl_Position") ? "out" : "in",
        _ => storage,
    };
}
