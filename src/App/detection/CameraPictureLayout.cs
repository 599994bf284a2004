using System.Numerics;
using Zumvo.Engine;

/// <summary>How the camera picture is laid over the screen: its size, its turn and its mirroring.</summary>
internal static class CameraPictureLayout
{
    /// <summary>
    /// Size of the display image (before its turn) that covers a canvas of <paramref name="canvas"/> with the
    /// upright picture at its own aspect: narrower screens are filled in height, the others in width. A frame
    /// that is turned by a quarter lies on its side, so its width follows the screen's height.
    /// </summary>
    public static Vector2 CoverSize(Vector2 canvas, int frameWidth, int frameHeight, int angle)
    {
        if (frameWidth <= 0 || frameHeight <= 0 || canvas.X <= 0 || canvas.Y <= 0) return Vector2.Zero;
        var quarter = IsQuarterTurn(angle);
        var uprightAspect = quarter ? frameHeight / (float)frameWidth : frameWidth / (float)frameHeight;
        var upright = canvas.X / canvas.Y < uprightAspect
            ? new Vector2(canvas.Y * uprightAspect, canvas.Y)
            : new Vector2(canvas.X, canvas.X / uprightAspect);
        return quarter ? new Vector2(upright.Y, upright.X) : upright;
    }

    /// <summary>The z turn (degrees, anticlockwise) that shows a frame upright, or none for an unknown angle.</summary>
    public static float? Turn(int angle) => angle switch
    {
        0 => 0f,
        90 => -90f,
        180 => 180f,
        270 => 90f,
        _ => null,
    };

    /// <summary>
    /// The texture region that mirrors the picture left to right on screen once it is turned by
    /// <paramref name="turnDegrees"/>: on its side the texture's vertical axis is the screen's horizontal one.
    /// </summary>
    public static RectF MirrorUv(float turnDegrees)
    {
        var quarters = (int)MathF.Round(turnDegrees / 90f);
        return (quarters & 1) == 1 ? new RectF(0, 1, 1, -1) : new RectF(1, 0, -1, 1);
    }

    private static bool IsQuarterTurn(int angle) => angle is 90 or 270;
}
