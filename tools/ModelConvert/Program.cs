/*
 * Drives the conversion from the command line. Main attaches a console sink to Log, through which
 * the messages go, and returns the exit code of Run. Run parses the arguments, loads and converts
 * the model in memory, compares it with the reference run if a picture was given, and writes the
 * output last. A model that fails to convert or fails the check therefore leaves an existing
 * output file untouched.
 */
using System.Globalization;
using Microsoft.ML.OnnxRuntime;
using Zumvo.Engine;

namespace Zumvo.ModelConvert;

/// <summary>
/// Converts a TFJS graph model into an ONNX file. Usage: Zumvo.ModelConvert MODEL.json OUTPUT.onnx [--check IMAGE].
/// With --check the converted model and the reference run of the graph are compared on IMAGE.
/// </summary>
internal static class Program
{
    public const int Ok = 0;
    /// <summary>
    /// Also the code for an output file that cannot be written.
    /// </summary>
    public const int BadModel = 1;
    public const int BadArguments = 2;
    public const int CheckFailed = 3;

    private const string Usage = "usage: Zumvo.ModelConvert MODEL.json OUTPUT.onnx [--check IMAGE]";

    private static int Main(string[] args)
    {
        var sink = new ConsoleSink();
        Log.AddSink(sink);
        try
        {
            return Run(args);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>Runs the tool: 0 done, 1 the model (or the check picture) cannot be read or converted, 2 bad arguments, 3 the check failed.</summary>
    internal static int Run(string[] args)
    {
        string? check = null;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check")
            {
                if (i + 1 >= args.Length)
                {
                    Log.Error($"modelconvert: --check needs a picture\n{Usage}");
                    return BadArguments;
                }
                // The increment skips the picture, so it is not read as an option or a file; a
                // later --check replaces an earlier one.
                check = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Log.Error($"modelconvert: unknown option {args[i]}\n{Usage}");
                return BadArguments;
            }
            else files.Add(args[i]);
        }
        if (files.Count != 2)
        {
            Log.Error($"modelconvert: a model and an output file are needed\n{Usage}");
            return BadArguments;
        }
        var (source, output) = (files[0], files[1]);

        TfjsGraph graph;
        byte[] onnx;
        try
        {
            graph = TfjsGraph.Load(source);
            onnx = TfjsToOnnx.Convert(graph).ToBytes();
        }
        catch (ModelFormatException e)
        {
            Log.Error($"modelconvert: {e.Message}");
            return BadModel;
        }

        if (check is not null)
        {
            var code = Check(graph, onnx, check);
            if (code != Ok) return code;
        }

        // Written beside the target and then moved over it, so a write that fails half way leaves
        // an existing output as it was.
        var temp = output + ".part";
        try
        {
            // GetFullPath gives a bare file name the current folder; a root path has no parent
            // folder, and then nothing is created.
            if (Path.GetDirectoryName(Path.GetFullPath(output)) is { } folder) Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, onnx);
            File.Move(temp, output, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"modelconvert: cannot write {output}: {e.Message}");
            // The failure is already logged and decides the exit code, so an error while deleting
            // must not replace it.
            try { File.Delete(temp); }
            catch (Exception) { /* nothing more to do */ }
            return BadModel;
        }
        Log.Info($"modelconvert: {source} -> {output} ({onnx.Length} bytes, {graph.Nodes.Count} TensorFlow nodes)");
        return Ok;
    }

    private static int Check(TfjsGraph graph, byte[] onnx, string picture)
    {
        try
        {
            // Single throws InvalidOperationException unless there is exactly one input, which the
            // catch below turns into BadModel. A missing shape becomes an empty one and fails the
            // length test.
            var input = graph.Node(graph.InputNames.Single()).Shape("shape") ?? [];
            if (input.Length != 4 || input[3] != 3) throw new ModelFormatException("the check needs a model whose input is one RGB picture [1, height, width, 3]");
            // The shape has height before width while LoadImage takes width first: [1, 256, 192,
            // 3] loads a picture 192 wide and 256 high.
            var tensor = ModelCheck.LoadImage(picture, input[2], input[1]);
            var result = ModelCheck.Compare(graph, onnx, tensor);
            Log.Info("modelconvert: reference " + Format(result.Reference));
            Log.Info("modelconvert: converted " + Format(result.Converted));
            var verdict = result.MaxDifference <= ModelCheck.Tolerance ? "within" : "beyond";
            var line = $"modelconvert: check on {picture}: largest difference {result.MaxDifference.ToString("g3", CultureInfo.InvariantCulture)} ({verdict} {ModelCheck.Tolerance.ToString(CultureInfo.InvariantCulture)})";
            // A NaN in either run makes MaxDifference NaN, and as a comparison with NaN is false,
            // the check then fails.
            if (result.MaxDifference <= ModelCheck.Tolerance)
            {
                Log.Info(line);
                return Ok;
            }
            Log.Error(line);
            return CheckFailed;
        }
        catch (Exception e) when (e is ModelFormatException or InvalidOperationException)
        {
            Log.Error($"modelconvert: check: {e.Message}");
            return BadModel;
        }
        catch (OnnxRuntimeException e)
        {
            // By now the source model was read and converted, so a refusal by the runtime counts
            // as a failed check and not as a bad model.
            Log.Error($"modelconvert: check: ONNX Runtime refused the converted model: {e.Message}");
            return CheckFailed;
        }
    }

    private static string Format(float[] values) =>
        string.Join(" ", values.Select(v => v.ToString("0.0000", CultureInfo.InvariantCulture)));

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Relies on LogLevel being ordered by severity; standard output carries only the
            // levels below Warning.
            if (level >= LogLevel.Warning) Console.Error.WriteLine(message);
            else Console.Out.WriteLine(message);
        }
    }
}
