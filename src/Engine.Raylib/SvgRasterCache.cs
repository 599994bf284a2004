using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Rasterised SVGs kept on disk, one file per SVG text and asked size, so a start reads pixels in place of drawing
/// them. An entry is named by a hash of the text and the size; a changed SVG has another name and is rasterised
/// afresh. Each entry holds its pixels' hash: a damaged or truncated one is ignored with a log line and replaced.
/// Nothing is written until <see cref="CanWrite"/> is set. Any thread, one call at a time.
/// </summary>
public sealed class SvgRasterCache
{
    private const int Version = 1;
    private static readonly byte[] Magic = "ZSVGRGBA"u8.ToArray();
    private const int HeaderSize = 8 + 4 + 4 + 4 + 32;

    /// <summary>A cache in <paramref name="directory"/> (made when the first entry is written).</summary>
    public SvgRasterCache(string directory, bool canWrite = true)
    {
        Directory = directory;
        CanWrite = canWrite;
    }

    /// <summary>The folder of the entries.</summary>
    public string Directory { get; }

    /// <summary>Whether new rasterisations are stored; entries already there are read either way.</summary>
    public bool CanWrite { get; set; }

    /// <summary>How many SVGs were rasterised because no sound entry held them (for tests and statistics).</summary>
    internal int Rasterised { get; private set; }

    /// <summary>The SVG as premultiplied RGBA, as <see cref="SkiaImageCodec.RasteriseSvg"/> makes it: read from its
    /// entry when there is a sound one, else rasterised and stored. None, with a log line, when it cannot be drawn.</summary>
    public (byte[] Rgba, int Width, int Height)? Rasterise(string svg, int width, int height, string name)
    {
        var path = EntryPath(svg, width, height);
        if (Read(path, name) is { } cached) return cached;
        Rasterised++;
        if (SkiaImageCodec.RasteriseSvg(svg, width, height, name) is not { } drawn) return null;
        if (CanWrite) Write(path, drawn, name);
        return drawn;
    }

    internal string EntryPath(string svg, int width, int height)
    {
        var text = Encoding.UTF8.GetBytes(svg);
        var keyed = new byte[text.Length + 12];
        BinaryPrimitives.WriteInt32LittleEndian(keyed, Version);
        BinaryPrimitives.WriteInt32LittleEndian(keyed.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(keyed.AsSpan(8), height);
        text.CopyTo(keyed, 12);
        return Path.Combine(Directory, Convert.ToHexStringLower(SHA256.HashData(keyed)) + ".rgba");
    }

    private static (byte[] Rgba, int Width, int Height)? Read(string path, string name)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Length >= HeaderSize && file.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) == HeaderSize
                && header[..8].SequenceEqual(Magic) && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == Version)
            {
                var w = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                var h = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
                if (w is > 0 and <= SkiaImageCodec.MaxSide && h is > 0 and <= SkiaImageCodec.MaxSide && file.Length - HeaderSize == (long)w * h * 4)
                {
                    var pixels = new byte[w * h * 4];
                    if (file.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false) == pixels.Length
                        && SHA256.HashData(pixels).AsSpan().SequenceEqual(header.Slice(20, 32)))
                    {
                        return (pixels, w, h);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SVG {name}: its cached raster {path} could not be read ({e.Message}); rasterising it again");
            return null;
        }
        Log.Warning($"SVG {name}: its cached raster {path} is damaged; rasterising it again");
        return null;
    }

    private void Write(string path, (byte[] Rgba, int Width, int Height) drawn, string name)
    {
        var part = path + "." + Environment.ProcessId + ".part";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var header = new byte[HeaderSize];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), Version);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), drawn.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), drawn.Height);
            SHA256.HashData(drawn.Rgba).CopyTo(header, 20);
            using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(drawn.Rgba);
            }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SVG {name}: its raster could not be cached in {Directory} ({e.Message})");
            try { File.Delete(part); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
