/*
 * Paints a fixed room as a backdrop, using fractions of the width and height so that it scales
 * with the picture. Paint works from back to front on one canvas, so the order of the blocks
 * decides what covers what. Fill and Stroke create the plain paints, which the caller disposes
 * after use.
 */
using SkiaSharp;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>A living room seen from the camera: wall, window, picture, sofa, lamp, plant, floor and rug; no people.</summary>
internal static class LivingRoom
{
    /// <summary>The room at <paramref name="width"/> × <paramref name="height"/>; the floor starts at 55 % of the height.</summary>
    public static SKImage Paint(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        float w = width, h = height, floor = 0.55f * h;

        // Both gradient points have x = 0, so the shade changes only from top to bottom.
        using (var wall = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, 0), new(0, floor), [new SKColor(0xD9, 0xCF, 0xBC), new SKColor(0xC4, 0xB8, 0xA2)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, floor, wall);
        using (var boards = new SKPaint { Shader = SKShader.CreateLinearGradient(new(0, floor), new(0, h), [new SKColor(0x8A, 0x6A, 0x4C), new SKColor(0x6E, 0x52, 0x3A)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, floor, w, h - floor, boards);
        // The squares widen the gaps towards the viewer, as perspective does: at a height of 320
        // the seams lie at 180, 192, 212, 240 and 276.
        using (var seam = Fill(new SKColor(0x5E, 0x46, 0x32)))
            for (var i = 1; i < 6; i++) c.DrawRect(0, floor + (h - floor) * i * i / 36f, w, 1, seam);
        using (var skirting = Fill(new SKColor(0xF0, 0xEC, 0xE4))) c.DrawRect(0, floor - 0.012f * h, w, 0.012f * h, skirting);

        // Window with a light sky and a cross bar, upper right.
        using (var frame = Fill(new SKColor(0xF4, 0xF2, 0xEE))) c.DrawRect(0.66f * w, 0.08f * h, 0.28f * w, 0.26f * h, frame);
        // Painted over the frame and inset by 0.02 of the width and 0.015 of the height, which
        // leaves the frame's border visible.
        using (var sky = Fill(new SKColor(0xB8, 0xD4, 0xE8))) c.DrawRect(0.68f * w, 0.095f * h, 0.24f * w, 0.23f * h, sky);
        using (var bar = Fill(new SKColor(0xF4, 0xF2, 0xEE)))
        {
            c.DrawRect(0.795f * w, 0.095f * h, 0.01f * w, 0.23f * h, bar);
            c.DrawRect(0.68f * w, 0.2f * h, 0.24f * w, 0.008f * h, bar);
        }

        // A framed landscape, upper left.
        using (var picture = Fill(new SKColor(0x4A, 0x3A, 0x2A))) c.DrawRect(0.08f * w, 0.12f * h, 0.22f * w, 0.13f * h, picture);
        using (var land = Fill(new SKColor(0x7F, 0xA8, 0x6A))) c.DrawRect(0.095f * w, 0.18f * h, 0.19f * w, 0.06f * h, land);
        using (var air = Fill(new SKColor(0xE8, 0xD8, 0x9A))) c.DrawRect(0.095f * w, 0.13f * h, 0.19f * w, 0.05f * h, air);

        // Sofa against the wall, left.
        using (var sofa = Fill(new SKColor(0x5B, 0x6E, 0x5A)))
        {
            // The bottom, at 0.57 of the height, lies past the floor line at 0.55, so the sofa
            // stands on the boards and hides the skirting. Corner radii use the width on both axes
            // to stay circular.
            c.DrawRoundRect(0.0f * w, 0.41f * h, 0.36f * w, 0.16f * h, 0.02f * w, 0.02f * w, sofa);
            c.DrawRoundRect(-0.02f * w, 0.45f * h, 0.06f * w, 0.12f * h, 0.02f * w, 0.02f * w, sofa);
            c.DrawRoundRect(0.33f * w, 0.45f * h, 0.06f * w, 0.12f * h, 0.02f * w, 0.02f * w, sofa);
        }
        using (var cushion = Fill(new SKColor(0x70, 0x84, 0x6E)))
        {
            // The cushions fill the space between the arms, from 0.04 to 0.33 of the width, with a
            // narrow gap between them.
            c.DrawRoundRect(0.04f * w, 0.47f * h, 0.14f * w, 0.05f * h, 0.015f * w, 0.015f * w, cushion);
            c.DrawRoundRect(0.19f * w, 0.47f * h, 0.14f * w, 0.05f * h, 0.015f * w, 0.015f * w, cushion);
        }

        // Floor lamp, right.
        using (var pole = Stroke(new SKColor(0x30, 0x30, 0x30), 0.008f * w)) c.DrawLine(0.9f * w, 0.36f * h, 0.9f * w, 0.6f * h, pole);
        // The shade reaches above the window's lower edge (0.31 against 0.34), so it has to come
        // after the window.
        using (var shade = Fill(new SKColor(0xF2, 0xE2, 0xB8))) c.DrawRoundRect(0.865f * w, 0.31f * h, 0.07f * w, 0.05f * h, 0.01f * w, 0.01f * w, shade);
        using (var foot = Fill(new SKColor(0x30, 0x30, 0x30))) c.DrawOval(0.9f * w, 0.6f * h, 0.035f * w, 0.006f * h, foot);

        // Potted plant by the window.
        using (var pot = Fill(new SKColor(0xB0, 0x60, 0x40))) c.DrawRect(0.62f * w, 0.5f * h, 0.06f * w, 0.06f * h, pot);
        using (var leaves = Fill(new SKColor(0x3E, 0x7A, 0x3A)))
        {
            // Radii scale with the width but positions with the height; at 240 × 320 this leaf
            // ends at y = 160, just on the pot's rim.
            c.DrawCircle(0.65f * w, 0.47f * h, 0.04f * w, leaves);
            c.DrawCircle(0.625f * w, 0.44f * h, 0.03f * w, leaves);
            c.DrawCircle(0.67f * w, 0.43f * h, 0.03f * w, leaves);
        }

        // Rug in front.
        using (var rug = Fill(new SKColor(0x9A, 0x4E, 0x46, 0xD0))) c.DrawOval(0.5f * w, 0.85f * h, 0.38f * w, 0.08f * h, rug);
        // The snapshot stays valid after the surface is disposed; the caller owns the image.
        return surface.Snapshot();
    }

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true };

    private static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };
}
