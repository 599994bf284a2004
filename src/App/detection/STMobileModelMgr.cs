using System.Security.Cryptography;
using Zumvo.Engine;

/// <summary>
/// Where the detector's model files come from (the packaged "models" folder) and go to (the writable
/// "models" folder), and the copy between them.
/// </summary>
public sealed class STMobileModelMgr
{
    public STMobileModelMgr(IAppFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        MODEL_FILE_PATH = Path.Combine(folders.PackagedFolder, "models");
        DEST_MODEL_FILE_PATH = Path.Combine(folders.DataFolder, "models");
    }

    /// <summary>Source folder of the model files (read-only).</summary>
    public string MODEL_FILE_PATH { get; }

    /// <summary>Destination folder of the model files (writable).</summary>
    public string DEST_MODEL_FILE_PATH { get; }

    /// <summary>File name of a model; <see cref="ArgumentException"/> "invalid arg" for any other value.</summary>
    public static string GetFileName(STMoBileFileType type) => type switch
    {
        STMoBileFileType.ST_FILE_SMALL_BODY_MODEL => "M_SenseME_EmBody_Upper_17_1.0.2.model",
        STMoBileFileType.ST_FILE_FACE_ATTRIBUTE_MODEL => "M_SenseME_Attribute_1.0.1.model",
        STMoBileFileType.ST_FILE_FACE_TRACK_MODEL => "M_SenseME_Face_Video_5.3.3.model",
        STMoBileFileType.ST_FILE_HAND_MODEL => "M_SenseME_Hand_5.4.0.model",
        _ => throw new ArgumentException("invalid arg"),
    };

    /// <summary>Full path of the packaged model file.</summary>
    public string GetOriginFilePath(STMoBileFileType type) => Path.Combine(MODEL_FILE_PATH, GetFileName(type));

    /// <summary>Full path of the model file in the writable folder.</summary>
    public string GetDestFilePath(STMoBileFileType type) => Path.Combine(DEST_MODEL_FILE_PATH, GetFileName(type));

    /// <summary>
    /// Copies the model to its destination unless the same bytes are there already (same size and SHA-256), so
    /// a newer packaged model replaces an older copy. The bytes go to a temporary file next to the destination
    /// that is renamed into place once complete, so a copy cut short never counts as done.
    /// A failure is logged and returns false; nothing is thrown.
    /// </summary>
    public bool EnsureDestFile(STMoBileFileType type)
    {
        var dest = GetDestFilePath(type);
        var source = GetOriginFilePath(type);
        long length;
        byte[] hash;
        try
        {
            // Hashed as a stream: the model's bytes never sit in memory whole.
            using var input = File.OpenRead(source);
            length = input.Length;
            hash = SHA256.HashData(input);
        }
        catch (Exception e) when (IsFileError(e))
        {
            if (File.Exists(dest))
            {
                Log.Warning($"STMobile model read failed: {source}: {e.Message}; keeping the copy in {DEST_MODEL_FILE_PATH}");
                return true;
            }
            Log.Error($"STMobile model read failed: {source}: {e.Message}");
            return false;
        }
        if (SameContent(dest, length, hash)) return true;
        if (File.Exists(dest)) Log.Info($"STMobile model {GetFileName(type)} changed: copying it again");

        var temp = dest + ".part";
        try
        {
            Directory.CreateDirectory(DEST_MODEL_FILE_PATH);
            using (var input = File.OpenRead(source))
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                input.CopyTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, dest, overwrite: true);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Log.Error($"STMobile model write failed: {dest}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static bool SameContent(string path, long length, byte[] hash)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != length) return false;
            using var stream = File.OpenRead(path);
            return SHA256.HashData(stream).AsSpan().SequenceEqual(hash);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileError(e)) { Log.Warning($"STMobile could not remove {path}: {e.Message}"); }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
