using System.Globalization;

namespace Zumvo.Desktop.Tests.Screens;

/// <summary>What <see cref="ImageComparer.Compare"/> found; <see cref="Diff"/> is none when the sizes differ.</summary>
internal sealed record ImageDifference(
    ImageComparer Comparer,
    (int Width, int Height) GoldSize,
    (int Width, int Height) ActualSize,
    int Compared,
    int Differing,
    int LargestDelta,
    PixelBox Bounds,
    ScreenImage? Diff)
{
    public static ImageDifference OfSizes(ImageComparer comparer, ScreenImage gold, ScreenImage actual) =>
        new(comparer, (gold.Width, gold.Height), (actual.Width, actual.Height), 0, 0, 0, default, null);

    public bool SameSize => GoldSize == ActualSize;

    /// <summary>Differing pixels as a share of the compared ones.</summary>
    public double Fraction => Compared == 0 ? 0 : (double)Differing / Compared;

    public bool Matches => SameSize && Fraction <= Comparer.AllowedFraction;

    /// <summary>One line for a message; the bounds in canvas pixels.</summary>
    public string Describe()
    {
        if (!SameSize) return $"the shot is {ActualSize.Width}x{ActualSize.Height}, the gold image {GoldSize.Width}x{GoldSize.Height}";
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{Differing} of {Compared} compared pixels ({Fraction:P3}) differ by more than {Comparer.ChannelTolerance} in a channel (allowed {Comparer.AllowedFraction:P3}); largest difference {LargestDelta}");
        return Differing == 0 ? text : $"{text}; within canvas {new CanvasFit(GoldSize.Width, GoldSize.Height).ToCanvas(Bounds)}";
    }
}
