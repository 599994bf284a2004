using System.Numerics;
using SkiaSharp;

namespace Zumvo.Desktop.Camera;

/// <summary>
/// Draws the simulated body as a friendly mannequin on a soft sky background, 720 × 1280: mint limbs, an ink
/// body, coral head and hands, a shadow at the feet. Everything is drawn into one kept bitmap with kept paints,
/// so a picture allocates nothing. Not thread-safe.
/// </summary>
internal sealed class MannequinPainter : IDisposable
{
    public static readonly SKColor Skin = new(0xF2, 0xC4, 0xA0);
    public static readonly SKColor Limb = new(0xAE, 0xB9, 0xD6);
    public static readonly SKColor Cloth = new(0x7D, 0x89, 0xAB);
    public static readonly SKColor Face = new(0x4A, 0x53, 0x70);
    public static readonly SKColor Sky = new(0xF2, 0xF6, 0xFF);
    private static readonly SKColor SkyLow = new(0xD8, 0xE4, 0xF8);

    private const int W = PortraitCrop.Width, H = PortraitCrop.Height;

    private readonly SKBitmap bitmap = new(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
    private readonly SKCanvas canvas;
    private readonly byte[] background = new byte[PortraitCrop.FrameBytes];
    private readonly SKPaint limb = Stroke(Limb, 0.032f * H);
    private readonly SKPaint body = Stroke(Cloth, 0.12f * H);
    private readonly SKPaint neck = Stroke(Skin, 0.045f * H);
    private readonly SKPaint skin = Fill(Skin);
    private readonly SKPaint shoe = Fill(Face);
    private readonly SKPaint face = Fill(Face);
    private readonly SKPaint smile = Stroke(Face, 0.006f * H);
    private readonly SKPaint shadow = Fill(Face.WithAlpha(28));

    public MannequinPainter()
    {
        canvas = new SKCanvas(bitmap);
        using (var sky = new SKPaint())
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [Sky, SkyLow], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, W, H, sky);
        }
        using (var soft = Fill(Limb.WithAlpha(40)))
        {
            canvas.DrawCircle(0.08f * W, 0.12f * H, 0.3f * W, soft);
            soft.Color = Skin.WithAlpha(36);
            canvas.DrawCircle(0.95f * W, 0.3f * H, 0.22f * W, soft);
        }
        canvas.Flush();
        bitmap.GetPixelSpan().CopyTo(background);
    }

    /// <summary>Draws the picture for <paramref name="points"/> (the 17 pose points in picture pixels), or the empty
    /// background when none, into <paramref name="rgba"/> (<see cref="PortraitCrop.FrameBytes"/> long).</summary>
    public void Paint(ReadOnlySpan<Vector2> points, bool present, Span<byte> rgba)
    {
        background.CopyTo(bitmap.GetPixelSpan());
        if (present && points.Length >= 17) DrawFigure(points);
        canvas.Flush();
        bitmap.GetPixelSpan().CopyTo(rgba);
    }

    // Point indices: 0 head top, 1 head bottom, 2 nose, 3 neck, 4/5 elbows, 6/7 wrists, 8/9 shoulders,
    // 10/11 hips, 12/13 knees, 14/15 ankles.
    private void DrawFigure(ReadOnlySpan<Vector2> p)
    {
        var feet = (p[14] + p[15]) / 2;
        var spread = MathF.Abs(p[14].X - p[15].X);
        canvas.DrawOval(feet.X, feet.Y + 0.012f * H, spread / 2 + 0.06f * H, 0.018f * H, shadow);

        Polyline(p[10], p[12], p[14], limb);
        Polyline(p[11], p[13], p[15], limb);
        canvas.DrawCircle(p[14].X, p[14].Y, 0.022f * H, shoe);
        canvas.DrawCircle(p[15].X, p[15].Y, 0.022f * H, shoe);

        // The body is a capsule from between the shoulders to between the hips, nearly as wide as the shoulders.
        var shoulders = (p[8] + p[9]) / 2;
        var hips = (p[10] + p[11]) / 2;
        var width = MathF.Max(0.04f * H, 0.65f * Vector2.Distance(p[8], p[9]));
        body.StrokeWidth = width;
        var down = hips - shoulders;
        var length = down.Length();
        var along = length > 1e-3f ? down / length : Vector2.UnitY;
        var top = shoulders + along * MathF.Min(width / 2, length / 2);
        var bottom = hips - along * MathF.Min(width / 4, length / 2);
        Line(top, bottom, body);

        var headCentre = (p[0] + p[1]) / 2;
        var radius = MathF.Max(2f, 0.85f * Vector2.Distance(p[0], p[1]) / 2);
        Line(p[3], headCentre, neck);

        Polyline(p[8], p[4], p[6], limb);
        Polyline(p[9], p[5], p[7], limb);
        canvas.DrawCircle(p[6].X, p[6].Y, 0.02f * H, skin);
        canvas.DrawCircle(p[7].X, p[7].Y, 0.02f * H, skin);

        canvas.DrawCircle(headCentre.X, headCentre.Y, radius, skin);
        var eyeY = headCentre.Y - 0.05f * radius;
        canvas.DrawCircle(headCentre.X - 0.34f * radius, eyeY, 0.09f * radius, face);
        canvas.DrawCircle(headCentre.X + 0.34f * radius, eyeY, 0.09f * radius, face);
        var mouth = new SKRect(headCentre.X - 0.3f * radius, headCentre.Y + 0.1f * radius, headCentre.X + 0.3f * radius, headCentre.Y + 0.5f * radius);
        canvas.DrawArc(mouth, 20, 140, false, smile);
    }

    // Round caps on both segments make the joint round too.
    private void Polyline(Vector2 a, Vector2 b, Vector2 c, SKPaint paint)
    {
        Line(a, b, paint);
        Line(b, c, paint);
    }

    private void Line(Vector2 a, Vector2 b, SKPaint paint) => canvas.DrawLine(a.X, a.Y, b.X, b.Y, paint);

    private static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public void Dispose()
    {
        foreach (var paint in new[] { limb, body, neck, skin, shoe, face, smile, shadow }) paint.Dispose();
        canvas.Dispose();
        bitmap.Dispose();
    }
}
