using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>Sends Raylib's own messages to <see cref="Log"/>: its info lines as debug, warnings and errors as such.</summary>
internal static unsafe partial class RaylibTraceLog
{
    private static bool installed;

    /// <summary>Installs the redirect where the C formatter can be called (Linux x64); elsewhere keeps only warnings and errors on Raylib's own output.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            RL.SetTraceLogCallback(&OnTrace);
        }
        else
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    // On x64 System V a va_list argument arrives as a pointer, which vsnprintf takes as it is.
    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int capacity = 1024;
            var buffer = stackalloc byte[capacity];
            var n = VsnPrintf(buffer, capacity, format, args);
            if (n < 0) return;
            var text = "raylib: " + Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, capacity - 1));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(text); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(text); break;
                default: Log.Debug(text); break;
            }
        }
        catch
        {
            // Never unwind into native code.
        }
    }
}
