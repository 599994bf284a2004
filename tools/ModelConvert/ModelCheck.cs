using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;
using SkiaSharp;

namespace Zumvo.ModelConvert;

/// <summary>Outputs of the reference run and of ONNX Runtime on the same input, and their largest difference.</summary>
internal sealed record CheckResult(float[] Reference, float[] Converted, float MaxDifference);

/// <summary>Compares a converted model with the reference run of its TFJS graph.</summary>
internal static class ModelCheck
{
    /// <summary>Largest difference accepted between the two runs (positions are fractions of the picture).</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>Runs both on <paramref name="input"/> (the graph's single input) and compares the first output.</summary>
    public static CheckResult Compare(TfjsGraph graph, byte[] onnx, Tensor input)
    {
        var inputName = graph.InputNames.Single();
        var reference = ReferenceGraph.Run(graph, new Dictionary<string, Tensor> { [inputName] = input })[graph.OutputNames[0]];
        var expected = Enumerable.Range(0, reference.Length).Select(k => (float)reference.At(k)).ToArray();

        using var options = new SessionOptions { GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL };
        using var session = new InferenceSession(onnx, options);
        var dims = input.Shape;
        NamedOnnxValue value = input.Type == DType.Float32
            ? NamedOnnxValue.CreateFromTensor(inputName, new DenseTensor<float>(input.F!, dims))
            : NamedOnnxValue.CreateFromTensor(inputName, new DenseTensor<int>(input.I!.Select(v => (int)v).ToArray(), dims));
        using var results = session.Run([value]);
        var actual = results.First().AsEnumerable<float>().ToArray();
        if (actual.Length != expected.Length)
            throw new ModelFormatException($"the converted model gives {actual.Length} values, the graph {expected.Length}");
        var max = 0f;
        for (var k = 0; k < actual.Length; k++) max = MathF.Max(max, MathF.Abs(actual[k] - expected[k]));
        return new CheckResult(expected, actual, max);
    }

    /// <summary>
    /// The picture at <paramref name="path"/> fitted (aspect kept, black bars) into an int32 RGB tensor
    /// [1, height, width, 3] of 0..255; <see cref="ModelFormatException"/> when it cannot be decoded.
    /// </summary>
    public static Tensor LoadImage(string path, int width, int height)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new ModelFormatException($"{path}: not a readable PNG or JPEG picture");
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        var scale = Math.Min(width / (float)bitmap.Width, height / (float)bitmap.Height);
        float w = bitmap.Width * scale, h = bitmap.Height * scale;
        using var image = SKImage.FromBitmap(bitmap);
        using var paint = new SKPaint();
        canvas.DrawImage(image, SKRect.Create((width - w) / 2, (height - h) / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear), paint);
        var pixels = new byte[width * height * 4];
        unsafe
        {
            fixed (byte* p = pixels) surface.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (nint)p, width * 4, 0, 0);
        }
        var values = new long[width * height * 3];
        for (var k = 0; k < width * height; k++)
        {
            values[3 * k] = pixels[4 * k];
            values[3 * k + 1] = pixels[4 * k + 1];
            values[3 * k + 2] = pixels[4 * k + 2];
        }
        return new Tensor(DType.Int32, [1, height, width, 3], values);
    }
}
