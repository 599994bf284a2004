using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Zumvo.Server.Hosting;

/// <summary>
/// Uploaded objects as files under one folder, by key. Only keys of the server's own form are ever turned into
/// paths ("avatars/UID/32 hex digits.jpg"), so a key cannot leave the folder. An object arrives in a temporary
/// file and is moved into place whole; it is never replaced.
/// </summary>
internal sealed partial class ObjectStorage(string root)
{
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];

    /// <summary>A new avatar key under the user's prefix.</summary>
    public static string NewAvatarKey(long uid) => $"avatars/{uid}/{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))}.jpg";

    /// <summary>Whether <paramref name="key"/> has the form of a key this server issues.</summary>
    public static bool IsKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    /// <summary>The stored object's file, or none.</summary>
    public FileInfo? Find(string key)
    {
        if (!IsKey(key)) return null;
        var file = new FileInfo(PathOf(key));
        return file.Exists ? file : null;
    }

    /// <summary>Streams a body into a temporary file, up to <paramref name="maxBytes"/>; the file is deleted again on any refusal.</summary>
    public async Task<ObjectReceipt> ReceiveAsync(Stream body, long maxBytes, CancellationToken ct)
    {
        var incoming = Path.Combine(root, ".incoming");
        OwnerOnly.CreateFolder(incoming);
        var temp = Path.Combine(incoming, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        var length = 0L;
        var head = new byte[JpegStart.Length];
        try
        {
            var create = new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 16 * 1024, Options = FileOptions.Asynchronous,
            };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = OwnerOnly.FileMode;
            await using (var file = new FileStream(temp, create))
            {
                var buffer = new byte[16 * 1024];
                int read;
                while ((read = await body.ReadAsync(buffer, ct)) > 0)
                {
                    for (var i = 0; i < read && length + i < head.Length; i++) head[length + i] = buffer[i];
                    length += read;
                    if (length > maxBytes)
                    {
                        File.Delete(temp);
                        return ObjectReceipt.TooLarge;
                    }
                    await file.WriteAsync(buffer.AsMemory(0, read), ct);
                }
            }
            if (length < head.Length || !head.AsSpan().SequenceEqual(JpegStart))
            {
                File.Delete(temp);
                return ObjectReceipt.NotJpeg;
            }
            return new ObjectReceipt(ObjectReceiptStatus.Received, temp, length);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Moves a received file into place under <paramref name="key"/>; false (and the file deleted) when the key holds an object already.</summary>
    public bool Commit(ObjectReceipt receipt, string key)
    {
        var target = PathOf(key);
        OwnerOnly.CreateFolder(Path.GetDirectoryName(target)!);
        try
        {
            File.Move(receipt.TempPath, target, overwrite: false);
            return true;
        }
        catch (IOException)
        {
            File.Delete(receipt.TempPath);
            return false;
        }
    }

    /// <summary>Deletes a received file that will not be kept.</summary>
    public static void Discard(ObjectReceipt receipt)
    {
        if (receipt.TempPath.Length > 0) File.Delete(receipt.TempPath);
    }

    private string PathOf(string key) => Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar));

    [GeneratedRegex("^avatars/[0-9]{1,19}/[0-9a-f]{32}\\.jpg\\z")]
    private static partial Regex KeyPattern();
}
