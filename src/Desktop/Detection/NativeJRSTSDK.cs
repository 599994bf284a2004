using System.Reflection;
using System.Runtime.InteropServices;
using Zumvo.Engine;

namespace Zumvo.Desktop.Detection;

/// <summary>
/// The detector's C interface served by a native library loaded at run time (C calling convention).
/// Once loaded the library stays loaded for the life of the process.
/// </summary>
public sealed unsafe class NativeJRSTSDK : IJRSTSDK
{
    /// <summary>Library name probed in the usual places when no path is configured.</summary>
    public const string LibraryName = "JRSTSDK";

    private readonly delegate* unmanaged[Cdecl]<byte*, int, int> init;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, void*, float*, int> detectSkip;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, void*, float*, int> detectSquat;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, float*, int*, int> detectFruit;

    private NativeJRSTSDK(nint library, nint init, nint detectSkip, nint detectSquat, nint detectFruit)
    {
        Library = library;
        this.init = (delegate* unmanaged[Cdecl]<byte*, int, int>)init;
        this.detectSkip = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, void*, float*, int>)detectSkip;
        this.detectSquat = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, void*, float*, int>)detectSquat;
        this.detectFruit = (delegate* unmanaged[Cdecl]<byte*, int, int, int, int, uint, float*, int*, int>)detectFruit;
    }

    /// <summary>Handle of the loaded library.</summary>
    public nint Library { get; }

    /// <summary>
    /// Loads the library from <paramref name="libraryPath"/>, or by <see cref="LibraryName"/> when none is given,
    /// and binds the four functions. A missing library or export is logged and gives none.
    /// </summary>
    public static NativeJRSTSDK? TryLoad(string? libraryPath = null)
    {
        nint library;
        var loaded = string.IsNullOrWhiteSpace(libraryPath)
            ? NativeLibrary.TryLoad(LibraryName, Assembly.GetExecutingAssembly(), null, out library)
            : NativeLibrary.TryLoad(libraryPath, out library);
        var shown = string.IsNullOrWhiteSpace(libraryPath) ? LibraryName : libraryPath;
        if (!loaded)
        {
            Log.Error($"detector library {shown} could not be loaded");
            return null;
        }
        if (!Bind(library, "jr_st_action_init", shown, out var init)
            || !Bind(library, "jr_st_action_detect_skip", shown, out var skip)
            || !Bind(library, "jr_st_action_detect_squat", shown, out var squat)
            || !Bind(library, "jr_st_action_detect_fruit", shown, out var fruit))
        {
            NativeLibrary.Free(library);
            return null;
        }
        Log.Info($"detector library {shown} loaded");
        return new NativeJRSTSDK(library, init, skip, squat, fruit);
    }

    public int jr_st_action_init(byte* filePath, int type) => init(filePath, type);

    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        detectSkip(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        detectSquat(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) =>
        detectFruit(image, width, height, stride, image_rotate_type, frame_id, outBodyPointInfo, outBodyIsExist);

    private static bool Bind(nint library, string name, string shown, out nint address)
    {
        if (NativeLibrary.TryGetExport(library, name, out address) && address != 0) return true;
        Log.Error($"detector library {shown} lacks the function {name}");
        return false;
    }
}
