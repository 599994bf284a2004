/*
 * Assembles a TFJS graph model in memory and writes it as model.json plus model.bin. Input,
 * Floats, Ints and Op each append to the shared node list and return the builder, so calls chain;
 * the two constant methods also add a manifest entry and raw bytes. Write puts the collected parts
 * together at the end. The static helpers make the attribute objects that Op expects. Nothing is
 * validated, which lets tests write models the converter must refuse.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Zumvo.ModelConvert.Tests;

/// <summary>Writes small TFJS graph models (model.json and one weight file) for the converter's tests.</summary>
internal sealed class TfjsBuilder
{
    private readonly JsonArray nodes = [];
    /// <summary>
    /// Entries must stay in the same order as the bytes in data: no offsets are written, so a
    /// reader finds a weight by adding up the sizes of those before it.
    /// </summary>
    private readonly JsonArray weights = [];
    private readonly MemoryStream data = new();

    /// <summary>A Placeholder of the given TensorFlow type and shape.</summary>
    public TfjsBuilder Input(string name, string dtype, params int[] shape)
    {
        // Sizes are written as strings, the JSON form of a protobuf int64. Weight shapes in the
        // manifest are plain numbers instead.
        var dims = new JsonArray([.. shape.Select(d => (JsonNode)new JsonObject { ["size"] = d.ToString() })]);
        nodes.Add(new JsonObject
        {
            ["name"] = name,
            ["op"] = "Placeholder",
            ["attr"] = new JsonObject { ["dtype"] = new JsonObject { ["type"] = dtype }, ["shape"] = new JsonObject { ["shape"] = new JsonObject { ["dim"] = dims } } },
        });
        return this;
    }

    /// <summary>A float32 constant stored as float32, or as float16 when <paramref name="half"/>.</summary>
    public TfjsBuilder Floats(string name, int[] shape, float[] values, bool half = false)
    {
        var entry = Weight(name, shape, "float32");
        if (half)
        {
            // The entry's dtype stays float32, the type after loading; the quantization part tells
            // the reader that each value takes only 2 bytes.
            entry["quantization"] = new JsonObject { ["dtype"] = "float16", ["original_dtype"] = "float32" };
            Span<byte> b = stackalloc byte[2];
            foreach (var v in values)
            {
                // Byte order is given explicitly, so the file is the same on any machine. A value
                // beyond float16 range would become infinity.
                BinaryPrimitives.WriteHalfLittleEndian(b, (Half)v);
                data.Write(b);
            }
        }
        else
        {
            Span<byte> b = stackalloc byte[4];
            foreach (var v in values)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b, v);
                data.Write(b);
            }
        }
        return this;
    }

    /// <summary>An int32 constant.</summary>
    public TfjsBuilder Ints(string name, int[] shape, params int[] values)
    {
        Weight(name, shape, "int32");
        Span<byte> b = stackalloc byte[4];
        foreach (var v in values)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            data.Write(b);
        }
        return this;
    }

    /// <summary>An op node; attributes are TFJS attr objects, e.g. ("padding", S("SAME")).</summary>
    public TfjsBuilder Op(string name, string op, string[] inputs, params (string Key, JsonNode Value)[] attrs)
    {
        var attr = new JsonObject();
        // A repeated key keeps the last value. A JsonNode can have only one parent, so each call
        // needs freshly made attribute values.
        foreach (var (k, v) in attrs) attr[k] = v;
        nodes.Add(new JsonObject { ["name"] = name, ["op"] = op, ["input"] = new JsonArray([.. inputs.Select(i => (JsonNode)i)]), ["attr"] = attr });
        return this;
    }

    /// <summary>
    /// Protobuf JSON carries byte strings as base64: S("SAME") gives {"s": "U0FNRQ=="}.
    /// </summary>
    public static JsonNode S(string value) => new JsonObject { ["s"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(value)) };

    public static JsonNode B(bool value) => new JsonObject { ["b"] = value };

    public static JsonNode I(long value) => new JsonObject { ["i"] = value.ToString() };

    public static JsonNode Type(string dtype) => new JsonObject { ["type"] = dtype };

    /// <summary>
    /// Ints(1, 2, 2, 1) gives {"list": {"i": ["1", "2", "2", "1"]}}. The instance method of the
    /// same name adds a constant and differs by its leading name and shape.
    /// </summary>
    public static JsonNode Ints(params long[] values) => new JsonObject { ["list"] = new JsonObject { ["i"] = new JsonArray([.. values.Select(v => (JsonNode)v.ToString())]) } };

    public static JsonNode Strings(params string[] values) =>
        new JsonObject { ["list"] = new JsonObject { ["s"] = new JsonArray([.. values.Select(v => (JsonNode)Convert.ToBase64String(Encoding.UTF8.GetBytes(v)))]) } };

    /// <summary>Writes model.json and model.bin into <paramref name="folder"/>; returns the json path. Outputs: the last node.</summary>
    public string Write(string folder, params string[] outputs)
    {
        Directory.CreateDirectory(folder);
        // The node and weight lists are copied through their JSON text, because a JsonNode cannot
        // be attached to a second parent. The builder keeps its own lists, so Write can be called
        // again.
        var json = new JsonObject
        {
            ["format"] = "graph-model",
            ["modelTopology"] = new JsonObject { ["node"] = JsonNode.Parse(nodes.ToJsonString()) },
            ["weightsManifest"] = new JsonArray(new JsonObject { ["paths"] = new JsonArray("model.bin"), ["weights"] = JsonNode.Parse(weights.ToJsonString()) }),
        };
        // Without named outputs no signature is written, and the reader has to find the output
        // from the graph itself.
        if (outputs.Length > 0)
        {
            var outs = new JsonObject();
            // The suffix ":0" means the first output of the node.
            foreach (var o in outputs) outs[o + ":0"] = new JsonObject { ["name"] = o + ":0" };
            json["signature"] = new JsonObject { ["outputs"] = outs };
        }
        var path = Path.Combine(folder, "model.json");
        File.WriteAllText(path, json.ToJsonString());
        File.WriteAllBytes(Path.Combine(folder, "model.bin"), data.ToArray());
        return path;
    }

    /// <summary>
    /// Adds both halves of a constant, the Const node and the manifest entry. The caller must
    /// append the matching bytes before adding another weight. The entry is returned so that Floats
    /// can still mark it as float16. An empty shape makes a scalar, which needs one value.
    /// </summary>
    private JsonObject Weight(string name, int[] shape, string dtype)
    {
        nodes.Add(new JsonObject { ["name"] = name, ["op"] = "Const", ["attr"] = new JsonObject() });
        var entry = new JsonObject { ["name"] = name, ["shape"] = new JsonArray([.. shape.Select(d => (JsonNode)d)]), ["dtype"] = dtype };
        weights.Add(entry);
        return entry;
    }
}
