/*
 * Reads a TensorFlow.js graph model into memory as nodes plus decoded weight tensors.
 * TfjsGraph.Load reads and parses the JSON, then Parse builds the node list, fills one weight
 * dictionary from the manifest's shards and from constants stored inside nodes, and settles the
 * input and output names. The order matters: shard weights are loaded first, inline values only
 * fill the gaps, and a Const still without a tensor stops the load. TfNode keeps attributes as raw
 * JSON and decodes them when asked, while Tensor holds its values in either a float or a long
 * array. Load turns the listed file, JSON and conversion errors into ModelFormatException.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Zumvo.ModelConvert;

/// <summary>A model file that cannot be read or converted; the message names the file, node or op at fault.</summary>
internal sealed class ModelFormatException(string message) : Exception(message);

/// <summary>Element types the converter handles.</summary>
internal enum DType
{
    Float32,
    Int32,
    Int64,
    Bool,
}

/// <summary>A dense tensor in row-major order: float or integer values (booleans as 0/1 integers).</summary>
internal sealed class Tensor
{
    public Tensor(DType type, int[] shape)
    {
        Type = type;
        Shape = shape;
        var n = Size(shape);
        if (type == DType.Float32) F = new float[n];
        else I = new long[n];
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes to it show in the tensor. Its
    /// length must equal Size(shape).
    /// </summary>
    public Tensor(int[] shape, float[] values)
    {
        Type = DType.Float32;
        Shape = shape;
        F = values;
    }

    /// <summary>
    /// For the integer and boolean types, whose values go into I; float data belongs in the other
    /// constructor. The array is kept uncopied and must hold Size(shape) values.
    /// </summary>
    public Tensor(DType type, int[] shape, long[] values)
    {
        Type = type;
        Shape = shape;
        I = values;
    }

    public DType Type { get; }

    public int[] Shape { get; }

    /// <summary>Values of a float tensor.</summary>
    public float[]? F { get; }

    /// <summary>Values of an integer or boolean tensor.</summary>
    public long[]? I { get; }

    public int Length => F?.Length ?? I!.Length;

    public int Rank => Shape.Length;

    /// <summary>
    /// Takes a flat row-major index, not coordinates: in shape [2,3], row 1 column 2 is k = 1*3+2 =
    /// 5. Integers are widened to double, which is exact only up to 2^53 in magnitude.
    /// </summary>
    public double At(int k) => F is { } f ? f[k] : I![k];

    /// <summary>
    /// Multiplies the dimensions, so an empty shape (a scalar) gives 1 and any zero dimension gives
    /// 0. The product is built as a long, and the checked cast throws OverflowException when it
    /// does not fit an int; during a load, that surfaces as a ModelFormatException.
    /// </summary>
    public static int Size(ReadOnlySpan<int> shape)
    {
        long n = 1;
        foreach (var d in shape) n *= d;
        return checked((int)n);
    }
}

/// <summary>One node of a TensorFlow graph as the TFJS graph model stores it.</summary>
internal sealed class TfNode
{
    public required string Name { get; init; }

    public required string Op { get; init; }

    /// <summary>Data inputs as "node" or "node:k" (control inputs "^node" are dropped).</summary>
    public required string[] Inputs { get; init; }

    public required Dictionary<string, JsonElement> Attr { get; init; }

    public bool HasAttr(string name) => Attr.ContainsKey(name);

    /// <summary>
    /// Returns the fallback when the attribute is absent or holds no "i" field. Protobuf's JSON
    /// form writes 64-bit integers as strings, so "3" and 3 are both accepted; the invariant
    /// culture keeps parsing independent of the machine's locale.
    /// </summary>
    public long Int(string name, long fallback)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("i", out var i)) return fallback;
        return i.ValueKind == JsonValueKind.String ? long.Parse(i.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : i.GetInt64();
    }

    public float Float(string name, float fallback)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("f", out var f)) return fallback;
        return f.ValueKind == JsonValueKind.String ? float.Parse(f.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : f.GetSingle();
    }

    /// <summary>
    /// The fallback covers only a missing attribute or a missing "b" field. Once "b" is present,
    /// only the JSON literal true counts as true.
    /// </summary>
    public bool Bool(string name, bool fallback)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("b", out var b)) return fallback;
        return b.ValueKind == JsonValueKind.True;
    }

    /// <summary>
    /// Byte-string attributes are base64 in the JSON, so "U0FNRQ==" comes back as "SAME". Null
    /// means the attribute is absent or is not a string attribute.
    /// </summary>
    public string? String(string name)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("s", out var s)) return null;
        return Encoding.UTF8.GetString(Convert.FromBase64String(s.GetString() ?? ""));
    }

    public string? TypeName(string name) =>
        Attr.TryGetValue(name, out var a) && a.TryGetProperty("type", out var t) ? t.GetString() : null;

    /// <summary>
    /// Gives an empty array both for a missing attribute and for an empty list, so callers cannot
    /// tell the two apart here.
    /// </summary>
    public long[] Ints(string name)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("list", out var list) || !list.TryGetProperty("i", out var items)) return [];
        return [.. items.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String
            ? long.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : e.GetInt64())];
    }

    public string[] Strings(string name)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("list", out var list) || !list.TryGetProperty("s", out var items)) return [];
        return [.. items.EnumerateArray().Select(e => Encoding.UTF8.GetString(Convert.FromBase64String(e.GetString() ?? "")))];
    }

    /// <summary>The shape of a Placeholder's "shape" attribute; -1 for an unknown size.</summary>
    public int[]? Shape(string name)
    {
        if (!Attr.TryGetValue(name, out var a) || !a.TryGetProperty("shape", out var shape)) return null;
        // Null stands for a shape that is not known at all, while a shape object without "dim" is
        // a known scalar and returns an empty array. A "dim" list with sizes "1" and "224" and one
        // entry without a size gives [1, 224, -1].
        if (shape.TryGetProperty("unknownRank", out var unknown) && unknown.ValueKind == JsonValueKind.True) return null;
        if (!shape.TryGetProperty("dim", out var dims)) return [];
        return [.. dims.EnumerateArray().Select(d => d.TryGetProperty("size", out var s)
            ? int.Parse(s.ValueKind == JsonValueKind.String ? s.GetString()! : s.GetRawText(), System.Globalization.CultureInfo.InvariantCulture) : -1)];
    }
}

/// <summary>
/// A TensorFlow.js graph model: the nodes of model.json and its weights read from the shards, dequantized
/// (float16, or uint8/uint16 with scale and minimum) to float32.
/// </summary>
internal sealed class TfjsGraph
{
    public required List<TfNode> Nodes { get; init; }

    public required Dictionary<string, Tensor> Weights { get; init; }

    /// <summary>Names of the graph's input nodes (Placeholder).</summary>
    public required string[] InputNames { get; init; }

    /// <summary>Output tensors as "node" or "node:k".</summary>
    public required string[] OutputNames { get; init; }

    /// <summary>
    /// Searches the list linearly and returns the first node with that name. The name must be bare,
    /// so pass a reference such as "split:1" through NodeOf first.
    /// </summary>
    public TfNode Node(string name) => Nodes.Find(n => n.Name == name) ?? throw new ModelFormatException($"no node named {name}");

    /// <summary>Reads <paramref name="jsonPath"/> and the weight files it names (next to it).</summary>
    public static TfjsGraph Load(string jsonPath)
    {
        byte[] text;
        try
        {
            text = File.ReadAllBytes(jsonPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ModelFormatException($"{jsonPath}: cannot be read: {e.Message}");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new ModelFormatException($"{jsonPath}: not valid JSON: {e.Message}");
        }
        // The document is disposed as soon as Parse returns, so nothing in the resulting graph may
        // still point into it.
        using (doc)
        {
            try
            {
                // A ModelFormatException thrown inside Parse is not among the types filtered
                // below, so it passes through with its own more exact message. The filtered types
                // come from JSON accessors, number parsing and the checked size cast.
                return Parse(doc.RootElement, Path.GetDirectoryName(Path.GetFullPath(jsonPath))!, jsonPath);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or OverflowException)
            {
                throw new ModelFormatException($"{jsonPath}: not a TFJS graph model: {e.Message}");
            }
        }
    }

    private static TfjsGraph Parse(JsonElement root, string folder, string jsonPath)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("modelTopology", out var topology) || !topology.TryGetProperty("node", out var nodeList))
            throw new ModelFormatException($"{jsonPath}: not a TFJS graph model (no modelTopology.node)");
        // A missing or null "format" is accepted; only a different name is rejected.
        if (root.TryGetProperty("format", out var format) && format.GetString() is { } f && f != "graph-model")
            throw new ModelFormatException($"{jsonPath}: format \"{f}\" is not a graph model");

        var nodes = new List<TfNode>();
        foreach (var n in nodeList.EnumerateArray())
        {
            var attr = new Dictionary<string, JsonElement>();
            if (n.TryGetProperty("attr", out var attrs))
            {
                // Clone detaches the value from the JsonDocument. Without it, reading an attribute
                // after Load has disposed the document would throw ObjectDisposedException.
                foreach (var p in attrs.EnumerateObject()) attr[p.Name] = p.Value.Clone();
            }
            // Control inputs only order execution and carry no tensor. Dropping them leaves the
            // positions in Inputs equal to the operator's data arguments.
            var inputs = n.TryGetProperty("input", out var ins)
                ? ins.EnumerateArray().Select(i => i.GetString()!).Where(i => !i.StartsWith('^')).ToArray()
                : [];
            nodes.Add(new TfNode { Name = n.GetProperty("name").GetString()!, Op = n.GetProperty("op").GetString()!, Inputs = inputs, Attr = attr });
        }

        var weights = new Dictionary<string, Tensor>();
        if (root.TryGetProperty("weightsManifest", out var manifest))
        {
            // All groups write into the same dictionary, so a weight name that occurs twice keeps
            // the tensor read last.
            foreach (var group in manifest.EnumerateArray()) ReadGroup(group, folder, weights);
        }

        foreach (var node in nodes)
        {
            // A value from the weight files wins over one stored in the node. InlineValue returns
            // null for forms it cannot read, and the check that follows then reports that constant
            // by name.
            if (node.Op == "Const" && !weights.ContainsKey(node.Name) && InlineValue(node) is { } inline) weights[node.Name] = inline;
        }
        var missing = nodes.FirstOrDefault(n => n.Op == "Const" && !weights.ContainsKey(n.Name));
        if (missing is not null) throw new ModelFormatException($"{jsonPath}: constant {missing.Name} has no weights");

        var inputsNames = nodes.Where(n => n.Op == "Placeholder").Select(n => n.Name).ToArray();
        string[] outputs;
        if (root.TryGetProperty("signature", out var sig) && sig.TryGetProperty("outputs", out var outs) && outs.ValueKind == JsonValueKind.Object)
        {
            // The tensor name inside the signature entry is preferred, with the entry's key as a
            // substitute. Stripping ":0" gives the first output one spelling: "out:0" becomes
            // "out", while "out:1" stays.
            outputs = [.. outs.EnumerateObject().Select(o => StripZero(o.Value.TryGetProperty("name", out var nm) ? nm.GetString()! : o.Name))];
        }
        else
        {
            // Without a signature, the outputs are the nodes that no data input refers to.
            // References are cut to their node part first, so using only "split:1" still marks
            // "split" as consumed. Constants and placeholders are left out, since an unused one is
            // not a result.
            var consumed = new HashSet<string>(nodes.SelectMany(n => n.Inputs).Select(i => NodeOf(i)));
            outputs = [.. nodes.Where(n => n.Op is not ("Const" or "Placeholder") && !consumed.Contains(n.Name)).Select(n => n.Name)];
        }
        if (outputs.Length == 0) throw new ModelFormatException($"{jsonPath}: the graph has no output");
        var names = new HashSet<string>(nodes.Select(n => n.Name));
        foreach (var o in outputs)
        {
            // Signature names come from a separate section of the JSON, so they are checked
            // against the nodes here instead of failing later in Node.
            if (!names.Contains(NodeOf(o))) throw new ModelFormatException($"{jsonPath}: output {o} names no node");
        }
        return new TfjsGraph { Nodes = nodes, Weights = weights, InputNames = inputsNames, OutputNames = outputs };
    }

    /// <summary>The node part of a tensor reference "node:k".</summary>
    public static string NodeOf(string reference)
    {
        var colon = reference.LastIndexOf(':');
        // Only a numeric suffix counts as an index: "split:1" gives "split", but "a:b" is returned
        // whole. IndexOf applies the same test, so the two always agree on where a reference
        // divides.
        return colon > 0 && int.TryParse(reference.AsSpan(colon + 1), out _) ? reference[..colon] : reference;
    }

    /// <summary>The output index of a tensor reference "node:k" (0 when none is given).</summary>
    public static int IndexOf(string reference)
    {
        var colon = reference.LastIndexOf(':');
        return colon > 0 && int.TryParse(reference.AsSpan(colon + 1), out var k) ? k : 0;
    }

    private static string StripZero(string name) => name.EndsWith(":0", StringComparison.Ordinal) ? name[..^2] : name;

    private static void ReadGroup(JsonElement group, string folder, Dictionary<string, Tensor> weights)
    {
        // The group's shards are joined in listed order before decoding, because weights are laid
        // out across the group as one byte stream and a tensor may begin in one shard and end in
        // the next.
        using var data = new MemoryStream();
        foreach (var p in group.GetProperty("paths").EnumerateArray())
        {
            var name = p.GetString() ?? "";
            // Rooted names and names with a ".." segment are refused, on either slash style. A
            // subfolder name such as "sub/a.bin" passes.
            if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
                throw new ModelFormatException($"weight file name \"{name}\" is not a plain file next to the model");
            var path = Path.Combine(folder, name);
            try
            {
                using var s = File.OpenRead(path);
                s.CopyTo(data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ModelFormatException($"weight file {path} cannot be read: {e.Message}");
            }
        }
        // GetBuffer returns the stream's whole internal array without a copy, and that array can
        // be longer than the data. Slicing to Length keeps the spare bytes out of the bounds check
        // below.
        var bytes = data.GetBuffer().AsSpan(0, (int)data.Length);
        // The manifest gives no offsets here: each weight starts where the previous one ended. The
        // entries must therefore be read in order, and a wrong width for one would shift all that
        // follow.
        var offset = 0;
        foreach (var w in group.GetProperty("weights").EnumerateArray())
        {
            var name = w.GetProperty("name").GetString()!;
            var shape = w.GetProperty("shape").EnumerateArray().Select(d => d.GetInt32()).ToArray();
            if (shape.Any(d => d < 0)) throw new ModelFormatException($"weight {name} has a negative dimension");
            var count = Tensor.Size(shape);
            var dtype = w.GetProperty("dtype").GetString();
            string? quant = null;
            float scale = 1, min = 0;
            if (w.TryGetProperty("quantization", out var q) && q.ValueKind == JsonValueKind.Object)
            {
                quant = q.GetProperty("dtype").GetString();
                if (q.TryGetProperty("scale", out var sc)) scale = sc.GetSingle();
                if (q.TryGetProperty("min", out var mn)) min = mn.GetSingle();
            }
            // Stored bytes per element. Quantization, when present, decides this instead of dtype:
            // six float32 values take 24 bytes plain, 12 as uint16 and 6 as uint8.
            var width = quant switch
            {
                null => dtype switch
                {
                    "float32" or "int32" => 4,
                    "bool" => 1,
                    _ => throw new ModelFormatException($"weight {name} has the unsupported type {dtype}"),
                },
                "float16" or "uint16" => 2,
                "uint8" => 1,
                _ => throw new ModelFormatException($"weight {name} has the unsupported quantization {quant}"),
            };
            // Computed as a long, because a count that fits an int can exceed it once multiplied
            // by the width. The cast to int is sound only after the bounds check.
            var length = (long)count * width;
            if (offset + length > bytes.Length)
                throw new ModelFormatException($"weight {name} lies past the end of the weight data ({bytes.Length} bytes): the weight file is cut short");
            var raw = bytes.Slice(offset, (int)length);
            offset += (int)length;
            weights[name] = Decode(name, dtype, quant, scale, min, shape, raw);
        }
    }

    /// <summary>
    /// Expects raw to hold exactly count times the width chosen in ReadGroup, which has also
    /// rejected unknown types. That is why the default branches here can stand for bool and uint8.
    /// </summary>
    private static Tensor Decode(string name, string? dtype, string? quant, float scale, float min, int[] shape, ReadOnlySpan<byte> raw)
    {
        var count = Tensor.Size(shape);
        if (quant is null)
        {
            switch (dtype)
            {
                case "float32":
                {
                    var f = new float[count];
                    for (var k = 0; k < count; k++) f[k] = BinaryPrimitives.ReadSingleLittleEndian(raw[(4 * k)..]);
                    return new Tensor(shape, f);
                }
                case "int32":
                {
                    var v = new long[count];
                    for (var k = 0; k < count; k++) v[k] = BinaryPrimitives.ReadInt32LittleEndian(raw[(4 * k)..]);
                    return new Tensor(DType.Int32, shape, v);
                }
                default:
                {
                    var v = new long[count];
                    for (var k = 0; k < count; k++) v[k] = raw[k] != 0 ? 1 : 0;
                    return new Tensor(DType.Bool, shape, v);
                }
            }
        }
        if (dtype is not ("float32" or "int32")) throw new ModelFormatException($"weight {name}: quantized {dtype} is not supported");
        var values = new float[count];
        for (var k = 0; k < count; k++)
        {
            // The linear forms restore raw * scale + min: with scale 0.5 and min -1, a stored 3
            // becomes 0.5. Float16 values are already real numbers, so scale and min are not
            // applied to them.
            values[k] = quant switch
            {
                "float16" => (float)BinaryPrimitives.ReadHalfLittleEndian(raw[(2 * k)..]),
                "uint16" => BinaryPrimitives.ReadUInt16LittleEndian(raw[(2 * k)..]) * scale + min,
                _ => raw[k] * scale + min,
            };
        }
        if (dtype == "float32") return new Tensor(shape, values);
        // Dequantized int32 weights come out as floats and are rounded to the nearest integer,
        // with ties going to the even one, so 2.5 becomes 2.
        return new Tensor(DType.Int32, shape, [.. values.Select(v => (long)MathF.Round(v))]);
    }

    // A constant stored in the node itself (attr.value.tensor) rather than in the weight files.
    private static Tensor? InlineValue(TfNode node)
    {
        if (!node.Attr.TryGetValue("value", out var value) || !value.TryGetProperty("tensor", out var t)) return null;
        var dtype = t.TryGetProperty("dtype", out var d) ? d.GetString() : null;
        // A tensor without dimensions stays a scalar with one element.
        int[] shape = [];
        // ToString yields the digits whether the size is a JSON string or a number. An entry
        // without "size" throws, since a constant needs a fully known shape.
        if (t.TryGetProperty("tensorShape", out var ts) && ts.TryGetProperty("dim", out var dims))
            shape = [.. dims.EnumerateArray().Select(x => int.Parse(x.GetProperty("size").ToString(), System.Globalization.CultureInfo.InvariantCulture))];
        var count = Tensor.Size(shape);
        if (dtype == "DT_FLOAT" && t.TryGetProperty("floatVal", out var fv))
        {
            var vals = fv.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? float.Parse(x.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : x.GetSingle()).ToArray();
            return new Tensor(shape, Fill(vals, count, 0f));
        }
        if (dtype == "DT_INT32" && t.TryGetProperty("intVal", out var iv))
        {
            var vals = iv.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? long.Parse(x.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : x.GetInt64()).ToArray();
            return new Tensor(DType.Int32, shape, Fill(vals, count, 0L));
        }
        // Any other type or encoding is left undecoded, and Parse reports the constant as having
        // no weights.
        return null;
    }

    // TensorFlow repeats the last value of a short constant list to fill the tensor.
    private static T[] Fill<T>(T[] values, int count, T zero)
    {
        // A full list is returned as is, without a copy. Otherwise [1, 2] with count 4 gives [1,
        // 2, 2, 2], an empty list gives all zeros, and values beyond count are dropped.
        if (values.Length == count) return values;
        var filled = new T[count];
        for (var k = 0; k < count; k++) filled[k] = values.Length == 0 ? zero : values[Math.Min(k, values.Length - 1)];
        return filled;
    }
}
