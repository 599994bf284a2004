using SkiaSharp;
using Zumvo.Detector.Tests.Fixtures;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>What makes a clip's frames harder than a clean rendering.</summary>
public sealed record ClipConditions
{
    /// <summary>Brightness changes from frame to frame, as a fraction (0.15 = up to ±15 %).</summary>
    public float Flicker { get; init; }

    /// <summary>Sensor noise, standard deviation per channel in 0..255 steps.</summary>
    public float Noise { get; init; }

    /// <summary>Motion blur: each frame averages renderings across this many seconds of the movement.</summary>
    public double Shutter { get; init; }

    /// <summary>JPEG quality the frames pass through (1..100); 0 for none.</summary>
    public int JpegQuality { get; init; }

    /// <summary>Chance that a frame never arrives.</summary>
    public double DropRate { get; init; }

    /// <summary>Chance that a frame repeats the picture of the one before.</summary>
    public double DuplicateRate { get; init; }

    /// <summary>A second person standing still at this place; none when null.</summary>
    public Placement? Bystander { get; init; }
}

/// <summary>
/// A clip of the painted person in a living room, made at test time: frame size, length, the movement and the
/// conditions. Frames come at 30 a second (less the dropped ones), each with its clip time.
/// </summary>
public sealed record RoomClip(string Name, int Width, int Height, double Seconds, Func<double, PersonPose> Movement, ClipConditions Conditions)
{
    /// <summary>Frames a second the camera delivers.</summary>
    public const double Fps = 30;

    /// <summary>Seed of the conditions' randomness (flicker, noise, drops), fixed per clip.</summary>
    public int Seed => Name.Aggregate(17, (h, c) => h * 31 + c);

    /// <summary>Renders the frames in order: clip time and RGBA pixels (rows top to bottom, the array reused between frames).</summary>
    public IEnumerable<(double Time, byte[] Rgba)> Frames()
    {
        var random = new Random(Seed);
        var rgba = new byte[Width * Height * 4];
        var shot = new byte[rgba.Length];
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var room = LivingRoom.Paint(Width, Height);
        var frames = (int)Math.Round(Seconds * Fps);
        var have = false;
        for (var i = 0; i < frames; i++)
        {
            var time = i / Fps;
            var drop = random.NextDouble() < Conditions.DropRate;
            var repeat = have && random.NextDouble() < Conditions.DuplicateRate;
            var brightness = 1 + Conditions.Flicker * (float)(2 * random.NextDouble() - 1);
            if (drop) continue;
            if (!repeat)
            {
                Render(bitmap, room, time, shot);
                Degrade(bitmap, shot, brightness, random);
            }
            have = true;
            shot.CopyTo(rgba, 0);
            yield return (time, rgba);
        }
    }

    /// <summary>Writes every frame as a numbered PNG into <paramref name="folder"/> (a clip folder for "zumvo detect"), for looking at.</summary>
    public void SaveFrames(string folder)
    {
        Directory.CreateDirectory(folder);
        var n = 0;
        foreach (var (_, rgba) in Frames())
        {
            using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(folder, $"{n++:D4}.png"), data.ToArray());
        }
    }

    // The room, the bystander and the person, averaged over the shutter time.
    private void Render(SKBitmap bitmap, SKImage room, double time, byte[] into)
    {
        var steps = Conditions.Shutter > 0 ? 3 : 1;
        Span<int> sum = steps > 1 ? new int[into.Length] : default;
        for (var k = 0; k < steps; k++)
        {
            var at = steps > 1 ? time + Conditions.Shutter * (k / (steps - 1.0) - 0.5) : time;
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.DrawImage(room, 0, 0, SKSamplingOptions.Default);
                if (Conditions.Bystander is { } b)
                    PersonPicture.DrawPerson(canvas, new PersonPose(b.CentreX, b.Feet, b.Height), Bystanders);
                PersonPicture.DrawPerson(canvas, Movement(Math.Max(0, at)), PersonLook.Default);
            }
            var pixels = bitmap.GetPixelSpan();
            if (steps == 1)
            {
                pixels.CopyTo(into);
                return;
            }
            for (var p = 0; p < into.Length; p++) sum[p] += pixels[p];
        }
        for (var p = 0; p < into.Length; p++) into[p] = (byte)(sum[p] / steps);
    }

    // Flicker, noise and JPEG, in the order a camera adds them.
    private void Degrade(SKBitmap bitmap, byte[] pixels, float brightness, Random random)
    {
        var noise = Conditions.Noise;
        if (brightness != 1 || noise > 0)
        {
            for (var p = 0; p < pixels.Length; p++)
            {
                if ((p & 3) == 3) continue;
                var v = pixels[p] * brightness + (noise > 0 ? noise * Gaussian(random) : 0);
                pixels[p] = (byte)Math.Clamp(v, 0, 255);
            }
        }
        if (Conditions.JpegQuality <= 0) return;
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Conditions.JpegQuality);
        using var decoded = SKBitmap.Decode(data);
        using var rgba = decoded.Copy(SKColorType.Rgba8888);
        rgba.GetPixelSpan().CopyTo(pixels);
    }

    private static readonly PersonLook Bystanders = new(new(0x9A, 0x3B, 0x3B), new(0x5A, 0x50, 0x40), new(0x20, 0x18, 0x14), new(0xC8, 0x94, 0x70));

    private static float Gaussian(Random random)
    {
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
