using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>Colours from hexadecimal text.</summary>
public static class ColorConvert
{
    /// <summary>The colour of eight hex digits RRGGBBAA (no "#"): each pair is one channel, 0..255 of 255.</summary>
    public static bool TryHexToColor(string? hex, out Color color)
    {
        color = default;
        if (hex is not { Length: 8 } || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>As <see cref="TryHexToColor"/>; anything but eight hex digits gives a log line and transparent black.</summary>
    public static Color HexToColor(string? hex)
    {
        if (TryHexToColor(hex, out var color)) return color;
        Log.Warning($"colour \"{hex}\" is not eight hex digits RRGGBBAA");
        return Color.Clear;
    }
}
