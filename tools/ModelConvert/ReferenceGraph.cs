/*
 * Computes a graph's outputs by working backwards from them: Run asks for each output node,
 * evaluates its inputs first and keeps every node's result by name. Apply picks the computation by
 * op name, either inline or through a helper such as Binary, Concat or Conv. Tensors are flat
 * arrays in row-major order with a shape beside them, so the helpers are mostly index arithmetic.
 * Placeholder, Const and Identity hand on the very tensor they got, so an op may write only into a
 * tensor it has created itself. An op without a case ends the run with a ModelFormatException.
 */
namespace Zumvo.ModelConvert;

/// <summary>
/// Runs a TFJS graph directly, op by op, with plain loops in float and the graph's own NHWC layout: the yardstick
/// the converted ONNX model is checked against. Slow and simple on purpose; it shares no code with the converter.
/// </summary>
internal static class ReferenceGraph
{
    /// <summary>Evaluates the graph's outputs for the given input tensors (by input node name).</summary>
    public static Dictionary<string, Tensor> Run(TfjsGraph graph, IReadOnlyDictionary<string, Tensor> inputs)
    {
        // Node names must be unique, as ToDictionary throws on a duplicate.
        var byName = graph.Nodes.ToDictionary(n => n.Name);
        // One array per evaluated node with one tensor per output; among the ops here only Unpack
        // gives other than one.
        var values = new Dictionary<string, Tensor[]>();

        // Evaluates a node once, however many consumers it has, and leaves out nodes that no
        // output depends on. The result is stored only after the inputs are done, so the graph
        // must have no cycles.
        Tensor[] Eval(string nodeName)
        {
            if (values.TryGetValue(nodeName, out var done)) return done;
            if (!byName.TryGetValue(nodeName, out var node)) throw new ModelFormatException($"no node named {nodeName}");
            // Recursive: the graphs run here are a few hundred nodes deep at most.
            var args = node.Inputs.Select(i => Eval(TfjsGraph.NodeOf(i))[TfjsGraph.IndexOf(i)]).ToArray();
            var result = Apply(node, args, graph, inputs);
            values[nodeName] = result;
            return result;
        }

        var outputs = new Dictionary<string, Tensor>();
        // The key is the output name as the graph spells it, including an output index if it has
        // one, so callers look results up with the entries of OutputNames.
        foreach (var o in graph.OutputNames) outputs[o] = Eval(TfjsGraph.NodeOf(o))[TfjsGraph.IndexOf(o)];
        return outputs;
    }

    /// <summary>
    /// Takes the evaluated inputs in node order and returns one tensor per output. Axes, target
    /// shapes and sizes that TensorFlow passes as inputs are read from the tensors in a, not from
    /// attributes.
    /// </summary>
    private static Tensor[] Apply(TfNode node, Tensor[] a, TfjsGraph graph, IReadOnlyDictionary<string, Tensor> inputs)
    {
        switch (node.Op)
        {
            case "Placeholder":
                return [inputs.TryGetValue(node.Name, out var given) ? given : throw new ModelFormatException($"no value given for the input {node.Name}")];
            case "Const":
                return [graph.Weights[node.Name]];
            case "Identity":
                return [a[0]];
            case "Cast":
                return [Cast(a[0], TypeOf(node.TypeName("DstT")))];
            case "ExpandDims":
            {
                var dim = (int)a[1].At(0);
                // A negative axis counts in the result, which has one more axis than the input: -1
                // on [8, 8, 3] becomes 3 and gives [8, 8, 3, 1].
                if (dim < 0) dim += a[0].Rank + 1;
                var shape = a[0].Shape.ToList();
                shape.Insert(dim, 1);
                return [Reshaped(a[0], [.. shape])];
            }
            case "Squeeze":
            {
                var dims = node.Ints("squeeze_dims").Select(d => (int)(d < 0 ? d + a[0].Rank : d)).ToHashSet();
                // Without listed axes every axis of size 1 goes: [1, 1, 17, 3] becomes [17, 3],
                // but with axis 0 listed it becomes [1, 17, 3].
                var shape = a[0].Shape.Where((d, k) => dims.Count == 0 ? d != 1 : !dims.Contains(k)).ToArray();
                return [Reshaped(a[0], shape)];
            }
            case "Reshape":
            {
                var shape = Enumerable.Range(0, a[1].Length).Select(k => (int)a[1].At(k)).ToArray();
                var free = Array.IndexOf(shape, -1);
                // The product still contains the -1, so negating it gives the product of the known
                // sizes: 12 values to [-1, 4] give 12 / 4 = 3. If the division leaves a remainder,
                // Reshaped rejects the shape.
                if (free >= 0) shape[free] = a[0].Length / -Tensor.Size(shape);
                return [Reshaped(a[0], shape)];
            }
            case "Unpack":
                return Unpack(a[0], (int)node.Int("axis", 0));
            case "Pack":
                // Stacking is done as a concatenation along a new axis of size 1. The axis counts
                // in the result's rank: two [3] tensors give [2, 3] for axis 0 and [3, 2] for axis
                // -1.
                return [Concat(a.Select(t => Reshaped(t, Insert(t.Shape, Axis(node.Int("axis", 0), t.Rank + 1), 1))).ToArray(), Axis(node.Int("axis", 0), a[0].Rank + 1))];
            case "ConcatV2":
            {
                // The last input is the axis, the ones before it are the parts.
                var parts = a[..^1];
                return [Concat(parts, Axis((long)a[^1].At(0), parts[0].Rank))];
            }
            case "AddV2" or "Add":
                return [Binary(a[0], a[1], (x, y) => x + y)];
            case "Sub":
                return [Binary(a[0], a[1], (x, y) => x - y)];
            case "Mul":
                return [Binary(a[0], a[1], (x, y) => x * y)];
            case "RealDiv":
                return [Binary(a[0], a[1], (x, y) => x / y)];
            case "FloorDiv":
                // Rounds down, not towards zero: -7 and 2 give -4.
                return [Binary(a[0], a[1], (x, y) => Math.Floor(x / y))];
            case "SquaredDifference":
                return [Binary(a[0], a[1], (x, y) => (x - y) * (x - y))];
            case "Maximum":
                return [Binary(a[0], a[1], Math.Max)];
            case "Minimum":
                return [Binary(a[0], a[1], Math.Min)];
            case "Sigmoid":
                return [Unary(a[0], x => 1 / (1 + Math.Exp(-x)))];
            case "Sqrt":
                return [Unary(a[0], Math.Sqrt)];
            case "Rsqrt":
                return [Unary(a[0], x => 1 / Math.Sqrt(x))];
            case "Relu":
                return [Unary(a[0], x => Math.Max(x, 0))];
            case "Relu6":
                return [Unary(a[0], x => Math.Clamp(x, 0, 6))];
            case "Tanh":
                return [Unary(a[0], Math.Tanh)];
            case "Exp":
                return [Unary(a[0], Math.Exp)];
            case "Neg":
                return [Unary(a[0], x => -x)];
            case "Square":
                return [Unary(a[0], x => x * x)];
            case "_FusedConv2D" or "Conv2D":
                return [Conv(node, a, depthwise: false)];
            case "FusedDepthwiseConv2dNative" or "DepthwiseConv2dNative":
                return [Conv(node, a, depthwise: true)];
            case "ResizeBilinear":
                // The second input holds the target height, then the target width.
                return [ResizeBilinear(a[0], (int)a[1].At(0), (int)a[1].At(1), node.Bool("align_corners", false), node.Bool("half_pixel_centers", false))];
            case "ArgMax":
                // Without an output_type attribute the indices are int64.
                return [ArgMax(a[0], Axis((long)a[1].At(0), a[0].Rank), TypeOf(node.TypeName("output_type") ?? "DT_INT64"))];
            case "GatherNd":
                return [GatherNd(a[0], a[1])];
            default:
                throw new ModelFormatException($"the reference run has no op {node.Op} (node {node.Name})");
        }
    }

    /// <summary>
    /// A missing attribute arrives as null and is refused like an unknown type, so a caller that
    /// has a default must supply it, as ArgMax does.
    /// </summary>
    private static DType TypeOf(string? tfType) => tfType switch
    {
        "DT_FLOAT" => DType.Float32,
        "DT_INT32" => DType.Int32,
        "DT_INT64" => DType.Int64,
        "DT_BOOL" => DType.Bool,
        _ => throw new ModelFormatException($"type {tfType} is not supported"),
    };

    /// <summary>
    /// Counts a negative axis from the end, so -1 at rank 4 is 3. The rank has to be that of the
    /// tensor the axis refers to, which for Pack is the result.
    /// </summary>
    private static int Axis(long axis, int rank) => (int)(axis < 0 ? axis + rank : axis);

    private static int[] Insert(int[] shape, int at, int size)
    {
        var list = shape.ToList();
        list.Insert(at, size);
        return [.. list];
    }

    private static Tensor Reshaped(Tensor t, int[] shape)
    {
        // Only the shape changes and the values keep their row-major order, so the number of
        // values must stay the same.
        if (Tensor.Size(shape) != t.Length) throw new ModelFormatException($"cannot reshape {t.Length} values to [{string.Join(",", shape)}]");
        return t.F is { } f ? new Tensor(shape, f) : new Tensor(t.Type, shape, t.I!);
    }

    private static Tensor Cast(Tensor t, DType to)
    {
        var r = new Tensor(to, t.Shape);
        for (var k = 0; k < t.Length; k++)
        {
            var v = t.At(k);
            // Casting to an integer drops the fraction, so -1.7 becomes -1. Bool is tested against
            // zero instead, since truncation would turn 0.5 into 0.
            if (r.F is { } f) f[k] = (float)v;
            else r.I![k] = to == DType.Bool ? (v != 0 ? 1 : 0) : (long)Math.Truncate(v);
        }
        return r;
    }

    private static Tensor Unary(Tensor t, Func<double, double> op)
    {
        // The result has the type of the input. The function works in double, and the value is
        // rounded only when it is stored.
        var r = new Tensor(t.Type, t.Shape);
        for (var k = 0; k < t.Length; k++) Store(r, k, op(t.At(k)));
        return r;
    }

    private static void Store(Tensor r, int k, double v)
    {
        if (r.F is { } f) f[k] = (float)v;
        else r.I![k] = (long)v;
    }

    /// <summary>
    /// Applies op element by element with broadcasting. Shapes are aligned at their last axis and a
    /// size of 1 stretches: [2, 1, 3] with [4, 1] gives [2, 4, 3]. The result takes the type of x.
    /// </summary>
    private static Tensor Binary(Tensor x, Tensor y, Func<double, double, double> op)
    {
        var rank = Math.Max(x.Rank, y.Rank);
        var shape = new int[rank];
        for (var d = 0; d < rank; d++)
        {
            // The shorter shape is treated as if it had leading axes of size 1.
            var dx = d - (rank - x.Rank) >= 0 ? x.Shape[d - (rank - x.Rank)] : 1;
            var dy = d - (rank - y.Rank) >= 0 ? y.Shape[d - (rank - y.Rank)] : 1;
            if (dx != dy && dx != 1 && dy != 1) throw new ModelFormatException("shapes do not broadcast");
            shape[d] = Math.Max(dx, dy);
        }
        var r = new Tensor(x.Type, shape);
        var sx = BroadcastStrides(x.Shape, rank, shape);
        var sy = BroadcastStrides(y.Shape, rank, shape);
        var index = new int[rank];
        for (var k = 0; k < r.Length; k++)
        {
            int ix = 0, iy = 0;
            for (var d = 0; d < rank; d++)
            {
                ix += index[d] * sx[d];
                iy += index[d] * sy[d];
            }
            Store(r, k, op(x.At(ix), y.At(iy)));
            // Steps the index like an odometer, last axis first, in line with the flat position k:
            // for shape [2, 3], [0, 2] is followed by [1, 0].
            for (var d = rank - 1; d >= 0; d--)
            {
                if (++index[d] < shape[d]) break;
                index[d] = 0;
            }
        }
        return r;
    }

    /// <summary>
    /// Gives the step in the flat array for each axis of the output. A stretched axis gets 0, so
    /// the same value is read again, and missing leading axes keep their 0: [4, 1] within [2, 4, 3]
    /// gives [0, 1, 0].
    /// </summary>
    private static int[] BroadcastStrides(int[] shape, int rank, int[] outShape)
    {
        var strides = new int[rank];
        var stride = 1;
        for (var d = shape.Length - 1; d >= 0; d--)
        {
            var o = d + rank - shape.Length;
            strides[o] = shape[d] == 1 && outShape[o] != 1 ? 0 : stride;
            stride *= shape[d];
        }
        return strides;
    }

    private static Tensor[] Unpack(Tensor t, int axis)
    {
        axis = Axis(axis, t.Rank);
        var count = t.Shape[axis];
        // The tensor is seen as outer x count x inner. For [2, 3, 4] on axis 1 that is 2 x 3 x 4,
        // and slice 2 at outer position 1 starts at (1 * 3 + 2) * 4 = 20.
        var outer = Tensor.Size(t.Shape.AsSpan(0, axis));
        var inner = Tensor.Size(t.Shape.AsSpan(axis + 1));
        var shape = t.Shape.Where((_, d) => d != axis).ToArray();
        var result = new Tensor[count];
        for (var c = 0; c < count; c++)
        {
            var r = new Tensor(t.Type, shape);
            for (var o = 0; o < outer; o++)
                for (var i = 0; i < inner; i++) Store(r, o * inner + i, t.At((o * count + c) * inner + i));
            result[c] = r;
        }
        return result;
    }

    private static Tensor Concat(Tensor[] parts, int axis)
    {
        // Cloned because the next line changes the axis size, and the first part must keep its own
        // shape.
        var shape = (int[])parts[0].Shape.Clone();
        shape[axis] = parts.Sum(p => p.Shape[axis]);
        var r = new Tensor(parts[0].Type, shape);
        var outer = Tensor.Size(shape.AsSpan(0, axis));
        var inner = Tensor.Size(shape.AsSpan(axis + 1));
        var k = 0;
        // The parts take turns at each outer position, which fills the output in order. [2, 1] and
        // [2, 3] on axis 1 give one value and then three, twice over. Sizes on the other axes must
        // agree between the parts.
        for (var o = 0; o < outer; o++)
        {
            foreach (var p in parts)
            {
                var block = p.Shape[axis] * inner;
                for (var i = 0; i < block; i++) Store(r, k++, p.At(o * block + i));
            }
        }
        return r;
    }

    /// <summary>
    /// Convolves an NHWC input with a kernel laid out as [height, width, input channels, m]. In a
    /// plain convolution m is the number of output channels; in a depthwise one it is the number of
    /// outputs per input channel, so 3 channels with m = 2 give 6.
    /// </summary>
    private static Tensor Conv(TfNode node, Tensor[] a, bool depthwise)
    {
        if ((node.String("data_format") ?? "NHWC") != "NHWC") throw new ModelFormatException($"{node.Name}: only NHWC is supported");
        var x = a[0];
        var w = a[1];
        var strides = node.Ints("strides");
        var dilations = node.Ints("dilations");
        // Strides and dilations have one entry per NHWC axis, so 1 is height and 2 is width. A
        // list that does not have four entries counts as 1 in both directions.
        int sh = strides.Length == 4 ? (int)strides[1] : 1, sw = strides.Length == 4 ? (int)strides[2] : 1;
        int dh = dilations.Length == 4 ? (int)dilations[1] : 1, dw = dilations.Length == 4 ? (int)dilations[2] : 1;
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], ic = x.Shape[3];
        int kh = w.Shape[0], kw = w.Shape[1], m = w.Shape[3];
        var oc = depthwise ? ic * m : m;
        var padding = node.String("padding") ?? "VALID";
        int oh, ow, padTop, padLeft;
        if (padding == "SAME")
        {
            oh = (ih + sh - 1) / sh;
            ow = (iw + sw - 1) / sw;
            // The output size is the input size over the stride, rounded up, and an odd padding
            // total leaves its extra row at the bottom. Input 256, kernel 3 and stride 2 give 128
            // rows and a total of 127 * 2 + 2 + 1 - 256 = 1, hence 0 at the top. Columns work
            // alike.
            padTop = Math.Max((oh - 1) * sh + (kh - 1) * dh + 1 - ih, 0) / 2;
            padLeft = Math.Max((ow - 1) * sw + (kw - 1) * dw + 1 - iw, 0) / 2;
        }
        else if (padding == "VALID")
        {
            // Only positions where the whole dilated kernel fits count: input 256, kernel 3 and
            // stride 2 give 253 / 2 + 1 = 127.
            oh = (ih - (kh - 1) * dh - 1) / sh + 1;
            ow = (iw - (kw - 1) * dw - 1) / sw + 1;
            padTop = padLeft = 0;
        }
        else
        {
            // The list holds a before and after pair per NHWC axis, so 2 and 3 are top and bottom,
            // 4 and 5 left and right.
            var p = node.Ints("explicit_paddings");
            padTop = (int)p[2];
            padLeft = (int)p[4];
            oh = (ih + (int)p[2] + (int)p[3] - (kh - 1) * dh - 1) / sh + 1;
            ow = (iw + (int)p[4] + (int)p[5] - (kw - 1) * dw - 1) / sw + 1;
        }

        var fused = node.Strings("fused_ops");
        // The bias is the third input, and it is read only if the node lists BiasAdd. The first
        // other fused op is the activation, which is applied after the bias.
        var bias = fused.Contains("BiasAdd") ? a[2].F! : null;
        var activation = fused.FirstOrDefault(f => f != "BiasAdd");
        var alpha = node.Float("leakyrelu_alpha", 0.2f);
        var xf = x.F!;
        var wf = w.F!;
        var r = new Tensor(DType.Float32, [n, oh, ow, oc]);
        var rf = r.F!;
        // The work is split by output row over all pictures of the batch. Each row writes only its
        // own stretch of rf and the inputs are only read, so no lock is needed.
        Parallel.For(0, n * oh, row =>
        {
            int b = row / oh, oy = row % oh;
            for (var ox = 0; ox < ow; ox++)
            {
                for (var o = 0; o < oc; o++)
                {
                    double sum = 0;
                    for (var ky = 0; ky < kh; ky++)
                    {
                        var y = oy * sh + ky * dh - padTop;
                        // Positions in the padding are skipped, which equals adding zeros.
                        if (y < 0 || y >= ih) continue;
                        for (var kx = 0; kx < kw; kx++)
                        {
                            var xx = ox * sw + kx * dw - padLeft;
                            if (xx < 0 || xx >= iw) continue;
                            var at = ((b * ih + y) * iw + xx) * ic;
                            if (depthwise)
                            {
                                // Output channels are grouped by input channel: with m = 2, output
                                // 5 comes from input channel 2 and its kernel 1.
                                int c = o / m, q = o % m;
                                sum += xf[at + c] * wf[((ky * kw + kx) * ic + c) * m + q];
                            }
                            else
                            {
                                for (var c = 0; c < ic; c++) sum += xf[at + c] * wf[((ky * kw + kx) * ic + c) * m + o];
                            }
                        }
                    }
                    if (bias is not null) sum += bias[o];
                    sum = activation switch
                    {
                        null => sum,
                        "Relu" => Math.Max(sum, 0),
                        "Relu6" => Math.Clamp(sum, 0, 6),
                        "Sigmoid" => 1 / (1 + Math.Exp(-sum)),
                        "Tanh" => Math.Tanh(sum),
                        "Elu" => sum < 0 ? Math.Exp(sum) - 1 : sum,
                        "LeakyRelu" => sum < 0 ? alpha * sum : sum,
                        _ => throw new ModelFormatException($"{node.Name}: fused op {activation} is not supported"),
                    };
                    rf[((b * oh + oy) * ow + ox) * oc + o] = (float)sum;
                }
            }
        });
        return r;
    }

    private static Tensor ResizeBilinear(Tensor x, int oh, int ow, bool alignCorners, bool halfPixel)
    {
        int n = x.Shape[0], ih = x.Shape[1], iw = x.Shape[2], c = x.Shape[3];
        var r = new Tensor(DType.Float32, [n, oh, ow, c]);
        var xf = x.F!;
        var rf = r.F!;
        // With aligned corners the first and last pixels of both sizes coincide: 3 to 5 pixels
        // gives 2 / 4 = 0.5, otherwise 3 / 5 = 0.6. The test for more than one output pixel avoids
        // a division by zero.
        double Scale(int inSize, int outSize) => alignCorners && outSize > 1 ? (inSize - 1) / (double)(outSize - 1) : inSize / (double)outSize;
        (int Lo, int Hi, double Lerp) Source(int o, int inSize, double scale)
        {
            // Enlarging 2 pixels to 4 with half-pixel centres puts output 0 at 0.5 * 0.5 - 0.5 =
            // -0.25. Both neighbours are then clamped to pixel 0, so the weight of 0.75 has no
            // effect. Output 3 lands at 1.25, where both become pixel 1.
            var at = halfPixel ? (o + 0.5) * scale - 0.5 : o * scale;
            var floor = Math.Floor(at);
            return (Math.Max((int)floor, 0), Math.Min((int)Math.Ceiling(at), inSize - 1), at - floor);
        }
        double yScale = Scale(ih, oh), xScale = Scale(iw, ow);
        for (var b = 0; b < n; b++)
            for (var oy = 0; oy < oh; oy++)
            {
                var (y0, y1, fy) = Source(oy, ih, yScale);
                for (var ox = 0; ox < ow; ox++)
                {
                    var (x0, x1, fx) = Source(ox, iw, xScale);
                    for (var k = 0; k < c; k++)
                    {
                        double V(int yy, int xx) => xf[((b * ih + yy) * iw + xx) * c + k];
                        // Blends along x in the two rows first, then between the rows along y.
                        var top = V(y0, x0) + (V(y0, x1) - V(y0, x0)) * fx;
                        var bottom = V(y1, x0) + (V(y1, x1) - V(y1, x0)) * fx;
                        rf[((b * oh + oy) * ow + ox) * c + k] = (float)(top + (bottom - top) * fy);
                    }
                }
            }
        return r;
    }

    private static Tensor ArgMax(Tensor x, int axis, DType type)
    {
        var outer = Tensor.Size(x.Shape.AsSpan(0, axis));
        var count = x.Shape[axis];
        var inner = Tensor.Size(x.Shape.AsSpan(axis + 1));
        var r = new Tensor(type, x.Shape.Where((_, d) => d != axis).ToArray());
        for (var o = 0; o < outer; o++)
            for (var i = 0; i < inner; i++)
            {
                var best = 0;
                for (var c = 1; c < count; c++)
                {
                    // The strict comparison keeps the first of equal values: 3, 7, 7 gives 1.
                    if (x.At((o * count + c) * inner + i) > x.At((o * count + best) * inner + i)) best = c;
                }
                // Indices are written to I, so the requested type must be an integer one.
                r.I![o * inner + i] = best;
            }
        return r;
    }

    private static Tensor GatherNd(Tensor p, Tensor indices)
    {
        // The last axis of indices holds one coordinate for each leading axis of p; the axes of p
        // left over are copied as a slice. Indices [4, 2] into [5, 6, 17] make 4 lookups of 17
        // values, giving [4, 17].
        var depth = indices.Shape[^1];
        var lookups = indices.Length / depth;
        var slice = Tensor.Size(p.Shape.AsSpan(depth));
        var shape = indices.Shape[..^1].Concat(p.Shape[depth..]).ToArray();
        var r = new Tensor(p.Type, shape);
        for (var l = 0; l < lookups; l++)
        {
            var at = 0;
            for (var d = 0; d < depth; d++)
            {
                var i = (int)indices.At(l * depth + d);
                // Checked per axis because a coordinate that is too large could still give a flat
                // position inside the array, and so a wrong value.
                if (i < 0 || i >= p.Shape[d]) throw new ModelFormatException($"GatherNd index {i} out of range");
                // Builds the row-major position of the slice: coordinates [2, 3] in [5, 6, 17]
                // give 2 * 6 + 3 = 15, so copying starts at 15 * 17 = 255.
                at = at * p.Shape[d] + i;
            }
            for (var s = 0; s < slice; s++) Store(r, l * slice + s, p.At(at * slice + s));
        }
        return r;
    }
}
