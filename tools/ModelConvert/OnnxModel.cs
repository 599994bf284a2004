/*
 * Holds an ONNX graph as plain records and turns it into protobuf bytes without a protobuf
 * library. A caller fills the lists of OnnxModel and then calls ToBytes, which walks them through
 * nested callbacks. The Write methods know the field numbers of the ONNX messages, while
 * ProtoWriter knows the wire format only. Every nested message is built in a ProtoWriter of its
 * own, because its length has to stand before its content. Names, shapes and node order go out as
 * given, so the caller must have them right.
 */
using System.Text;

namespace Zumvo.ModelConvert;

/// <summary>ONNX element types (TensorProto.DataType).</summary>
internal enum OnnxType
{
    /// <summary>
    /// The numbers go into the file as they are, for initializers and for graph inputs and outputs,
    /// so they must keep ONNX's own values.
    /// </summary>
    Float = 1,
    Int32 = 6,
    Int64 = 7,
    Bool = 9,
    Double = 11,
}

/// <summary>A constant tensor of the ONNX graph, stored as raw little-endian bytes.</summary>
internal sealed record OnnxTensor(string Name, OnnxType Type, long[] Dims, byte[] Raw);

/// <summary>One attribute of an ONNX node: exactly one of the value fields is set.</summary>
internal sealed record OnnxAttribute(string Name, long? Int = null, float? Float = null, string? Text = null, long[]? Ints = null, float[]? Floats = null);

/// <summary>One ONNX node (default domain).</summary>
internal sealed record OnnxNode(string OpType, string[] Inputs, string[] Outputs, string Name, OnnxAttribute[] Attributes);

/// <summary>A graph input or output: name, element type and fixed shape.</summary>
internal sealed record OnnxValueInfo(string Name, OnnxType Type, long[] Shape);

/// <summary>An ONNX model of one graph, written as the protobuf ModelProto.</summary>
internal sealed class OnnxModel
{
    public const long IrVersion = 8;
    /// <summary>
    /// Fixes the operator set under which a reader interprets the nodes' op types, inputs and
    /// attributes, so raising it can change what existing nodes mean.
    /// </summary>
    public const long Opset = 17;

    /// <summary>
    /// ONNX wants the nodes in topological order, and WriteGraph keeps the order of this list.
    /// </summary>
    public List<OnnxNode> Nodes { get; } = [];

    public List<OnnxTensor> Initializers { get; } = [];

    public List<OnnxValueInfo> Inputs { get; } = [];

    public List<OnnxValueInfo> Outputs { get; } = [];

    public string GraphName { get; set; } = "graph";

    public string ProducerName { get; set; } = "zumvo-modelconvert";

    public string DocString { get; set; } = "";

    /// <summary>The serialised ModelProto.</summary>
    public byte[] ToBytes()
    {
        var w = new ProtoWriter();
        w.Int(1, IrVersion);
        w.String(2, ProducerName);
        w.Message(7, WriteGraph);
        // Only the version is set; an operator set without a domain is the default ONNX domain.
        w.Message(8, o => o.Int(2, Opset));
        if (DocString.Length > 0) w.String(6, DocString);
        return w.ToArray();
    }

    private void WriteGraph(ProtoWriter g)
    {
        foreach (var n in Nodes) g.Message(1, w => WriteNode(w, n));
        g.String(2, GraphName);
        foreach (var t in Initializers) g.Message(5, w => WriteTensor(w, t));
        foreach (var i in Inputs) g.Message(11, w => WriteValueInfo(w, i));
        foreach (var o in Outputs) g.Message(12, w => WriteValueInfo(w, o));
    }

    private static void WriteNode(ProtoWriter w, OnnxNode n)
    {
        foreach (var i in n.Inputs) w.String(1, i);
        foreach (var o in n.Outputs) w.String(2, o);
        w.String(3, n.Name);
        w.String(4, n.OpType);
        foreach (var a in n.Attributes) w.Message(5, aw => WriteAttribute(aw, a));
    }

    // AttributeProto: name 1, f 2, i 3, s 4, floats 7, ints 8, type 20 (FLOAT 1, INT 2, STRING 3, FLOATS 6, INTS 7).
    private static void WriteAttribute(ProtoWriter w, OnnxAttribute a)
    {
        w.String(1, a.Name);
        // The first field that is set decides both the value and the type number, which must
        // agree. The test is for null, so an Int of 0 is still written.
        if (a.Float is { } f)
        {
            w.Float(2, f);
            w.Int(20, 1);
        }
        else if (a.Int is { } i)
        {
            w.Int(3, i);
            w.Int(20, 2);
        }
        else if (a.Text is { } s)
        {
            w.Bytes(4, Encoding.UTF8.GetBytes(s));
            w.Int(20, 3);
        }
        else if (a.Floats is { } fs)
        {
            w.PackedFloats(7, fs);
            w.Int(20, 6);
        }
        else if (a.Ints is { } ints)
        {
            w.PackedInts(8, ints);
            w.Int(20, 7);
        }
        else throw new InvalidOperationException($"attribute {a.Name} has no value");
    }

    // TensorProto: dims 1, data_type 2, name 8, raw_data 9.
    private static void WriteTensor(ProtoWriter w, OnnxTensor t)
    {
        // A scalar has no dims and so no field 1 at all, which a reader takes as rank 0.
        w.PackedInts(1, t.Dims);
        w.Int(2, (long)t.Type);
        w.String(8, t.Name);
        w.Bytes(9, t.Raw);
    }

    // ValueInfoProto: name 1, type 2 -> TypeProto.tensor_type 1 -> elem_type 1, shape 2 -> dim 1 -> dim_value 1.
    private static void WriteValueInfo(ProtoWriter w, OnnxValueInfo v)
    {
        w.String(1, v.Name);
        w.Message(2, type => type.Message(1, tensor =>
        {
            tensor.Int(1, (long)v.Type);
            // The shape message is written even when it has no dims: present but empty means a
            // scalar, absent would mean an unknown rank.
            tensor.Message(2, shape =>
            {
                foreach (var d in v.Shape) shape.Message(1, dim => dim.Int(1, d));
            });
        }));
    }
}

/// <summary>The protobuf wire format, as much as ONNX needs: varints, 32-bit floats and length-delimited fields.</summary>
internal sealed class ProtoWriter
{
    private readonly MemoryStream stream = new();

    public byte[] ToArray() => stream.ToArray();

    public void Int(int field, long value)
    {
        Tag(field, 0);
        // The cast keeps the two's complement bits, so -1 becomes the ten-byte varint that
        // protobuf expects for a negative int64.
        Varint((ulong)value);
    }

    public void Float(int field, float value)
    {
        Tag(field, 5);
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b, value);
        stream.Write(b);
    }

    public void String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

    public void Bytes(int field, ReadOnlySpan<byte> value)
    {
        Tag(field, 2);
        Varint((ulong)value.Length);
        stream.Write(value);
    }

    public void Message(int field, Action<ProtoWriter> write)
    {
        var inner = new ProtoWriter();
        write(inner);
        // GetBuffer avoids a copy, but its array can be longer than what was written, hence the
        // cut to Length.
        Bytes(field, inner.stream.GetBuffer().AsSpan(0, (int)inner.stream.Length));
    }

    public void PackedInts(int field, IReadOnlyList<long> values)
    {
        if (values.Count == 0) return;
        var inner = new ProtoWriter();
        // One tag and one length cover the whole list: [3, 256] gives the payload 03 80 02.
        foreach (var v in values) inner.Varint((ulong)v);
        Bytes(field, inner.stream.GetBuffer().AsSpan(0, (int)inner.stream.Length));
    }

    public void PackedFloats(int field, IReadOnlyList<float> values)
    {
        var bytes = new byte[values.Count * 4];
        for (var k = 0; k < values.Count; k++) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * k), values[k]);
        Bytes(field, bytes);
    }

    /// <summary>
    /// Field 20 with wire type 0 gives 160, which takes two bytes, A0 01.
    /// </summary>
    private void Tag(int field, int wireType) => Varint((ulong)((field << 3) | wireType));

    private void Varint(ulong value)
    {
        // Seven bits go out per byte, lowest first, with the top bit marking that more follow: 300
        // becomes AC 02.
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream.WriteByte((byte)value);
    }
}
