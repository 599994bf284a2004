using System.Globalization;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Remembers the window's size between runs in a one-line text file "WIDTHxHEIGHT". A missing file gives
/// the fallback quietly; a bad one gives the fallback and a log line. Never throws.
/// </summary>
public sealed class WindowSizeStore(string path, int minWidth, int minHeight)
{
    /// <summary>Largest size taken from the file; anything above it is treated as damage.</summary>
    public const int MaxSide = 16384;

    public string Path { get; } = path;

    /// <summary>The stored size, or <paramref name="fallback"/> when there is none or it is not usable.</summary>
    public (int Width, int Height) Load((int Width, int Height) fallback)
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return fallback;
            text = File.ReadAllText(Path);
        }
        catch (Exception e)
        {
            Log.Warning($"window size file {Path} ignored: {e.Message}");
            return fallback;
        }
        if (!TryParse(text, out var size))
        {
            Log.Warning($"window size file {Path} ignored: expected WIDTHxHEIGHT between {minWidth}x{minHeight} and {MaxSide}x{MaxSide}, found \"{Shorten(text)}\"");
            return fallback;
        }
        return size;
    }

    /// <summary>Writes the size; false with a log line when it cannot. Sizes below the minimum are not stored.</summary>
    public bool Save(int width, int height)
    {
        if (width < minWidth || height < minHeight || width > MaxSide || height > MaxSide) return false;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(Path, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}\n"));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not store the window size in {Path}: {e.Message}");
            return false;
        }
    }

    private bool TryParse(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Trim().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < minWidth || h < minHeight || w > MaxSide || h > MaxSide) return false;
        size = (w, h);
        return true;
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 40 ? line : line[..40] + "...";
    }
}
