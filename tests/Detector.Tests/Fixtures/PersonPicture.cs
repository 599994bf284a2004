using System.Numerics;
using SkiaSharp;

namespace Zumvo.Detector.Tests.Fixtures;

/// <summary>How the painted person stands: feet centre, body height (head top to ankles), squat depth 0..1,
/// lift off the ground (a jump), arms down or raised above the head, or both arms held straight at
/// <paramref name="ArmAngle"/> degrees from hanging down (90 sideways, 180 straight up).</summary>
public sealed record PersonPose(float CentreX = 360, float Feet = 1050, float Height = 900, float Squat = 0, float Lift = 0, bool ArmsUp = false, float? ArmAngle = null)
{
    /// <summary>Shoulders (with the arms) raised by this fraction of the body height.</summary>
    public float Shrug { get; init; }
}

/// <summary>Clothing and hair colours of a painted person.</summary>
public sealed record PersonLook(SKColor Shirt, SKColor Trousers, SKColor Hair, SKColor Skin)
{
    /// <summary>The usual test person: blue shirt, dark trousers, dark hair.</summary>
    public static PersonLook Default { get; } = new(new(0x2F, 0x6F, 0xB0), new(0x33, 0x3A, 0x4A), new(0x3A, 0x2A, 0x1A), new(0xE0, 0xAC, 0x8A));
}

/// <summary>
/// Paints a person facing the camera (skin, hair, eyes, shirt, trousers, shoes) on a plain wall and floor, with
/// joints placed from a <see cref="PersonPose"/>: our own test picture, and where its COCO key points are.
/// The person's left side is on the picture's right.
/// </summary>
internal static class PersonPicture
{
    private static readonly SKColor Wall = new(0xC8, 0xC0, 0xB0);
    private static readonly SKColor Floor = new(0x90, 0x80, 0x70);
    private static readonly SKColor Shoe = new(0x20, 0x18, 0x10);

    /// <summary>The 17 COCO joints (nose, eyes, ears, shoulders, elbows, wrists, hips, knees, ankles) in picture pixels.</summary>
    public static Vector2[] Joints(PersonPose p)
    {
        var s = p.Height;
        var drop = 0.28f * p.Squat * s;
        var top = p.Feet - s - p.Lift;
        Vector2 At(float x, float y, float down = 0) => new(p.CentreX + x * s, top + y * s + down);
        var shoulderL = At(0.089f, 0.235f, drop - p.Shrug * s);
        var shoulderR = At(-0.089f, 0.235f, drop - p.Shrug * s);
        var j = new Vector2[17];
        j[0] = At(0, 0.114f, drop);
        j[1] = At(0.024f, 0.089f, drop);
        j[2] = At(-0.024f, 0.089f, drop);
        j[3] = At(0.069f, 0.10f, drop);
        j[4] = At(-0.069f, 0.10f, drop);
        j[5] = shoulderL;
        j[6] = shoulderR;
        if (p.ArmAngle is { } angle)
        {
            var r = angle * MathF.PI / 180f;
            var outL = new Vector2(MathF.Sin(r), MathF.Cos(r)) * s;
            var outR = new Vector2(-outL.X, outL.Y);
            j[7] = shoulderL + outL * 0.18f;
            j[8] = shoulderR + outR * 0.18f;
            j[9] = shoulderL + outL * 0.35f;
            j[10] = shoulderR + outR * 0.35f;
        }
        else if (p.ArmsUp)
        {
            j[7] = shoulderL + new Vector2(0.07f, -0.14f) * s;
            j[8] = shoulderR + new Vector2(-0.07f, -0.14f) * s;
            j[9] = shoulderL + new Vector2(0.09f, -0.30f) * s;
            j[10] = shoulderR + new Vector2(-0.09f, -0.30f) * s;
        }
        else
        {
            j[7] = shoulderL + new Vector2(0.033f, 0.178f) * s;
            j[8] = shoulderR + new Vector2(-0.033f, 0.178f) * s;
            j[9] = shoulderL + new Vector2(0.044f, 0.345f) * s;
            j[10] = shoulderR + new Vector2(-0.044f, 0.345f) * s;
        }
        j[11] = At(0.055f, 0.591f, drop);
        j[12] = At(-0.055f, 0.591f, drop);
        j[13] = At(0.062f + 0.07f * p.Squat, 0.802f, 0.12f * p.Squat * s);
        j[14] = At(-0.062f - 0.07f * p.Squat, 0.802f, 0.12f * p.Squat * s);
        j[15] = At(0.072f, 1f);
        j[16] = At(-0.072f, 1f);
        return j;
    }

    /// <summary>The picture, <paramref name="width"/> × <paramref name="height"/> RGBA, rows top to bottom.</summary>
    public static byte[] Paint(PersonPose pose, int width = 720, int height = 1280)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas, pose, width, height);
        return bitmap.GetPixelSpan().ToArray();
    }

    /// <summary>The picture as a PNG file.</summary>
    public static void SavePng(PersonPose pose, string path, int width = 720, int height = 1280)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap)) Draw(canvas, pose, width, height);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    private static void Draw(SKCanvas c, PersonPose pose, int width, int height)
    {
        c.Clear(Wall);
        using (var floor = Fill(Floor)) c.DrawRect(0, pose.Feet, width, height - pose.Feet, floor);
        DrawPerson(c, pose, PersonLook.Default);
    }

    /// <summary>Paints the person alone over whatever <paramref name="c"/> holds.</summary>
    public static void DrawPerson(SKCanvas c, PersonPose pose, PersonLook look)
    {
        var s = pose.Height;
        var j = Joints(pose);

        using var trousers = Stroke(look.Trousers, 0.075f * s);
        Line(c, j[11], j[13], trousers);
        Line(c, j[12], j[14], trousers);
        trousers.StrokeWidth = 0.065f * s;
        Line(c, j[13], j[15], trousers);
        Line(c, j[14], j[16], trousers);
        using (var shoe = Fill(Shoe))
        {
            c.DrawOval(j[15].X + 0.017f * s, j[15].Y + 0.017f * s, 0.044f * s, 0.02f * s, shoe);
            c.DrawOval(j[16].X - 0.017f * s, j[16].Y + 0.017f * s, 0.044f * s, 0.02f * s, shoe);
        }

        // The torso: a broad band from the shoulders to the hips.
        var neck = (j[5] + j[6]) / 2;
        var pelvis = (j[11] + j[12]) / 2;
        using (var shirt = Stroke(look.Shirt, 0.22f * s, SKStrokeCap.Butt)) Line(c, neck - new Vector2(0, 0.012f * s), pelvis + new Vector2(0, 0.02f * s), shirt);
        using (var skin = Stroke(look.Skin, 0.055f * s)) Line(c, neck - new Vector2(0, 0.07f * s), neck - new Vector2(0, 0.01f * s), skin);

        using (var sleeve = Stroke(look.Shirt, 0.06f * s))
        {
            Line(c, j[5], j[7], sleeve);
            Line(c, j[6], j[8], sleeve);
        }
        using (var forearm = Stroke(look.Skin, 0.046f * s))
        {
            Line(c, j[7], j[9], forearm);
            Line(c, j[8], j[10], forearm);
        }
        using (var hand = Fill(look.Skin))
        {
            var down = pose.ArmsUp ? -0.02f * s : 0.02f * s;
            c.DrawCircle(j[9].X, j[9].Y + down, 0.029f * s, hand);
            c.DrawCircle(j[10].X, j[10].Y + down, 0.029f * s, hand);

            // Head, ears and hair.
            var head = (j[1] + j[2]) / 2 + new Vector2(0, 0.003f * s);
            c.DrawOval(head.X, head.Y, 0.069f * s, 0.089f * s, hand);
            c.DrawOval(j[3].X, j[3].Y, 0.011f * s, 0.02f * s, hand);
            c.DrawOval(j[4].X, j[4].Y, 0.011f * s, 0.02f * s, hand);
            using var hair = Fill(look.Hair);
            c.DrawArc(SKRect.Create(head.X - 0.071f * s, head.Y - 0.091f * s, 0.142f * s, 0.125f * s), 180, 180, true, hair);
        }
        using (var white = Fill(SKColors.White))
        using (var pupil = Fill(Shoe))
        {
            foreach (var eye in (ReadOnlySpan<Vector2>)[j[1], j[2]])
            {
                c.DrawOval(eye.X, eye.Y, 0.01f * s, 0.0067f * s, white);
                c.DrawCircle(eye.X, eye.Y, 0.005f * s, pupil);
            }
        }
        using (var brow = Stroke(look.Hair, 0.0045f * s))
        {
            Line(c, j[1] + new Vector2(-0.01f, -0.018f) * s, j[1] + new Vector2(0.01f, -0.02f) * s, brow);
            Line(c, j[2] + new Vector2(-0.01f, -0.02f) * s, j[2] + new Vector2(0.01f, -0.018f) * s, brow);
        }
        using (var nose = Stroke(new SKColor(0xB0, 0x7A, 0x60), 0.0045f * s)) Line(c, j[0] - new Vector2(0, 0.022f * s), j[0] + new Vector2(-0.004f * s, 0.004f * s), nose);
        using (var mouth = Stroke(new SKColor(0x90, 0x40, 0x40), 0.0055f * s)) Line(c, j[0] + new Vector2(-0.016f, 0.033f) * s, j[0] + new Vector2(0.016f, 0.033f) * s, mouth);
    }

    private static void Line(SKCanvas c, Vector2 a, Vector2 b, SKPaint paint) => c.DrawLine(a.X, a.Y, b.X, b.Y, paint);

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    private static SKPaint Stroke(SKColor color, float width, SKStrokeCap cap = SKStrokeCap.Round) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap };
}
