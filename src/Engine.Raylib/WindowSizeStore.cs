using System.Globalization;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// Remembers the window's size between runs in a one-line text file "WIDTHxHEIGHT". A missing file gives
/// the fallback quietly; a bad one gives the fallback and a log line. Whatever is loaded is kept between the
/// minimum size and the screen. Never throws.
/// </summary>
public sealed class WindowSizeStore(string path, int minWidth, int minHeight)
{
    /// <summary>Largest side taken from the file; anything above it is treated as damage.</summary>
    public const int MaxSide = 16384;

    public string Path { get; } = path;

    /// <summary>
    /// The stored size, or <paramref name="fallback"/> when there is none or it is not usable, fitted to
    /// <paramref name="screen"/> (see <see cref="Fit"/>); a stored size that had to be changed is logged.
    /// </summary>
    public (int Width, int Height) Load((int Width, int Height) fallback, (int Width, int Height) screen)
    {
        var stored = Read();
        var size = Fit(stored ?? fallback, (minWidth, minHeight), screen);
        if (stored is { } s && s != size)
        {
            Log.Info($"window size {s.Width}x{s.Height} from {Path} does not fit the screen {screen.Width}x{screen.Height} (minimum {minWidth}x{minHeight}); opening at {size.Width}x{size.Height}");
        }
        return size;
    }

    /// <summary><paramref name="size"/> with each side kept between <paramref name="minimum"/> and <paramref name="screen"/>; the minimum wins on a screen smaller than it.</summary>
    public static (int Width, int Height) Fit((int Width, int Height) size, (int Width, int Height) minimum, (int Width, int Height) screen) =>
        (Math.Max(minimum.Width, Math.Min(size.Width, screen.Width)), Math.Max(minimum.Height, Math.Min(size.Height, screen.Height)));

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

    private (int Width, int Height)? Read()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return null;
            text = File.ReadAllText(Path);
        }
        catch (Exception e)
        {
            Log.Warning($"window size file {Path} ignored: {e.Message}");
            return null;
        }
        if (!TryParse(text, out var size))
        {
            Log.Warning($"window size file {Path} ignored: expected WIDTHxHEIGHT, each side from 1 to {MaxSide}, found \"{Shorten(text)}\"");
            return null;
        }
        return size;
    }

    private static bool TryParse(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Trim().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return false;
        size = (w, h);
        return true;
    }

    private static string Shorten(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 40 ? line : line[..40] + "...";
    }
}
