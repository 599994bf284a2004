/*
 * Turns an AVI file into a table of frame positions, then serves frames by reading at those
 * positions. FromFile opens the file and runs a Walker, whose Run steps over the top-level RIFF
 * chunks while Walk descends into their lists. The stream headers must come before the movie data,
 * because CheckVideo derives from them the chunk ids that count as frames. The first failure
 * recorded stops the whole walk and becomes the error text. On success the open handle passes to
 * the new object, which keeps it for Read until Dispose.
 */
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// A clip stored as an AVI file of Motion-JPEG video: the RIFF tree is walked once when opened (also OpenDML
/// 'AVIX' extensions), and the JPEG chunks of the first video stream are read from their offsets when played.
/// Files of another codec are refused with a message naming it.
/// </summary>
internal sealed class MjpegAviFrames : ClipFrames
{
    /// <summary>
    /// Bounds the recursion of Walk: a list nested deeper than this is stepped over like an unknown
    /// chunk.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// Codes are compared exactly, so each accepted spelling is listed.
    /// </summary>
    private static readonly string[] MjpegCodecs = ["MJPG", "mjpg", "JPEG", "jpeg"];

    private readonly SafeFileHandle handle;
    /// <summary>
    /// Runs parallel to lengths: entry i is the file position of frame i's first data byte, past
    /// the 8-byte chunk header.
    /// </summary>
    private readonly long[] offsets;
    private readonly int[] lengths;

    private MjpegAviFrames(SafeFileHandle handle, long[] offsets, int[] lengths)
    {
        this.handle = handle;
        this.offsets = offsets;
        this.lengths = lengths;
    }

    public override int Count => offsets.Length;

    public override string Describe(int index) => $"frame {index + 1}";

    /// <summary>The video frames of the AVI file at <paramref name="path"/>; none with a reason when it is not an AVI
    /// file, its video is not Motion-JPEG, or it holds no frame.</summary>
    public static MjpegAviFrames? FromFile(string path, out string error)
    {
        var handle = File.OpenHandle(path);
        // Until the new object takes over the handle, each way out of here has to close it, or the
        // file would stay open.
        try
        {
            var walker = new Walker(handle);
            if (!walker.Run(out error))
            {
                handle.Dispose();
                return null;
            }
            return new MjpegAviFrames(handle, [.. walker.Offsets], [.. walker.Lengths]);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public override bool Read(int index, ref byte[] buffer, out int length, out string error)
    {
        length = lengths[index];
        // Empty chunks are kept in the table, so they hold their place in the clip's timing, and
        // are refused only here.
        if (length <= 0 || length > MaxFrameBytes)
        {
            error = $"chunk of {length} bytes";
            return false;
        }
        Grow(ref buffer, length);
        try
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(0, length), offsets[index]);
            if (read < length)
            {
                error = "chunk cut short";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A handle closed by Dispose while another thread is still reading also ends here, as
            // a failed frame.
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }

    public override void Dispose() => handle.Dispose();

    /// <summary>
    /// Gives the code as text for messages, lowest byte first: 0x47504A4D becomes MJPG. If a byte
    /// is not printable ASCII, the whole code is shown in hex instead.
    /// </summary>
    private static string FourCc(uint code)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, code);
        foreach (var c in b)
        {
            if (c is < 0x20 or > 0x7E) return $"0x{code:X8}";
        }
        return System.Text.Encoding.ASCII.GetString(b);
    }

    /// <summary>
    /// The reverse of FourCc; the text needs at least four characters, or the read throws.
    /// </summary>
    private static uint Code(string fourCc) => BinaryPrimitives.ReadUInt32LittleEndian(System.Text.Encoding.ASCII.GetBytes(fourCc));

    /// <summary>
    /// Where in the tree Walk is, which decides the chunk ids it reacts to and how it treats a
    /// chunk that is cut short.
    /// </summary>
    private enum Section { Top, Header, Stream, Movie }

    /// <summary>One pass over the RIFF tree: finds the first video stream and collects its chunks.</summary>
    private sealed class Walker(SafeFileHandle handle)
    {
        private static readonly uint Riff = Code("RIFF"), List = Code("LIST"), Avi = Code("AVI "), Avix = Code("AVIX");
        private static readonly uint Hdrl = Code("hdrl"), Strl = Code("strl"), Movi = Code("movi"), Rec = Code("rec ");
        private static readonly uint Strh = Code("strh"), Strf = Code("strf"), Vids = Code("vids");

        private readonly long fileLength = RandomAccess.GetLength(handle);
        /// <summary>
        /// Counts the stream lists already finished, so while one is being walked this is that
        /// stream's own index.
        /// </summary>
        private int streams;
        private int videoStream = -1;
        private uint handler;
        private uint compression;
        /// <summary>
        /// Both stay zero until CheckVideo has accepted the codec.
        /// </summary>
        private uint compressedId, plainId;
        private string? failure;

        public List<long> Offsets { get; } = [];

        public List<int> Lengths { get; } = [];

        public bool Run(out string error)
        {
            Span<byte> head = stackalloc byte[12];
            if (ReadAt(0, head) < 12 || U32(head) != Riff || U32(head[8..]) != Avi)
            {
                error = "not an AVI file";
                return false;
            }
            var pos = 0L;
            // The first RIFF chunk must be of type AVI and later ones AVIX; anything else after
            // the first ends the pass without an error.
            while (failure is null && pos + 12 <= fileLength && ReadAt(pos, head) == 12 && U32(head) == Riff
                   && (pos == 0 ? U32(head[8..]) == Avi : U32(head[8..]) == Avix))
            {
                // The stored size counts from byte 8 of the chunk. It is capped at the file length
                // so that a file cut short can still be walked.
                var end = Math.Min(pos + 8 + U32(head[4..]), fileLength);
                Walk(pos + 12, end, Section.Top, 0);
                // Chunks start at even positions, so an end at 101 continues at 102.
                pos = end + (end & 1);
            }
            if (failure is null && videoStream < 0) failure = "no video stream";
            if (failure is null && Offsets.Count == 0) failure = "no video frames";
            error = failure ?? "";
            return failure is null;
        }

        private void Walk(long start, long end, Section section, int depth)
        {
            Span<byte> head = stackalloc byte[12];
            var pos = start;
            while (failure is null && pos + 8 <= end)
            {
                if (ReadAt(pos, head[..8]) < 8) return;
                var id = U32(head);
                var size = U32(head[4..]);
                var data = pos + 8;
                // The sum is made in long, so a size near the 32-bit limit cannot wrap round.
                var dataEnd = data + size;
                if (dataEnd > end)
                {
                    // A file cut off while recording still plays up to its last whole chunk; a list cut off is
                    // walked up to the cut, where a header chunk cut short fails.
                    if (section == Section.Movie) return;
                    if (id != List)
                    {
                        failure = "the AVI headers are cut short";
                        return;
                    }
                    dataEnd = end;
                }
                // A list begins with a four-byte type, hence the least size; lists of other types
                // are stepped over.
                if (id == List && size >= 4 && depth < MaxDepth)
                {
                    if (ReadAt(data, head[8..12]) < 4) return;
                    var type = U32(head[8..]);
                    if (type == Hdrl) Walk(data + 4, dataEnd, Section.Header, depth + 1);
                    else if (type == Strl)
                    {
                        Walk(data + 4, dataEnd, Section.Stream, depth + 1);
                        // Raised only after the walk, since the strh and strf branches compare
                        // against the current stream's index.
                        streams++;
                    }
                    else if (type == Movi || type == Rec)
                    {
                        // Has to run before the movie chunks are walked, because it sets the ids
                        // they are matched with.
                        if (!CheckVideo()) return;
                        Walk(data + 4, dataEnd, Section.Movie, depth + 1);
                    }
                }
                else if (section == Section.Stream && id == Strh && size >= 8)
                {
                    if (ReadAt(data, head[..8]) < 8) return;
                    // Only the first video stream is taken; the handler code in the next four
                    // bytes serves as a fallback for the codec.
                    if (U32(head) == Vids && videoStream < 0)
                    {
                        videoStream = streams;
                        handler = U32(head[4..]);
                    }
                }
                else if (section == Section.Stream && id == Strf && size >= 20 && videoStream == streams)
                {
                    // The compression code lies 16 bytes into the bitmap header, so 20 bytes are
                    // needed to hold it. The format counts only if this stream's strh came first
                    // and marked it as the video.
                    if (ReadAt(data + 16, head[..4]) < 4) return;
                    compression = U32(head);
                }
                else if (section == Section.Movie && (id == compressedId || id == plainId))
                {
                    Offsets.Add(data);
                    // Capped so that a size above the int range does not turn negative in the
                    // cast.
                    Lengths.Add((int)Math.Min(size, int.MaxValue));
                }
                // Skips the pad byte after an odd length: 5 bytes of data at 108 end at 113, and
                // the next chunk starts at 114.
                pos = dataEnd + (dataEnd & 1);
            }
        }

        // Before the first frame chunk: there must be a video stream, and it must be Motion-JPEG.
        private bool CheckVideo()
        {
            // Later movie and rec lists reuse the ids found for the first one.
            if (compressedId != 0) return true;
            if (videoStream < 0)
            {
                failure = "no video stream";
                return false;
            }
            // The stream format's code wins; the handler from the stream header is used only when
            // that is zero.
            var codec = compression != 0 ? compression : handler;
            if (!MjpegCodecs.Any(c => Code(c) == codec))
            {
                failure = $"video codec '{FourCc(codec)}' is not supported; only Motion-JPEG AVI files play";
                return false;
            }
            // Frame chunks are named by stream number: video stream 1 gives 01dc and 01db.
            var digits = $"{videoStream:00}";
            compressedId = Code(digits + "dc");
            plainId = Code(digits + "db");
            return true;
        }

        /// <summary>
        /// Repeats short reads, so a result below the span's length means the file ended there;
        /// callers compare the count to detect that.
        /// </summary>
        private int ReadAt(long offset, Span<byte> into)
        {
            var total = 0;
            while (total < into.Length)
            {
                var n = RandomAccess.Read(handle, into[total..], offset + total);
                if (n == 0) break;
                total += n;
            }
            return total;
        }

        private static uint U32(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadUInt32LittleEndian(b);
    }
}
