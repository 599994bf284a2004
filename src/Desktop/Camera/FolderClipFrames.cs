/*
 * Fixes the list and order of files when the folder is opened, but reads a file's bytes only when
 * its frame is asked for. FromFolder builds the object and refuses an empty folder, so Count is at
 * least one. Read fills the caller's buffer and turns file errors into false with a reason, so one
 * bad file costs one frame.
 */
namespace Zumvo.Desktop.Camera;

/// <summary>A clip stored as a folder of numbered PNG or JPEG files, played in natural numeric order.</summary>
internal sealed class FolderClipFrames : ClipFrames
{
    private readonly string[] files;

    private FolderClipFrames(string[] files) => this.files = files;

    public override int Count => files.Length;

    public override string Describe(int index) => Path.GetFileName(files[index]);

    /// <summary>The PNG and JPEG files directly in <paramref name="folder"/>; none with a reason when there are none.</summary>
    public static FolderClipFrames? FromFolder(string folder, out string error)
    {
        // Only the extension is tested, in either case. Sorting goes by file name in natural
        // order, so 2.png plays before 10.png.
        var files = Directory.EnumerateFiles(folder)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
            .OrderBy(Path.GetFileName, NaturalOrder.Instance)
            .ToArray();
        if (files.Length == 0)
        {
            error = "the folder holds no .png or .jpg frames";
            return null;
        }
        error = "";
        return new FolderClipFrames(files);
    }

    public override bool Read(int index, ref byte[] buffer, out int length, out string error)
    {
        length = 0;
        try
        {
            using var handle = File.OpenHandle(files[index]);
            var size = RandomAccess.GetLength(handle);
            // The limit is tested on the long, before the length is narrowed to an int.
            if (size == 0 || size > MaxFrameBytes)
            {
                error = size == 0 ? "empty file" : $"file of {size} bytes is too large for a frame";
                return false;
            }
            length = (int)size;
            Grow(ref buffer, length);
            var read = 0;
            // One read may return fewer bytes than asked, so reading goes on from where it
            // stopped; zero bytes means the file ended early.
            while (read < length)
            {
                var n = RandomAccess.Read(handle, buffer.AsSpan(read, length - read), read);
                if (n == 0) break;
                read += n;
            }
            if (read < length)
            {
                error = "file shrank while being read";
                return false;
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
