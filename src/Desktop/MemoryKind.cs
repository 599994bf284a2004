namespace Zumvo.Desktop;

/// <summary>What a share of resident memory is, by the mapping it lies in.</summary>
public enum MemoryKind
{
    /// <summary>Anonymous mappings other than the GC heap: malloc arenas and large blocks, thread stacks of the runtime.</summary>
    Anonymous,

    /// <summary>The part of the anonymous memory the .NET GC has committed.</summary>
    GcHeap,

    /// <summary>The main native heap (brk).</summary>
    NativeHeap,

    /// <summary>The main thread's stack.</summary>
    Stacks,

    /// <summary>Managed assemblies mapped from their files.</summary>
    ManagedCode,

    /// <summary>Code the JIT made, with its stubs.</summary>
    JitCode,

    /// <summary>The software GL driver's libraries (Mesa's llvmpipe and LLVM).</summary>
    SoftwareGl,

    /// <summary>The ONNX Runtime library.</summary>
    OnnxRuntime,

    /// <summary>Other native libraries.</summary>
    NativeLibraries,

    /// <summary>Other mapped files and kernel areas (fonts, shared memory, vdso).</summary>
    Other,
}
