/*
 * Builds graphs of one or a few ops with TfjsBuilder, converts them and checks the numbers that
 * come out. Most tests go through RunBoth, which loads the written model, converts it, runs both
 * forms on the same input and fails if they differ by 1e-4 or more. Where the reference could
 * share a mistake with the converter, expected values are worked by hand. The weight test stops
 * after loading, since it concerns only how stored bytes are decoded.
 */
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using static Zumvo.ModelConvert.Tests.TfjsBuilder;

namespace Zumvo.ModelConvert.Tests;

/// <summary>Single ops and small graphs: the converted model against hand-worked values and the reference run.</summary>
public sealed class OpConversionTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zumvo-ops-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    // A 2 × 2 picture of one channel resized to 4 × 4; the rows of the result, worked by hand from TensorFlow's rules.
    public static TheoryData<bool, bool, float[]> ResizeModes => new()
    {
        { false, true, [0, 0.25f, 0.75f, 1] },
        { true, false, [0, 1 / 3f, 2 / 3f, 1] },
        { false, false, [0, 0.5f, 1, 1] },
    };

    /// <summary>
    /// Source column for output column x, clamped to 0..1. Half-pixel centres use (x + 0.5) * 2 / 4
    /// - 0.5, giving -0.25, 0.25, 0.75, 1.25 and so 0, 0.25, 0.75, 1. Aligned corners use x * (2 -
    /// 1) / (4 - 1), giving thirds. With neither flag it is x * 2 / 4, giving 0, 0.5, 1, 1.5 with
    /// the last clamped to 1. Input columns hold their own index, so these positions are also the
    /// expected values.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResizeModes))]
    public void ResizeBilinear_keeps_TensorFlow_pixel_centres(bool alignCorners, bool halfPixel, float[] row)
    {
        var path = new TfjsBuilder()
            .Input("x", "DT_FLOAT", 1, 2, 2, 1)
            .Ints("size", [2], 4, 4)
            .Op("up", "ResizeBilinear", ["x", "size"], ("align_corners", B(alignCorners)), ("half_pixel_centers", B(halfPixel)))
            .Write(folder);

        // Columns 0 and 1 hold 0 and 1 in both rows, so every output row is the resized column profile.
        var output = RunBoth(path, [0, 1, 0, 1], [1, 2, 2, 1]);

        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++) Assert.Equal(row[x], output[y * 4 + x], 5);
    }

    /// <summary>
    /// The kernel is 3 × 3. SAME gives ceil(side / stride) outputs: side 8 with stride 2 gives 4
    /// and needs (4 - 1) * 2 + 3 - 8 = 1 pixel of padding, which TensorFlow puts at the end. Side 7
    /// needs 2, one at each end. Dilation 2 spreads the kernel over 5 pixels, so it needs 4, two at
    /// each end.
    /// </summary>
    public static TheoryData<string, int, string, int, int, bool> Convolutions => new()
    {
        // name, input side, padding, stride, dilation, depthwise
        { "same, stride 2 (one pixel of padding, at the end)", 8, "SAME", 2, 1, false },
        { "same, stride 2, odd side", 7, "SAME", 2, 1, false },
        { "valid", 6, "VALID", 1, 1, false },
        { "same, dilated", 6, "SAME", 1, 2, false },
        { "depthwise, two per channel, stride 2", 6, "SAME", 2, 1, true },
        { "depthwise, valid", 5, "VALID", 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Convolutions))]
    public void Convolutions_match_the_reference_run(string what, int side, string padding, int stride, int dilation, bool depthwise)
    {
        const int channels = 3, outChannels = 4, multiplier = 2;
        // Seeded from the case, so a failure repeats with the same weights and input.
        var random = new Random(side * 31 + stride);
        float[] Values(int n) => [.. Enumerable.Range(0, n).Select(_ => (float)(random.NextDouble() * 2 - 1))];
        var b = new TfjsBuilder().Input("x", "DT_FLOAT", 1, side, side, channels);
        var attrs = new List<(string, System.Text.Json.Nodes.JsonNode)>
        {
            ("padding", S(padding)), ("strides", Ints(1, stride, stride, 1)), ("dilations", Ints(1, dilation, dilation, 1)),
            ("data_format", S("NHWC")), ("fused_ops", Strings("BiasAdd", "Relu6")), ("num_args", I(1)),
        };
        // A depthwise convolution makes multiplier outputs for each input channel, 3 * 2 = 6,
        // where the plain one makes 4. The bias needs one value for each of them.
        var oc = depthwise ? channels * multiplier : outChannels;
        b.Floats("w", [3, 3, channels, depthwise ? multiplier : outChannels], Values(9 * channels * (depthwise ? multiplier : outChannels)))
            .Floats("bias", [oc], Values(oc))
            .Op("conv", depthwise ? "FusedDepthwiseConv2dNative" : "_FusedConv2D", ["x", "w", "bias"], [.. attrs])
            // Read back in NHWC order: a layout left in NCHW would scramble the flattened values.
            .Ints("flat", [2], 1, -1)
            .Op("out", "Reshape", ["conv", "flat"]);
        var path = b.Write(Path.Combine(folder, "conv"));

        var output = RunBoth(path, Values(side * side * channels), [1, side, side, channels]);

        // The numbers were already compared inside RunBoth; this only rules out an empty result
        // and names the case.
        Assert.True(output.Length > 0, what);
    }

    [Fact]
    public void Element_wise_ops_mix_layouts_and_constants_of_any_rank()
    {
        // The 1 × 1 kernel keeps the 4 × 4 grid and turns 2 channels into 3, hence 48 values at
        // the end. TensorFlow lines shapes up from the last axis: "perChannel" [3] applies to
        // channels, "grid" [4, 4, 1] to pixels. If the converter keeps the convolution result in
        // another layout, it must rearrange these constants to match. "squared" then combines a
        // shifted and scaled tensor with the raw convolution output.
        var path = new TfjsBuilder()
            .Input("x", "DT_FLOAT", 1, 4, 4, 2)
            .Floats("w", [1, 1, 2, 3], [0.5f, -1, 2, 1, 0.25f, -0.5f])
            .Op("conv", "Conv2D", ["x", "w"], ("padding", S("VALID")), ("strides", Ints(1, 1, 1, 1)), ("data_format", S("NHWC")))
            .Floats("perChannel", [3], [1, 2, 3])
            .Op("shifted", "AddV2", ["conv", "perChannel"])
            .Floats("grid", [4, 4, 1], [.. Enumerable.Range(0, 16).Select(i => i / 16f)])
            .Op("scaled", "Mul", ["shifted", "grid"])
            .Op("squared", "SquaredDifference", ["scaled", "conv"])
            .Op("s", "Sigmoid", ["squared"])
            .Ints("flat", [2], 1, 48)
            .Op("out", "Reshape", ["s", "flat"])
            .Write(folder);

        // Sine gives inputs of both signs. The returned values are not needed, as RunBoth asserts
        // the agreement.
        RunBoth(path, [.. Enumerable.Range(0, 32).Select(i => MathF.Sin(i))], [1, 4, 4, 2]);
    }

    [Fact]
    public void FloorDiv_of_integers_rounds_towards_minus_infinity()
    {
        var path = new TfjsBuilder()
            .Input("x", "DT_INT32", 6)
            .Ints("y", [], 4)
            .Op("q", "FloorDiv", ["x", "y"])
            .Write(folder);
        var graph = TfjsGraph.Load(path);
        // The session is run directly because RunBoth only takes float input, and this graph needs
        // int32.
        using var session = new InferenceSession(TfjsToOnnx.Convert(graph).ToBytes());

        using var results = session.Run([NamedOnnxValue.CreateFromTensor("x", new DenseTensor<int>(new[] { -9, -8, -1, 0, 7, 8 }, [6]))]);

        // -9 / 4 is -2.25 and must become -3, and -1 / 4 must become -1; plain integer division
        // would give -2 and 0. -8 divides exactly and stays -2.
        Assert.Equal([-3, -2, -1, 0, 1, 2], results.First().AsEnumerable<int>());
    }

    [Fact]
    public void Float16_and_int32_weights_are_read_as_stored()
    {
        // The weights lie back to back in one file: "half" takes 4 * 2 bytes, "ints" 3 * 4, and
        // "plain" starts at byte 20. A wrong width for one would shift those after it.
        var path = new TfjsBuilder()
            .Floats("half", [2, 2], [1.5f, -0.25f, 65504, 0.0001f], half: true)
            .Ints("ints", [3], -7, 0, 123456789)
            .Floats("plain", [1], [3.25f])
            .Op("out", "Identity", ["half"])
            .Write(folder);

        var graph = TfjsGraph.Load(path);

        // 65504 is the largest finite float16. 0.0001 has no exact float16 form, so the expected
        // value takes the same rounding through Half.
        Assert.Equal([1.5f, -0.25f, 65504, (float)(Half)0.0001f], graph.Weights["half"].F!);
        Assert.Equal([2, 2], graph.Weights["half"].Shape);
        Assert.Equal([-7L, 0, 123456789], graph.Weights["ints"].I!);
        Assert.Equal(DType.Int32, graph.Weights["ints"].Type);
        Assert.Equal([3.25f], graph.Weights["plain"].F!);
    }

    // Runs the graph through the reference and the converted model; asserts they agree and returns the converted output.
    private static float[] RunBoth(string jsonPath, float[] input, int[] shape)
    {
        var graph = TfjsGraph.Load(jsonPath);
        var onnx = TfjsToOnnx.Convert(graph).ToBytes();
        var result = ModelCheck.Compare(graph, onnx, new Tensor(shape, input));
        Assert.True(result.MaxDifference < 1e-4f, $"largest difference {result.MaxDifference}");
        return result.Converted;
    }
}
