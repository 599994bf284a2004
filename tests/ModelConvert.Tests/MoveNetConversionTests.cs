/*
 * Converts the real pose model and compares its output with the reference run of the TFJS graph,
 * then runs the whole tool once and opens its result in ONNX Runtime. The comparison tests share
 * one lazily made conversion, while the tool test converts again through Program.Run. Pictures are
 * drawn on demand into a temporary folder that belongs to the test instance.
 */
using Microsoft.ML.OnnxRuntime;
using Zumvo.Detector.Tests.Fixtures;
using Zumvo.Engine;

namespace Zumvo.ModelConvert.Tests;

/// <summary>The pose model itself: its converted form against the reference run of its TFJS graph.</summary>
public sealed class MoveNetConversionTests : IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance for each case: the three pictures then cost one
    /// load and one conversion. Lazy also keeps an exception from the factory, so a failed
    /// conversion fails all three cases.
    /// </summary>
    private static readonly Lazy<(TfjsGraph Graph, byte[] Onnx)> Converted = new(() =>
    {
        var graph = TfjsGraph.Load(PoseModelFiles.Tfjs);
        return (graph, TfjsToOnnx.Convert(graph).ToBytes());
    });

    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-convert-" + Guid.NewGuid().ToString("N"));

    public MoveNetConversionTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    public static TheoryData<string> Pictures => ["standing", "arms up", "noise"];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_converted_model_matches_the_reference_run(string picture)
    {
        var (graph, onnx) = Converted.Value;
        var input = picture == "noise" ? Noise(192) : ModelCheck.LoadImage(Picture(picture), 192, 192);

        var result = ModelCheck.Compare(graph, onnx, input);

        // 51 is 17 points with 3 values each, matching the [1, 1, 17, 3] output shape.
        Assert.Equal(51, result.Converted.Length);
        Assert.True(result.MaxDifference <= ModelCheck.Tolerance, $"largest difference {result.MaxDifference}");
        if (picture != "noise")
        {
            // A person fills the picture: every point is inside it and the shoulders are seen.
            Assert.All(Enumerable.Range(0, 17), k => Assert.InRange(result.Reference[3 * k], 0f, 1f));
            // The third value of a point is its score. Points 5 and 6 are the shoulders, so
            // indexes 17 and 20 are read. Noise is left out because random pixels promise no
            // person.
            Assert.True(result.Reference[3 * 5 + 2] > 0.3f && result.Reference[3 * 6 + 2] > 0.3f, "shoulders seen");
        }
    }

    [Fact]
    public void The_tool_converts_checks_and_writes_a_model_the_runtime_loads()
    {
        // The "out" subfolder does not exist yet, so the tool has to create it.
        var output = Path.Combine(folder, "out", "pose.onnx");
        using var log = Log.Capture();

        Assert.Equal(Program.Ok, Program.Run([PoseModelFiles.Tfjs, output, "--check", Picture("standing")]));

        Assert.True(log.Contains("largest difference"));
        // No partly written file may remain beside the finished model.
        Assert.False(File.Exists(output + ".part"));
        using var session = new InferenceSession(output);
        Assert.Equal([1, 192, 192, 3], session.InputMetadata["input"].Dimensions);
        Assert.Equal([1, 1, 17, 3], session.OutputMetadata["Identity"].Dimensions);
    }

    private string Picture(string name)
    {
        // Draws a picture only if this instance has not saved it yet. Names other than "arms up"
        // get the default pose.
        var path = Path.Combine(folder, name + ".png");
        if (!File.Exists(path)) PersonPicture.SavePng(name == "arms up" ? new PersonPose(CentreX: 300, Feet: 1150, Height: 800, ArmsUp: true) : new PersonPose(), path);
        return path;
    }

    private static Tensor Noise(int size)
    {
        // The fixed seed gives the same pixels on each run. Next(256) yields 0 to 255, the range
        // of a colour byte, and a size of 192 makes 110,592 values.
        var random = new Random(7);
        return new Tensor(DType.Int32, [1, size, size, 3], [.. Enumerable.Range(0, size * size * 3).Select(_ => (long)random.Next(256))]);
    }
}
