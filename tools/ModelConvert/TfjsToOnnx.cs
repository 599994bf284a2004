/*
 * Walks a TFJS graph back from its outputs and builds the matching ONNX model node by node.
 * Convert checks the ops, reserves the output names, then calls Get for each output; Get recurses
 * into a node's inputs, passes them to Emit and EmitOp, and stores the resulting Values so that a
 * shared node is emitted once. A Value holds the shape in TensorFlow order plus up to two ONNX
 * names, one per layout, and Nhwc and NchwOf fill in the missing one on demand. Node and
 * Initializer append to the one shared model under names made unique by Reserve. Inputs are
 * emitted before their consumers, which gives the node list the topological order ONNX requires.
 */
using System.Buffers.Binary;

namespace Zumvo.ModelConvert;

/// <summary>
/// Converts a TFJS graph into an ONNX graph (opset 17). TensorFlow's NHWC activations are kept as NCHW from the
/// first convolution on: convolutions, resizes, element-wise ops and activations run in NCHW, and a tensor is turned
/// back to NHWC (one Transpose, made once) only where an op reads its layout (reshape, gather, arg-max, ...).
/// Shapes are tracked statically in TensorFlow's layout. An op it does not know is refused by name.
/// </summary>
internal sealed class TfjsToOnnx
{
    /// <summary>The TensorFlow ops the converter (and the reference run) handle.</summary>
    public static readonly IReadOnlySet<string> SupportedOps = new HashSet<string>
    {
        "Placeholder", "Const", "Identity", "Cast", "ExpandDims", "Squeeze", "Reshape", "Unpack", "Pack", "ConcatV2",
        "AddV2", "Add", "Sub", "Mul", "RealDiv", "FloorDiv", "SquaredDifference", "Maximum", "Minimum",
        "Sigmoid", "Sqrt", "Rsqrt", "Relu", "Relu6", "Tanh", "Exp", "Neg", "Square",
        "_FusedConv2D", "Conv2D", "FusedDepthwiseConv2dNative", "DepthwiseConv2dNative", "ResizeBilinear", "ArgMax", "GatherNd",
    };

    /// <summary>
    /// Output axis d takes input axis ToNchw[d], so [1, 56, 40, 3] becomes [1, 3, 56, 40].
    /// </summary>
    private static readonly long[] ToNchw = [0, 3, 1, 2];
    /// <summary>
    /// The inverse of ToNchw: applying one after the other restores the axis order.
    /// </summary>
    private static readonly long[] ToNhwc = [0, 2, 3, 1];

    private readonly TfjsGraph graph;
    private readonly OnnxModel model = new();
    /// <summary>
    /// Results by TensorFlow reference: output 0 under the bare node name, output k under "name:k".
    /// </summary>
    private readonly Dictionary<string, Value> values = [];
    /// <summary>
    /// ONNX names already taken. Tensors, initializers, graph inputs and graph outputs share this
    /// one set.
    /// </summary>
    private readonly HashSet<string> names = [];
    private readonly Dictionary<string, TfNode> byName;

    private TfjsToOnnx(TfjsGraph graph)
    {
        this.graph = graph;
        byName = graph.Nodes.ToDictionary(n => n.Name);
    }

    /// <summary>A tensor of the graph: its ONNX name in each layout made so far, TensorFlow shape, type, constant value.</summary>
    private sealed class Value
    {
        public required DType Type { get; init; }

        /// <summary>
        /// Stays in TensorFlow order (N, H, W, C for a picture) even when the tensor exists in NCHW
        /// alone, so shape arithmetic need not look at the layout.
        /// </summary>
        public required int[] Shape { get; init; }

        /// <summary>
        /// Set for a constant, whose layout names stay null until a consumer asks for one. A
        /// constant read at conversion time, such as an axis, therefore never reaches the model by
        /// that use.
        /// </summary>
        public Tensor? Const { get; init; }

        /// <summary>The node a constant comes from, to name its initializer.</summary>
        public string Label { get; init; } = "const";

        /// <summary>Name of the tensor in NHWC (TensorFlow) layout, once made.</summary>
        public string? Nhwc { get; set; }

        /// <summary>Name of the tensor in NCHW layout, once made (rank 4 only).</summary>
        public string? Nchw { get; set; }

        public int Rank => Shape.Length;

        /// <summary>The layout the tensor was produced in.</summary>
        public bool IsNchw => Const is null && Nhwc is null && Nchw is not null;
    }

    /// <summary>Converts <paramref name="graph"/>; <see cref="ModelFormatException"/> names the first op or node it cannot convert.</summary>
    public static OnnxModel Convert(TfjsGraph graph)
    {
        var c = new TfjsToOnnx(graph);
        // Runs before anything is emitted, so the error can list the unsupported ops together
        // instead of stopping at the first.
        c.CheckOps();
        // The graph outputs keep their TensorFlow names; tensors inside take other names.
        foreach (var output in graph.OutputNames) c.Reserve(OutputName(output));
        // Emission is driven by demand: a node that no output depends on is left out of the model.
        foreach (var output in graph.OutputNames) c.Get(output);
        c.AddOutputs();
        return c.model;
    }

    /// <summary>
    /// Walks the nodes reachable from the outputs with an explicit stack and collects the
    /// unsupported ops in ordinal order, which keeps the message the same from run to run.
    /// </summary>
    private void CheckOps()
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>(graph.OutputNames.Select(TfjsGraph.NodeOf));
        var unknown = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (stack.Count > 0)
        {
            var name = stack.Pop();
            // A node feeding several others is pushed several times but examined once.
            if (!seen.Add(name)) continue;
            // Get follows the same edges later, so this check is what lets it index byName
            // directly.
            if (!byName.TryGetValue(name, out var node)) throw new ModelFormatException($"input {name} names no node");
            // TryAdd keeps the first node met for an op, so an op used fifty times appears once in
            // the message.
            if (!SupportedOps.Contains(node.Op)) unknown.TryAdd(node.Op, node.Name);
            foreach (var i in node.Inputs) stack.Push(TfjsGraph.NodeOf(i));
        }
        if (unknown.Count > 0)
            throw new ModelFormatException("unsupported op" + (unknown.Count > 1 ? "s " : " ") + string.Join(", ", unknown.Select(u => $"{u.Key} (node {u.Value})")));
    }

    /// <summary>
    /// Returns the Value for a reference, emitting its node and, by recursion, the inputs first.
    /// The cached result is what keeps a shared node from being emitted twice.
    /// </summary>
    private Value Get(string reference)
    {
        // Output 0 can be written with or without an index, and both spellings must meet at the
        // same cache entry.
        var key = TfjsGraph.IndexOf(reference) == 0 ? TfjsGraph.NodeOf(reference) : reference;
        if (values.TryGetValue(key, out var v)) return v;
        var node = byName[TfjsGraph.NodeOf(reference)];
        var args = node.Inputs.Select(Get).ToArray();
        var outputs = Emit(node, args);
        // One Emit call stores the node's outputs together: asking for "u:2" of a three-way Unpack
        // fills "u", "u:1" and "u:2".
        values[node.Name] = outputs[0];
        for (var k = 1; k < outputs.Length; k++) values[$"{node.Name}:{k}"] = outputs[k];
        // The node has been emitted by now, so a key still missing means that the reference asks
        // for an output index the node does not produce.
        return values.TryGetValue(key, out v) ? v : throw new ModelFormatException($"node {node.Name} has no output {TfjsGraph.IndexOf(reference)}");
    }

    /// <summary>
    /// Turns low-level exceptions into a ModelFormatException naming the node, for example when
    /// a[1] is read on a node with one input. Get resolves the inputs before this call, so a
    /// failure inside an input is reported under that input's name and not wrapped again here.
    /// </summary>
    private Value[] Emit(TfNode node, Value[] a)
    {
        try
        {
            return EmitOp(node, a);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException or OverflowException)
        {
            throw new ModelFormatException($"node {node.Name} ({node.Op}): {e.Message}");
        }
    }

    /// <summary>
    /// Emits one TensorFlow node and returns a Value per output. Ops that depend on axis positions
    /// ask for Nhwc, while element-wise ops keep the layout of their input.
    /// </summary>
    private Value[] EmitOp(TfNode node, Value[] a)
    {
        switch (node.Op)
        {
            case "Placeholder":
                return [Input(node)];
            case "Const":
            {
                // Adds nothing to the model yet; Nhwc, NchwOf or Operand writes the initializer
                // when a consumer needs it.
                var t = graph.Weights[node.Name];
                return [new Value { Type = t.Type, Shape = t.Shape, Const = t, Label = node.Name }];
            }
            case "Identity":
                // Passes the same Value on, so no ONNX node is made and layouts cached through
                // either name are shared.
                return [a[0]];
            case "Cast":
            {
                var to = TypeOf(node.TypeName("DstT"));
                // Type conversion does not depend on the axis order, so an NCHW input stays NCHW
                // and costs no Transpose.
                var nchw = a[0].IsNchw;
                var name = Node("Cast", node.Name, [nchw ? a[0].Nchw! : Nhwc(a[0])], new OnnxAttribute("to", Int: (long)Onnx(to)));
                return [Made(to, a[0].Shape, name, nchw)];
            }
            case "AddV2" or "Add":
                return [Binary("Add", node, a[0], a[1])];
            case "Sub":
                return [Binary("Sub", node, a[0], a[1])];
            case "Mul":
                return [Binary("Mul", node, a[0], a[1])];
            case "RealDiv":
                return [Binary("Div", node, a[0], a[1])];
            case "Maximum":
                return [Binary("Max", node, a[0], a[1])];
            case "Minimum":
                return [Binary("Min", node, a[0], a[1])];
            case "SquaredDifference":
            {
                // The difference gets a suffixed name so that the final product can take the
                // node's own name.
                var d = Binary("Sub", node, a[0], a[1], node.Name + "/difference");
                // Squares by feeding the same tensor to both inputs of Mul.
                return [Unary("Mul", node, d, second: true)];
            }
            case "FloorDiv":
                return [FloorDiv(node, a[0], a[1])];
            case "Sigmoid" or "Sqrt" or "Relu" or "Tanh" or "Exp" or "Neg":
                return [Unary(node.Op, node, a[0])];
            case "Square":
                return [Unary("Mul", node, a[0], second: true)];
            case "Rsqrt":
                // Built as 1 / sqrt(x) from two nodes, the inner one under a suffixed name.
                return [Unary("Reciprocal", node, Unary("Sqrt", node, a[0], name: node.Name + "/sqrt"))];
            case "Relu6":
                return [Clip(node.Name, a[0], 0, 6)];
            case "_FusedConv2D" or "Conv2D":
                return [Conv(node, a, depthwise: false)];
            case "FusedDepthwiseConv2dNative" or "DepthwiseConv2dNative":
                return [Conv(node, a, depthwise: true)];
            case "ResizeBilinear":
                return [Resize(node, a)];
            case "Reshape":
                return [Reshape(node, a)];
            case "Squeeze":
            {
                var x = a[0];
                var dims = node.Ints("squeeze_dims").Select(d => Axis(d, x.Rank)).ToHashSet();
                // An empty squeeze_dims means that the size-1 dimensions are dropped: [1, 7, 1, 3]
                // gives axes 0 and 2 and the shape [7, 3].
                if (dims.Count == 0) dims = [.. Enumerable.Range(0, x.Rank).Where(d => x.Shape[d] == 1)];
                foreach (var d in dims)
                {
                    if (x.Shape[d] != 1) throw new ModelFormatException($"node {node.Name}: dimension {d} of size {x.Shape[d]} cannot be squeezed");
                }
                var shape = x.Shape.Where((_, d) => !dims.Contains(d)).ToArray();
                var name = Node("Squeeze", node.Name, [Nhwc(x), Ints(node.Name + "/axes", dims.Order().Select(d => (long)d))]);
                return [Made(x.Type, shape, name, false)];
            }
            case "ExpandDims":
            {
                var x = a[0];
                var dim = (int)ConstInts(node, a[1], "dim")[0];
                // A negative dim counts from the end of the result, which has one more axis than
                // the input: for rank 3, -1 becomes 3 and the new axis goes last.
                if (dim < 0) dim += x.Rank + 1;
                // dim equal to the rank is valid here, since it appends an axis.
                if (dim < 0 || dim > x.Rank) throw new ModelFormatException($"node {node.Name}: dim {dim} out of range");
                var name = Node("Unsqueeze", node.Name, [Nhwc(x), Ints(node.Name + "/axes", [dim])]);
                return [Made(x.Type, Insert(x.Shape, dim, 1), name, false)];
            }
            case "Unpack":
                return Unpack(node, a[0]);
            case "Pack":
            {
                var axis = (int)node.Int("axis", 0);
                // As in ExpandDims, a negative axis refers to the result's rank, one above that of
                // the parts.
                if (axis < 0) axis += a[0].Rank + 1;
                // One initializer serves the Unsqueeze nodes of all parts.
                var axes = Ints($"{node.Name}/axes", [axis]);
                var parts = a.Select((v, k) => Node("Unsqueeze", $"{node.Name}/part{k}", [Nhwc(v), axes])).ToArray();
                // Three parts of [2, 5] give [3, 2, 5] on axis 0 and [2, 5, 3] on axis -1.
                var shape = Insert(a[0].Shape, axis, a.Length);
                var name = Node("Concat", node.Name, parts, new OnnxAttribute("axis", Int: axis));
                return [Made(a[0].Type, shape, name, false)];
            }
            case "ConcatV2":
            {
                // The last input is the axis; the ones before it are the tensors to join.
                var parts = a[..^1];
                var axis = Axis(ConstInts(node, a[^1], "axis")[0], parts[0].Rank);
                // Cloned because the next line writes to it, and the array belongs to the first
                // part's Value.
                var shape = (int[])parts[0].Shape.Clone();
                shape[axis] = parts.Sum(p => p.Shape[axis]);
                // The axis counts in TensorFlow order, so the parts are brought to NHWC before
                // joining.
                var name = Node("Concat", node.Name, [.. parts.Select(Nhwc)], new OnnxAttribute("axis", Int: axis));
                return [Made(parts[0].Type, shape, name, false)];
            }
            case "ArgMax":
            {
                var x = a[0];
                var axis = Axis(ConstInts(node, a[1], "dimension")[0], x.Rank);
                var type = TypeOf(node.TypeName("output_type") ?? "DT_INT64");
                var shape = x.Shape.Where((_, d) => d != axis).ToArray();
                // ONNX ArgMax yields int64. If another type is wanted, this node takes a suffixed
                // name and the Cast after it gets the node's own.
                var index = Node("ArgMax", type == DType.Int64 ? node.Name : node.Name + "/int64", [Nhwc(x)],
                    new OnnxAttribute("axis", Int: axis), new OnnxAttribute("keepdims", Int: 0));
                var name = type == DType.Int64 ? index : Node("Cast", node.Name, [index], new OnnxAttribute("to", Int: (long)Onnx(type)));
                return [Made(type, shape, name, false)];
            }
            case "GatherNd":
            {
                var (p, indices) = (a[0], a[1]);
                // The length of an index tuple, that is, how many leading axes of the params one
                // tuple selects.
                var depth = indices.Shape[^1];
                // ONNX GatherND takes int64 indices. A constant is relabelled as int64 at
                // conversion time; a computed tensor gets a Cast if it has another type.
                var idx = indices.Const is { } c
                    ? Initializer(node.Name + "/indices", new Tensor(DType.Int64, c.Shape, c.I!))
                    : indices.Type == DType.Int64 ? Nhwc(indices) : Node("Cast", node.Name + "/indices", [Nhwc(indices)], new OnnxAttribute("to", Int: (long)OnnxType.Int64));
                // Indices [5, 2] into params [1, 17, 3] have depth 2, so the result is [5]
                // followed by [3], that is [5, 3].
                var shape = indices.Shape[..^1].Concat(p.Shape[depth..]).ToArray();
                var name = Node("GatherND", node.Name, [Nhwc(p), idx]);
                return [Made(p.Type, shape, name, false)];
            }
            // CheckOps has already refused ops outside SupportedOps, so this arm is reached by an
            // op that is listed there but has no case here. A new op needs both.
            default:
                throw new ModelFormatException($"unsupported op {node.Op} (node {node.Name})");
        }
    }

    private Value Input(TfNode node)
    {
        var shape = node.Shape("shape") ?? throw new ModelFormatException($"input {node.Name} has no shape");
        // An open leading dimension is fixed at 1; an unknown size elsewhere is refused below.
        if (shape.Length > 0 && shape[0] == -1) shape[0] = 1;
        // Padding, reshape and broadcast arithmetic run at conversion time and need real sizes.
        if (shape.Any(d => d < 0)) throw new ModelFormatException($"input {node.Name} has an unknown size [{string.Join(", ", shape)}]; a fixed shape is needed");
        var type = TypeOf(node.TypeName("dtype"));
        Reserve(node.Name);
        model.Inputs.Add(new OnnxValueInfo(node.Name, Onnx(type), [.. shape.Select(d => (long)d)]));
        // A graph input counts as NHWC whatever its rank; the first op that wants NCHW adds the
        // Transpose.
        return new Value { Type = type, Shape = shape, Nhwc = node.Name };
    }

    private void AddOutputs()
    {
        foreach (var output in graph.OutputNames)
        {
            var v = Get(output);
            var name = OutputName(output);
            // The Identity gives the tensor its public name in NHWC. It is added directly instead
            // of through Node because Convert has reserved that name, and reserving it again would
            // yield "name_1".
            model.Nodes.Add(new OnnxNode("Identity", [Nhwc(v)], [name], name, []));
            model.Outputs.Add(new OnnxValueInfo(name, Onnx(v.Type), [.. v.Shape.Select(d => (long)d)]));
        }
    }

    /// <summary>
    /// "boxes:1" becomes "boxes_1".
    /// </summary>
    private static string OutputName(string reference) => reference.Replace(':', '_');

    /// <summary>
    /// Emits a two-input element-wise op, choosing one layout for both operands and the result. The
    /// shape is worked out in TensorFlow order whichever layout is chosen.
    /// </summary>
    private Value Binary(string op, TfNode node, Value x, Value y, string? name = null)
    {
        var shape = Broadcast(x.Shape, y.Shape, node);
        // NCHW when an operand already is, or when a constant varies only along the channels of a picture:
        // broadcasting it over NCHW runs far faster than over NHWC, and a following convolution needs NCHW anyway.
        var picture = shape.Length == 4 && shape[1] > 1 && shape[2] > 1;
        // Both operands must pass Fits, or the op falls back to NHWC: ONNX aligns shapes from the
        // right, so a computed tensor of lower rank would meet the width axis instead of the
        // channels.
        var nchw = shape.Length == 4 && (x.IsNchw || y.IsNchw || (picture && (PerChannel(x) || PerChannel(y)))) && Fits(x) && Fits(y);
        var out_ = Node(op, name ?? node.Name, [Operand(x, nchw, node), Operand(y, nchw, node)]);
        return Made(x.Type, shape, out_, nchw);

        static bool Fits(Value v) => v.Const is not null ? v.Rank <= 4 : v.Rank == 4;

        // True for [3] or [1, 1, 1, 3]; false for a single element, which has no preferred layout,
        // and for [56, 56, 3], which varies over the picture.
        static bool PerChannel(Value v) => v.Const is { Length: > 1 } c && c.Rank >= 1 && c.Rank <= 4 && c.Shape[..^1].All(d => d == 1);
    }

    // An operand of an element-wise op in the chosen layout; a constant is brought to rank 4 and turned for NCHW.
    private string Operand(Value v, bool nchw, TfNode node)
    {
        if (!nchw) return Nhwc(v);
        if (v.Const is { } c && v.Rank < 4)
        {
            // A single element broadcasts the same way in either layout, so its plain form is
            // shared.
            if (c.Length == 1) return Nhwc(v);
            // Leading ones are added before the turn: [3] becomes [1, 1, 1, 3] and then [1, 3, 1,
            // 1], which lines up with the NCHW channel axis. The result is kept on the Value for
            // later consumers.
            v.Nchw ??= Initializer(v.Label + "/nchw", Transpose(Reshape(c, Pad(c.Shape, 4)), ToNchw));
            return v.Nchw;
        }
        return NchwOf(v);
    }

    private Value Unary(string op, TfNode node, Value x, bool second = false, string? name = null)
    {
        // Keeps whichever layout the input is in, so a chain of activations after a convolution
        // adds no Transpose.
        var nchw = x.IsNchw;
        var input = nchw ? x.Nchw! : Nhwc(x);
        var out_ = Node(op, name ?? node.Name, second ? [input, input] : [input]);
        return Made(x.Type, x.Shape, out_, nchw);
    }

    private Value Clip(string name, Value x, float min, float max)
    {
        var nchw = x.IsNchw;
        var input = nchw ? x.Nchw! : Nhwc(x);
        // In this opset Clip takes its bounds as scalar input tensors, not as attributes.
        var out_ = Node("Clip", name, [input, Scalar(name + "/min", min), Scalar(name + "/max", max)]);
        return Made(x.Type, x.Shape, out_, nchw);
    }

    private Value FloorDiv(TfNode node, Value x, Value y)
    {
        if (x.Type == DType.Float32)
        {
            var q = Binary("Div", node, x, y, node.Name + "/quotient");
            return Unary("Floor", node, q);
        }
        // Integers: exact through doubles, rounding towards minus infinity as TensorFlow does.
        var shape = Broadcast(x.Shape, y.Shape, node);
        // ONNX integer Div drops the fraction, so -7 / 2 would give -3. Through doubles it is
        // -3.5, which Floor takes to -4.
        var xd = Node("Cast", node.Name + "/x", [Nhwc(x)], new OnnxAttribute("to", Int: (long)OnnxType.Double));
        var yd = Node("Cast", node.Name + "/y", [Nhwc(y)], new OnnxAttribute("to", Int: (long)OnnxType.Double));
        var div = Node("Div", node.Name + "/quotient", [xd, yd]);
        var floor = Node("Floor", node.Name + "/floor", [div]);
        var name = Node("Cast", node.Name, [floor], new OnnxAttribute("to", Int: (long)Onnx(x.Type)));
        return Made(x.Type, shape, name, false);
    }

    /// <summary>
    /// Emits a Conv in NCHW, with optional bias and activation. Sizes, padding and the reordered
    /// weights are computed here, which is why the input needs rank 4 and the filter must be a
    /// constant.
    /// </summary>
    private Value Conv(TfNode node, Value[] a, bool depthwise)
    {
        if ((node.String("data_format") ?? "NHWC") != "NHWC") throw new ModelFormatException($"node {node.Name}: data format {node.String("data_format")} is not supported (NHWC only)");
        var x = a[0];
        if (x.Rank != 4) throw new ModelFormatException($"node {node.Name}: the input is not 4-D");
        var filter = a[1].Const ?? throw new ModelFormatException($"node {node.Name}: the filter is not a constant");
        if (filter.Rank != 4 || filter.F is null) throw new ModelFormatException($"node {node.Name}: the filter is not a 4-D float tensor");
        var fused = node.Strings("fused_ops");
        // Accepted forms include an empty list, BiasAdd alone, and BiasAdd followed by one
        // activation; a list that starts with an activation is refused on the next line.
        var activation = fused.FirstOrDefault(f => f != "BiasAdd");
        if (fused.Length > 0 && fused[0] != "BiasAdd") throw new ModelFormatException($"node {node.Name}: fused op {fused[0]} is not supported");
        if (activation is not (null or "Relu" or "Relu6" or "Sigmoid" or "Tanh" or "Elu" or "LeakyRelu") || fused.Length > 2)
            throw new ModelFormatException($"node {node.Name}: fused op {string.Join("+", fused)} is not supported");

        var strides = node.Ints("strides");
        var dilations = node.Ints("dilations");
        // Strides and dilations are four values in NHWC order, so height is at 1 and width at 2.
        // Without four values both default to 1.
        int sh = strides.Length == 4 ? (int)strides[1] : 1, sw = strides.Length == 4 ? (int)strides[2] : 1;
        int dh = dilations.Length == 4 ? (int)dilations[1] : 1, dw = dilations.Length == 4 ? (int)dilations[2] : 1;
        int ih = x.Shape[1], iw = x.Shape[2], ic = x.Shape[3];
        // The last filter axis is the number of output channels for a plain convolution, but the
        // outputs per input channel for a depthwise one.
        int kh = filter.Shape[0], kw = filter.Shape[1], m = filter.Shape[3];
        if (filter.Shape[2] != ic) throw new ModelFormatException($"node {node.Name}: filter of {filter.Shape[2]} input channels for {ic} channels");
        // A depthwise filter with 32 input channels and a multiplier of 2 yields 64 output
        // channels.
        var oc = depthwise ? ic * m : m;

        var (padTop, padBottom) = Padding(node, ih, kh, sh, dh, 1);
        var (padLeft, padRight) = Padding(node, iw, kw, sw, dw, 2);
        // A window spans (k - 1) * d + 1 pixels. For size 224, kernel 3, stride 2 and padding 0 +
        // 1: (224 + 1 - 2 - 1) / 2 + 1 = 112.
        var oh = (ih + padTop + padBottom - (kh - 1) * dh - 1) / sh + 1;
        var ow = (iw + padLeft + padRight - (kw - 1) * dw - 1) / sw + 1;

        // HWIO to OIHW; a depthwise filter [h, w, c, m] becomes [c*m, 1, h, w] with group c.
        var weights = new float[filter.Length];
        var src = filter.F;
        for (var ky = 0; ky < kh; ky++)
            for (var kx = 0; kx < kw; kx++)
                for (var c = 0; c < ic; c++)
                    for (var q = 0; q < m; q++)
                    {
                        var v = src[((ky * kw + kx) * ic + c) * m + q];
                        // Row-major position in the new order. In a 3x3 depthwise filter with ic =
                        // 32 and m = 1, the weight at ky = 1, kx = 2, c = 4 moves from 164 to (4 *
                        // 3 + 1) * 3 + 2 = 41.
                        var at = depthwise ? ((c * m + q) * kh + ky) * kw + kx : ((q * ic + c) * kh + ky) * kw + kx;
                        weights[at] = v;
                    }
        int[] wShape = depthwise ? [oc, 1, kh, kw] : [oc, ic, kh, kw];
        var inputs = new List<string> { NchwOf(x), Initializer(node.Name + "/weights", new Tensor(wShape, weights)) };
        if (fused.Contains("BiasAdd"))
        {
            var bias = a.Length > 2 ? a[2].Const : null;
            // One bias per output channel, checked against oc so that a mismatch is reported here
            // with the node's name.
            if (bias?.F is null || bias.Length != oc) throw new ModelFormatException($"node {node.Name}: the bias is not a constant of {oc} floats");
            inputs.Add(Initializer(node.Name + "/bias", new Tensor([oc], bias.F)));
        }
        // With an activation, the node's own name goes to the activation's output, since that is
        // the result consumers see.
        var convName = activation is null ? node.Name : node.Name + "/conv";
        // ONNX lists pads as both begins and then both ends, hence top, left, bottom, right. A
        // group count of ic makes each filter see a single input channel.
        var conv = Node("Conv", convName, [.. inputs],
            new OnnxAttribute("kernel_shape", Ints: [kh, kw]),
            new OnnxAttribute("strides", Ints: [sh, sw]),
            new OnnxAttribute("dilations", Ints: [dh, dw]),
            new OnnxAttribute("pads", Ints: [padTop, padLeft, padBottom, padRight]),
            new OnnxAttribute("group", Int: depthwise ? ic : 1));
        var result = Made(DType.Float32, [x.Shape[0], oh, ow, oc], conv, true);
        // Relu6 has no ONNX op and becomes a Clip, while LeakyRelu and Elu need an alpha. Relu,
        // Sigmoid and Tanh have the same name in ONNX and fall through to the last arm.
        return activation switch
        {
            null => result,
            "Relu6" => Clip(node.Name, result, 0, 6),
            "LeakyRelu" => Made(DType.Float32, result.Shape, Node("LeakyRelu", node.Name, [conv], new OnnxAttribute("alpha", Float: node.Float("leakyrelu_alpha", 0.2f))), true),
            "Elu" => Made(DType.Float32, result.Shape, Node("Elu", node.Name, [conv], new OnnxAttribute("alpha", Float: 1f)), true),
            _ => Made(DType.Float32, result.Shape, Node(activation, node.Name, [conv]), true),
        };
    }

    // TensorFlow's padding along one spatial axis (SAME puts the odd pixel at the end).
    private static (int Begin, int End) Padding(TfNode node, int size, int kernel, int stride, int dilation, int axis)
    {
        switch (node.String("padding") ?? "VALID")
        {
            case "VALID":
                return (0, 0);
            case "SAME":
            {
                // The size divided by the stride, rounded up.
                var output = (size + stride - 1) / stride;
                // Size 224, kernel 3, stride 2: output 112, total 111 * 2 + 2 + 1 - 224 = 1, split
                // as (0, 1). The floor at 0 matters when the stride exceeds the window: size 10,
                // kernel 1, stride 2 gives -1.
                var total = Math.Max((output - 1) * stride + (kernel - 1) * dilation + 1 - size, 0);
                return (total / 2, total - total / 2);
            }
            case "EXPLICIT":
            {
                var p = node.Ints("explicit_paddings");
                if (p.Length != 8) throw new ModelFormatException($"node {node.Name}: explicit paddings need 8 values");
                // The eight values are begin and end pairs for N, H, W and C, so height (axis 1)
                // reads entries 2 and 3, and width (axis 2) reads 4 and 5.
                return ((int)p[2 * axis], (int)p[2 * axis + 1]);
            }
            case var other:
                throw new ModelFormatException($"node {node.Name}: padding {other} is not supported");
        }
    }

    private Value Resize(TfNode node, Value[] a)
    {
        var x = a[0];
        if (x.Rank != 4) throw new ModelFormatException($"node {node.Name}: the input is not 4-D");
        var size = ConstInts(node, a[1], "size");
        var alignCorners = node.Bool("align_corners", false);
        var halfPixel = node.Bool("half_pixel_centers", false);
        if (alignCorners && halfPixel) throw new ModelFormatException($"node {node.Name}: align_corners and half_pixel_centers together are not supported");
        // Sets how an output pixel maps back to the input. With neither flag set it is a plain
        // division by the scale, which ONNX calls asymmetric.
        var mode = alignCorners ? "align_corners" : halfPixel ? "half_pixel" : "asymmetric";
        // ONNX wants the full target shape in the layout of the input, so batch and channels are
        // repeated around the new height and width.
        var sizes = Ints(node.Name + "/sizes", [x.Shape[0], x.Shape[3], size[0], size[1]]);
        // The two empty names leave out the optional roi and scales inputs; sizes takes the place
        // of scales.
        var name = Node("Resize", node.Name, [NchwOf(x), "", "", sizes],
            new OnnxAttribute("mode", Text: "linear"),
            new OnnxAttribute("coordinate_transformation_mode", Text: mode));
        return Made(x.Type, [x.Shape[0], (int)size[0], (int)size[1], x.Shape[3]], name, true);
    }

    private Value Reshape(TfNode node, Value[] a)
    {
        var x = a[0];
        var target = ConstInts(node, a[1], "shape").Select(d => (int)d).ToArray();
        // Position of the -1 entry, whose size is inferred from the others.
        var free = Array.IndexOf(target, -1);
        // [1, 8, 8, 6] to [1, -1, 3]: known is 3 and total is 384, so the free entry becomes 128.
        var known = target.Where(d => d != -1).Aggregate(1L, (p, d) => p * d);
        var total = Tensor.Size(x.Shape);
        if (free >= 0)
        {
            if (known == 0 || total % known != 0) throw new ModelFormatException($"node {node.Name}: cannot reshape [{string.Join(", ", x.Shape)}] to [{string.Join(", ", target)}]");
            target[free] = (int)(total / known);
        }
        // Also catches a second -1, which is still negative after the first has been filled in,
        // and sizes of zero.
        if (Tensor.Size(target) != total || target.Any(d => d <= 0))
            throw new ModelFormatException($"node {node.Name}: cannot reshape [{string.Join(", ", x.Shape)}] to [{string.Join(", ", target)}]");
        // Reads NHWC because a reshape regroups elements in memory order, and NCHW would mix up
        // the values. The shape written is the resolved one, so it holds no -1.
        var name = Node("Reshape", node.Name, [Nhwc(x), Ints(node.Name + "/shape", target.Select(d => (long)d))]);
        return Made(x.Type, target, name, false);
    }

    private Value[] Unpack(TfNode node, Value x)
    {
        var axis = Axis(node.Int("axis", 0), x.Rank);
        var count = x.Shape[axis];
        var shape = x.Shape.Where((_, d) => d != axis).ToArray();
        var axes = Ints(node.Name + "/axes", [axis]);
        // With a single slice there is nothing to split, and a Squeeze of the axis is enough.
        if (count == 1) return [Made(x.Type, shape, Node("Squeeze", node.Name, [Nhwc(x), axes]), false)];
        // Split has several outputs while Node reserves one, so the names are reserved and the
        // node is added by hand.
        var pieces = Enumerable.Range(0, count).Select(k => Reserve($"{node.Name}/split{k}")).ToArray();
        model.Nodes.Add(new OnnxNode("Split", [Nhwc(x)], pieces, node.Name + "/split", [new OnnxAttribute("axis", Int: axis)]));
        // Each piece still has size 1 along the axis, which the Squeeze removes: [2, 5] on axis 0
        // gives two tensors of [5].
        return [.. pieces.Select((p, k) => Made(x.Type, shape, Node("Squeeze", k == 0 ? node.Name : $"{node.Name}:{k}", [p, axes]), false))];
    }

    private static int[] Broadcast(int[] x, int[] y, TfNode node)
    {
        var rank = Math.Max(x.Length, y.Length);
        var shape = new int[rank];
        for (var d = 0; d < rank; d++)
        {
            // Shapes are aligned from the right, and a missing leading dimension counts as 1: [1,
            // 56, 56, 3] with [3] gives [1, 56, 56, 3].
            var dx = d - (rank - x.Length) >= 0 ? x[d - (rank - x.Length)] : 1;
            var dy = d - (rank - y.Length) >= 0 ? y[d - (rank - y.Length)] : 1;
            if (dx != dy && dx != 1 && dy != 1)
                throw new ModelFormatException($"node {node.Name}: shapes [{string.Join(", ", x)}] and [{string.Join(", ", y)}] do not broadcast");
            shape[d] = Math.Max(dx, dy);
        }
        return shape;
    }

    /// <summary>
    /// Returns the values of an argument that must be known at conversion time. The result has at
    /// least one element, so callers may read entry 0 unchecked.
    /// </summary>
    private static long[] ConstInts(TfNode node, Value v, string what)
    {
        if (v.Const?.I is not { } values) throw new ModelFormatException($"node {node.Name}: the {what} is not an integer constant");
        if (values.Length == 0) throw new ModelFormatException($"node {node.Name}: the {what} is empty");
        return values;
    }

    private static int Axis(long axis, int rank)
    {
        // -1 at rank 4 becomes 3. In the range check a scalar counts as rank 1, so axis 0 is
        // accepted for it.
        var a = (int)(axis < 0 ? axis + rank : axis);
        if (a < 0 || a >= Math.Max(rank, 1)) throw new ModelFormatException($"axis {axis} out of range for rank {rank}");
        return a;
    }

    private static int[] Insert(int[] shape, int at, int size)
    {
        var list = shape.ToList();
        list.Insert(at, size);
        return [.. list];
    }

    /// <summary>
    /// Adds ones in front, as broadcasting does: [3] padded to rank 4 is [1, 1, 1, 3].
    /// </summary>
    private static int[] Pad(int[] shape, int rank) => [.. Enumerable.Repeat(1, rank - shape.Length), .. shape];

    private static Tensor Reshape(Tensor t, int[] shape) => t.F is { } f ? new Tensor(shape, f) : new Tensor(t.Type, shape, t.I!);

    /// <summary>
    /// Reorders a constant at conversion time, so the model carries the turned data and needs no
    /// Transpose node for it.
    /// </summary>
    private static Tensor Transpose(Tensor t, long[] perm)
    {
        var shape = perm.Select(p => t.Shape[p]).ToArray();
        var r = new Tensor(t.Type, shape);
        var inStrides = new int[t.Rank];
        // Row-major strides, filled from the last axis: [1, 1, 2, 3] gives [6, 6, 3, 1].
        for (int d = t.Rank - 1, s = 1; d >= 0; d--)
        {
            inStrides[d] = s;
            s *= t.Shape[d];
        }
        var index = new int[t.Rank];
        for (var k = 0; k < r.Length; k++)
        {
            var at = 0;
            // Output axis d steps through input axis perm[d]. With those strides and ToNchw,
            // output index [0, 1, 0, 1] reads 1 * 1 + 1 * 3 = 4.
            for (var d = 0; d < t.Rank; d++) at += index[d] * inStrides[perm[d]];
            if (r.F is { } f) f[k] = t.F![at];
            else r.I![k] = t.I![at];
            // Counts up like an odometer with the last axis fastest, matching the order in which k
            // fills the result.
            for (var d = t.Rank - 1; d >= 0; d--)
            {
                if (++index[d] < shape[d]) break;
                index[d] = 0;
            }
        }
        return r;
    }

    private static DType TypeOf(string? tfType) => tfType switch
    {
        "DT_FLOAT" => DType.Float32,
        "DT_INT32" => DType.Int32,
        "DT_INT64" => DType.Int64,
        "DT_BOOL" => DType.Bool,
        _ => throw new ModelFormatException($"type {tfType ?? "(none)"} is not supported"),
    };

    private static OnnxType Onnx(DType t) => t switch
    {
        DType.Float32 => OnnxType.Float,
        DType.Int32 => OnnxType.Int32,
        DType.Int64 => OnnxType.Int64,
        _ => OnnxType.Bool,
    };

    /// <summary>
    /// Sets exactly one of the two layout names; IsNchw reads the layout from which one it is.
    /// </summary>
    private static Value Made(DType type, int[] shape, string name, bool nchw) =>
        nchw ? new Value { Type = type, Shape = shape, Nchw = name } : new Value { Type = type, Shape = shape, Nhwc = name };

    // The tensor in NHWC: a constant becomes an initializer, an NCHW tensor is transposed back once.
    private string Nhwc(Value v)
    {
        if (v.Nhwc is { } n) return n;
        if (v.Const is { } c) return v.Nhwc = Initializer(v.Label, c);
        // The stored name means that a second request adds no further Transpose. It also turns
        // IsNchw false, so a Unary, Clip or Cast emitted afterwards reads the NHWC copy.
        return v.Nhwc = Node("Transpose", v.Nchw + "/nhwc", [v.Nchw!], new OnnxAttribute("perm", Ints: ToNhwc));
    }

    private string NchwOf(Value v)
    {
        if (v.Nchw is { } n) return n;
        // The permutation has four entries, so a tensor of another rank cannot be turned.
        if (v.Rank != 4) throw new ModelFormatException($"tensor {v.Nhwc} is not 4-D");
        if (v.Const is { } c) return v.Nchw = Initializer(v.Label + "/nchw", Transpose(c, ToNchw));
        return v.Nchw = Node("Transpose", v.Nhwc + "/nchw", [v.Nhwc!], new OnnxAttribute("perm", Ints: ToNchw));
    }

    /// <summary>
    /// Adds a node with one output and returns the name it really received, which may carry a
    /// suffix. Callers must pass on that return value and not the name they asked for.
    /// </summary>
    private string Node(string op, string name, string[] inputs, params OnnxAttribute[] attributes)
    {
        var output = Reserve(name);
        model.Nodes.Add(new OnnxNode(op, inputs, [output], output, attributes));
        return output;
    }

    private string Ints(string name, IEnumerable<long> values)
    {
        var v = values.ToArray();
        return Initializer(name, new Tensor(DType.Int64, [v.Length], v));
    }

    /// <summary>
    /// A tensor of rank 0, given by the empty shape.
    /// </summary>
    private string Scalar(string name, float value) => Initializer(name, new Tensor([], [value]));

    private string Initializer(string name, Tensor t)
    {
        var unique = Reserve(name);
        var type = Onnx(t.Type);
        // Bytes per element; float and int32 both take four.
        var width = type switch { OnnxType.Int64 => 8, OnnxType.Bool => 1, _ => 4 };
        var raw = new byte[t.Length * width];
        for (var k = 0; k < t.Length; k++)
        {
            switch (type)
            {
                case OnnxType.Float: BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(4 * k), t.F![k]); break;
                // Integer constants are held as 64-bit values, so one outside the int32 range
                // throws instead of wrapping. Under Emit that becomes a ModelFormatException
                // naming the node.
                case OnnxType.Int32: BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(4 * k), checked((int)t.I![k])); break;
                case OnnxType.Int64: BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(8 * k), t.I![k]); break;
                default: raw[k] = (byte)(t.I![k] != 0 ? 1 : 0); break;
            }
        }
        model.Initializers.Add(new OnnxTensor(unique, type, [.. t.Shape.Select(d => (long)d)], raw));
        return unique;
    }

    private string Reserve(string name)
    {
        var unique = name;
        // Tries "conv", then "conv_1", "conv_2" and so on until one is free; Add both tests the
        // name and claims it.
        for (var k = 1; !names.Add(unique); k++) unique = $"{name}_{k}";
        return unique;
    }
}
