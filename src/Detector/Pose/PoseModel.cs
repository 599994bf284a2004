using System.Diagnostics;
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace Zumvo.Detector.Pose;

/// <summary>
/// A single-person pose model in ONNX form: input int32 [1, S, S, 3] (RGB 0..255, S square), output float with 17
/// (y, x, score) triples normalised to the input square. The session runs on one thread; input and output live in
/// pinned arrays bound once, so a run allocates nothing managed.
/// </summary>
internal sealed class PoseModel : IDisposable
{
    /// <summary>Key points the model gives.</summary>
    public const int PointCount = 17;

    private readonly InferenceSession session;
    private readonly RunOptions runOptions = new();
    private readonly OrtIoBinding binding;
    private readonly OrtValue inputValue;
    private readonly OrtValue outputValue;
    private readonly int[] input;
    private readonly float[] output;
    private bool disposed;

    private PoseModel(InferenceSession session, string inputName, string outputName, int size, int outputLength)
    {
        this.session = session;
        InputSize = size;
        input = GC.AllocateArray<int>(size * size * 3, pinned: true);
        output = GC.AllocateArray<float>(outputLength, pinned: true);
        inputValue = OrtValue.CreateTensorValueFromMemory(input, [1, size, size, 3]);
        outputValue = OrtValue.CreateTensorValueFromMemory(output, [.. session.OutputMetadata[outputName].Dimensions.Select(d => (long)d)]);
        binding = session.CreateIoBinding();
        binding.BindInput(inputName, inputValue);
        binding.BindOutput(outputName, outputValue);
    }

    /// <summary>Side of the square input in pixels.</summary>
    public int InputSize { get; }

    /// <summary>The input, S × S × 3 values, rows top to bottom; filled before <see cref="Run"/>.</summary>
    public Span<int> Input => input;

    /// <summary>The output of the last run: (y, x, score) per point.</summary>
    public ReadOnlySpan<float> Output => output;

    /// <summary>Seconds the session took to load and warm up.</summary>
    public double StartSeconds { get; private set; }

    /// <summary>
    /// Loads the ONNX model in <paramref name="model"/> and runs it once on a black picture. Throws
    /// <see cref="InvalidDataException"/> when the bytes are not an ONNX model of the expected form.
    /// </summary>
    public static PoseModel Load(byte[] model)
    {
        if (model.Length == 0) throw new InvalidDataException("the file is empty");
        var started = Stopwatch.GetTimestamp();
        using var options = new SessionOptions
        {
            IntraOpNumThreads = 1,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
            LogSeverityLevel = OrtLoggingLevel.ORT_LOGGING_LEVEL_ERROR,
        };
        options.AddSessionConfigEntry("session.intra_op.allow_spinning", "0");
        InferenceSession session;
        try
        {
            session = new InferenceSession(model, options);
        }
        catch (OnnxRuntimeException e)
        {
            throw new InvalidDataException($"not a loadable ONNX model: {FirstLine(e.Message)}");
        }
        try
        {
            if (session.InputMetadata.Count != 1 || session.OutputMetadata.Count != 1) throw new InvalidDataException("the model needs one input and one output");
            var (inputName, inputMeta) = session.InputMetadata.First();
            var (outputName, outputMeta) = session.OutputMetadata.First();
            var d = inputMeta.Dimensions;
            if (inputMeta.ElementDataType != TensorElementType.Int32 || d.Length != 4 || d[0] != 1 || d[1] <= 0 || d[1] != d[2] || d[3] != 3)
                throw new InvalidDataException($"the input {inputName} is not an int32 picture [1, S, S, 3]");
            var length = outputMeta.Dimensions.Aggregate(1L, (p, x) => p * x);
            if (outputMeta.ElementDataType != TensorElementType.Float || length != 3 * PointCount || outputMeta.Dimensions.Any(x => x <= 0))
                throw new InvalidDataException($"the output {outputName} is not {PointCount} float triples");
            var pose = new PoseModel(session, inputName, outputName, d[1], (int)length);
            try
            {
                pose.Run();
            }
            catch (OnnxRuntimeException e)
            {
                pose.Dispose();
                throw new InvalidDataException($"the model does not run: {FirstLine(e.Message)}");
            }
            pose.StartSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            return pose;
        }
        catch (Exception e) when (e is InvalidDataException or OnnxRuntimeException)
        {
            session.Dispose();
            throw e as InvalidDataException ?? new InvalidDataException($"the model cannot be prepared: {FirstLine(e.Message)}");
        }
    }

    /// <summary>Runs the model on <see cref="Input"/>; the points are in <see cref="Output"/>.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        session.RunWithBinding(runOptions, binding);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        binding.Dispose();
        inputValue.Dispose();
        outputValue.Dispose();
        runOptions.Dispose();
        session.Dispose();
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end >= 0 ? text[..end] : text;
    }
}
