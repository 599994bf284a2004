/*
 * Builds small TFJS models, runs the converter's Program.Run on them in-process, and checks the
 * exit code and a captured log line for inputs that must be refused. A typical test writes a model
 * into a temporary folder through TfjsBuilder, spoils the files or picks ops the converter lacks,
 * and starts Log.Capture before the run so that its lines are seen. xUnit creates a new instance
 * for each test case, so each gets its own folder and Dispose removes it afterwards.
 */
using Zumvo.Engine;
using static Zumvo.ModelConvert.Tests.TfjsBuilder;

namespace Zumvo.ModelConvert.Tests;

/// <summary>Models the tool cannot convert: one clear log line and a non-zero exit code, never a crash.</summary>
public sealed class BadModelTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-bad-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The catch also covers the argument tests, which never create the folder:
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each action receives the path of model.json and finds model.bin beside it. SmallModel stores
    /// two float32 values, 8 bytes, so cutting to 6 leaves the second value incomplete.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Damages => new()
    {
        { "not JSON", json => File.WriteAllText(json, "{\"modelTopology\": "), "not valid JSON" },
        { "no graph", json => File.WriteAllText(json, "{\"format\": \"graph-model\"}"), "no modelTopology" },
        { "weights cut short", json => Truncate(Path.Combine(Path.GetDirectoryName(json)!, "model.bin"), 6), "cut short" },
        { "weights missing", json => File.Delete(Path.Combine(Path.GetDirectoryName(json)!, "model.bin")), "model.bin" },
        { "model missing", File.Delete, "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_model_is_refused_with_a_reason(string what, Action<string> damage, string reason)
    {
        var json = SmallModel().Write(folder);
        damage(json);
        var output = Path.Combine(folder, "out.onnx");
        using var log = Log.Capture();

        Assert.Equal(Program.BadModel, Program.Run([json, output]));

        Assert.True(log.Contains(reason), $"{what}: no log line with \"{reason}\"");
        // A refused model must not leave an output file behind.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Unknown_ops_are_refused_by_name()
    {
        var json = new TfjsBuilder()
            .Input("x", "DT_FLOAT", 1, 4)
            .Op("e", "Erf", ["x"])
            .Op("t", "Softplus", ["e"])
            .Write(folder);
        using var log = Log.Capture();

        Assert.Equal(Program.BadModel, Program.Run([json, Path.Combine(folder, "out.onnx")]));

        // Both unknown ops must appear in the one line, each with its node name, so stopping at
        // the first would fail here.
        Assert.True(log.Contains("unsupported ops Erf (node e), Softplus (node t)"));
    }

    [Theory]
    [InlineData("--check")]
    [InlineData("only-one.json")]
    [InlineData("--fast", "a.json", "b.onnx")]
    public void Bad_arguments_print_the_usage(params string[] args)
    {
        using var log = Log.Capture();

        Assert.Equal(Program.BadArguments, Program.Run(args));

        Assert.True(log.Contains("usage:"));
    }

    [Fact]
    public void A_check_picture_that_cannot_be_read_fails_the_check()
    {
        // The graph uses only a Cast and the arguments are complete, so the unreadable picture is
        // the reason for the failure.
        var json = new TfjsBuilder().Input("input", "DT_INT32", 1, 8, 8, 3).Op("y", "Cast", ["input"], ("DstT", Type("DT_FLOAT"))).Write(folder);
        var picture = Path.Combine(folder, "picture.png");
        File.WriteAllText(picture, "not a picture");
        using var log = Log.Capture();

        Assert.Equal(Program.BadModel, Program.Run([json, Path.Combine(folder, "out.onnx"), "--check", picture]));

        Assert.True(log.Contains("not a readable PNG or JPEG picture"));
    }

    private static TfjsBuilder SmallModel() => new TfjsBuilder()
        .Input("x", "DT_FLOAT", 1, 2)
        .Floats("w", [2], [1, 2])
        .Op("y", "Mul", ["x", "w"]);

    private static void Truncate(string path, int length)
    {
        using var stream = File.Open(path, FileMode.Open);
        stream.SetLength(length);
    }
}
