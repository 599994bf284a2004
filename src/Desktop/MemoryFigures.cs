using System.Globalization;

namespace Zumvo.Desktop;

/// <summary>
/// Resident memory of this process by kind of mapping, read from <c>/proc/self/smaps</c> (Linux), with the .NET GC
/// heap beside it. The software GL is the Mesa drivers' libraries (and what they compile shaders with); on a real GPU
/// they are absent or much smaller, so it is shown apart.
/// </summary>
public sealed class MemoryFigures
{
    private readonly long[] kinds = new long[Enum.GetValues<MemoryKind>().Length];


    /// <summary>Resident bytes of the whole process.</summary>
    public long ResidentBytes { get; private set; }

    /// <summary>Bytes of live objects on the GC heap after the last collection (0 when not measured).</summary>
    public long GcHeapBytes { get; init; }

    /// <summary>Bytes the GC has committed for its heap, live objects and free space (0 when not measured).</summary>
    public long GcCommittedBytes { get; init; }

    /// <summary>Bytes on the GC's large-object heap after the last collection (0 when not measured).</summary>
    public long GcLargeBytes { get; init; }

    /// <summary>Bytes on the GC's pinned-object heap after the last collection (0 when not measured).</summary>
    public long GcPinnedBytes { get; init; }

    /// <summary>Resident bytes of one kind of mapping.</summary>
    public long this[MemoryKind kind] => kinds[(int)kind];

    /// <summary>The figures of this process now; none where <c>/proc/self/smaps</c> cannot be read.</summary>
    public static MemoryFigures? OfThisProcess()
    {
        string text;
        try { text = File.ReadAllText("/proc/self/smaps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var gc = GC.GetGCMemoryInfo();
        var generations = gc.GenerationInfo;
        return Parse(text, gc.HeapSizeBytes, gc.TotalCommittedBytes,
            generations.Length > 3 ? generations[3].SizeAfterBytes : 0, generations.Length > 4 ? generations[4].SizeAfterBytes : 0);
    }

    /// <summary>Sums the <c>Rss:</c> lines of smaps text by the kind of each mapping; the GC's committed bytes are
    /// taken out of the anonymous ones (the GC heap is anonymous memory).</summary>
    public static MemoryFigures Parse(string smaps, long gcHeapBytes = 0, long gcCommittedBytes = 0, long gcLargeBytes = 0, long gcPinnedBytes = 0)
    {
        var figures = new MemoryFigures
        {
            GcHeapBytes = gcHeapBytes, GcCommittedBytes = gcCommittedBytes, GcLargeBytes = gcLargeBytes, GcPinnedBytes = gcPinnedBytes,
        };
        var kind = MemoryKind.Anonymous;
        foreach (var range in smaps.AsSpan().EnumerateLines())
        {
            var line = range.TrimEnd();
            if (line.IsEmpty) continue;
            if (IsMappingHeader(line))
            {
                kind = KindOf(MappingName(line));
                continue;
            }
            if (!line.StartsWith("Rss:")) continue;
            var value = line["Rss:".Length..].Trim();
            if (value.EndsWith(" kB")) value = value[..^3];
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) continue;
            figures.kinds[(int)kind] += kb * 1024;
            figures.ResidentBytes += kb * 1024;
        }
        var gcShare = Math.Min(gcCommittedBytes, figures.kinds[(int)MemoryKind.Anonymous]);
        figures.kinds[(int)MemoryKind.Anonymous] -= gcShare;
        figures.kinds[(int)MemoryKind.GcHeap] += gcShare;
        return figures;
    }

    /// <summary>The kind of a mapping from its name in smaps (empty for anonymous memory).</summary>
    public static MemoryKind KindOf(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty) return MemoryKind.Anonymous;
        if (name.SequenceEqual("[heap]")) return MemoryKind.NativeHeap;
        if (name.StartsWith("[stack")) return MemoryKind.Stacks;
        if (name.StartsWith("[anon:")) return MemoryKind.Anonymous;
        if (name.StartsWith("/memfd:doublemapper")) return MemoryKind.JitCode;
        if (name[0] == '[') return MemoryKind.Other;
        var file = name[(name.LastIndexOf('/') + 1)..];
        if (file.StartsWith("libLLVM") || file.EndsWith("_dri.so") || file.StartsWith("libgallium") || file.StartsWith("libGLX_mesa")
            || file.StartsWith("libglapi") || file.StartsWith("libvulkan_lvp"))
            return MemoryKind.SoftwareGl;
        if (file.StartsWith("libonnxruntime")) return MemoryKind.OnnxRuntime;
        if (file.EndsWith(".dll")) return MemoryKind.ManagedCode;
        if (file.EndsWith(".so") || file.Contains(".so.", StringComparison.Ordinal)) return MemoryKind.NativeLibraries;
        return MemoryKind.Other;
    }

    /// <summary>
    /// The figures in one line: "resident N MB (software GL G MB), GC heap H MB (large objects L MB, pinned P MB) of C MB
    /// committed, native heap …" in
    /// whole megabytes, with <paramref name="what"/> first.
    /// </summary>
    public string Summary(string what = "memory") => string.Create(CultureInfo.InvariantCulture,
        $"{what}: resident {Mb(ResidentBytes)} MB (software GL {Mb(this[MemoryKind.SoftwareGl])} MB), GC heap {Mb(GcHeapBytes)} MB (large objects {Mb(GcLargeBytes)} MB, pinned {Mb(GcPinnedBytes)} MB) of {Mb(this[MemoryKind.GcHeap])} MB committed, "
        + $"native heap {Mb(this[MemoryKind.NativeHeap])} MB, other anonymous {Mb(this[MemoryKind.Anonymous])} MB, managed code {Mb(this[MemoryKind.ManagedCode])} MB, "
        + $"JIT code {Mb(this[MemoryKind.JitCode])} MB, ONNX Runtime {Mb(this[MemoryKind.OnnxRuntime])} MB, native libraries {Mb(this[MemoryKind.NativeLibraries])} MB, "
        + $"other {Mb(this[MemoryKind.Other] + this[MemoryKind.Stacks])} MB");

    private static long Mb(long bytes) => (bytes + 512 * 1024) / (1024 * 1024);

    // "7f1716800000-7f1719400000 rw-p 00000000 00:00 0      [name]": an address range, then four fields.
    private static bool IsMappingHeader(ReadOnlySpan<char> line)
    {
        var dash = line.IndexOf('-');
        if (dash <= 0) return false;
        foreach (var c in line[..dash])
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    private static ReadOnlySpan<char> MappingName(ReadOnlySpan<char> line)
    {
        var rest = line;
        for (var field = 0; field < 5; field++)
        {
            rest = rest.TrimStart();
            var space = rest.IndexOf(' ');
            if (space < 0) return [];
            rest = rest[space..];
        }
        return rest.Trim();
    }
}
