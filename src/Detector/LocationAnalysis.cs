/*
 * Boxes the key points whose confidence passes a threshold, compares that box with the picture's
 * edges and height, and writes six independent flags as integers into the caller's record block.
 * No state is kept between calls, and the block must have room at each flag's offset.
 */
using System.Runtime.CompilerServices;

namespace Zumvo.Detector;

/// <summary>Where-to-stand flags from the box around the usable key points.</summary>
internal static unsafe class LocationAnalysis
{
    private const float UsableConfidence = 0.15f;
    private const float EdgeMargin = 0.03f;
    private const float TooTall = 0.97f;
    private const float TooShort = 0.4f;

    /// <summary>Fills the six flags at <paramref name="block"/>; returns 1 when any is set, else 0.</summary>
    public static int Write(byte* block, ReadOnlySpan<float> points, int width, int height)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var k = 0; k < ActionRecordLayout.PointCount; k++)
        {
            // Written as a negated comparison so that a NaN confidence is skipped too.
            if (!(points[3 * k + 2] > UsableConfidence)) continue;
            float x = points[3 * k], y = points[3 * k + 1];
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        // With no usable point the extremes keep their starting values, left above right, so all
        // six flags are written as 0.
        var seen = left <= right;
        var phoneUp = seen && top < EdgeMargin * height;
        // No margin here: only a usable point placed below the picture sets this.
        var phoneDown = seen && bottom > height;
        // At width 1000, a box reaching past x = 970 sets this flag.
        var bodyLeft = seen && right > (1 - EdgeMargin) * width;
        var bodyRight = seen && left < EdgeMargin * width;
        var bodyFar = seen && bottom - top > TooTall * height;
        var bodyClose = seen && bottom - top < TooShort * height;
        Put(block, ActionRecordLayout.LocationPhoneUp, phoneUp);
        Put(block, ActionRecordLayout.LocationPhoneDown, phoneDown);
        Put(block, ActionRecordLayout.LocationBodyLeft, bodyLeft);
        Put(block, ActionRecordLayout.LocationBodyRight, bodyRight);
        Put(block, ActionRecordLayout.LocationBodyFar, bodyFar);
        Put(block, ActionRecordLayout.LocationBodyClose, bodyClose);
        return phoneUp || phoneDown || bodyLeft || bodyRight || bodyFar || bodyClose ? 1 : 0;
    }

    /// <summary>
    /// The int conditional makes this a four-byte write, at any alignment.
    /// </summary>
    private static void Put(byte* block, int offset, bool flag) => Unsafe.WriteUnaligned(block + offset, flag ? 1 : 0);
}
