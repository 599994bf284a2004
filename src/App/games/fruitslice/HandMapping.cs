using System.Numerics;
using Zumvo.Engine;

namespace Game.FruitSlice;

/// <summary>
/// Maps body key points onto the canvas where the player sees them and canvas points onto the play plane z = 0.
/// Key points are pixels of the upright camera picture (origin top-left); the picture lies on the canvas at a rect
/// laid out to cover it. <see cref="Update"/> takes the current sizes, so a resized window maps anew.
/// </summary>
public sealed class HandMapping
{
    /// <summary>How far beyond the wrist the hand sits, as a share of the forearm.</summary>
    public const float Reach = 0.333f;

    /// <summary>Lowest wrist confidence that shows a hand.</summary>
    public const float MinScore = 0.15f;

    public Vector2 UprightSize { get; private set; }
    public RectF PictureRect { get; private set; }
    public Vector2 CanvasSize { get; private set; }

    /// <summary>False until a picture size and rect are known.</summary>
    public bool Ready => UprightSize.X > 0 && UprightSize.Y > 0 && PictureRect.Width > 0 && PictureRect.Height > 0;

    /// <summary>Takes the picture's size, its rect on the canvas and the canvas size (all may change any step).</summary>
    public void Update(Vector2 uprightSize, RectF pictureRect, Vector2 canvasSize)
    {
        UprightSize = uprightSize;
        PictureRect = pictureRect;
        CanvasSize = canvasSize;
    }

    /// <summary>The rect that covers <paramref name="canvas"/> with a picture of <paramref name="picture"/>, centred
    /// and cut on one axis.</summary>
    public static RectF Cover(Vector2 picture, Vector2 canvas)
    {
        if (picture.X <= 0 || picture.Y <= 0) return new RectF(0, 0, canvas.X, canvas.Y);
        var scale = MathF.Max(canvas.X / picture.X, canvas.Y / picture.Y);
        var w = picture.X * scale;
        var h = picture.Y * scale;
        return new RectF((canvas.X - w) * 0.5f, (canvas.Y - h) * 0.5f, w, h);
    }

    /// <summary>The canvas point (origin top-left) of a key point. The camera picture is shown mirrored (the player
    /// sees themselves as in a mirror), so x is turned over within the picture's rect.</summary>
    public Vector2 ToCanvas(Vector2 keyPoint)
    {
        if (!Ready) return keyPoint;
        return new Vector2(
            PictureRect.XMax - keyPoint.X * PictureRect.Width / UprightSize.X,
            PictureRect.Y + keyPoint.Y * PictureRect.Height / UprightSize.Y);
    }

    /// <summary>The hand's canvas point: the forearm from <paramref name="elbow"/> to <paramref name="wrist"/>
    /// extended by a third.</summary>
    public Vector2 HandPoint(Vector2 elbow, Vector2 wrist)
    {
        var e = ToCanvas(elbow);
        var w = ToCanvas(wrist);
        return w + (w - e) * Reach;
    }

    /// <summary>The camera ray through a canvas point.</summary>
    public Ray3D Ray(Camera3D camera, Vector2 canvasPoint)
    {
        var viewport = CanvasSize.X > 0 && CanvasSize.Y > 0
            ? canvasPoint * camera.ViewportSize / CanvasSize
            : canvasPoint;
        return camera.ViewportPointToRay(viewport);
    }

    /// <summary>Where the ray meets the plane z = 0; the ray's origin when it runs parallel to it or away from it.</summary>
    public static Vector3 OnPlane(Ray3D ray)
    {
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return ray.Origin with { Z = 0 };
        var t = -ray.Origin.Z / ray.Direction.Z;
        if (t < 0) return ray.Origin with { Z = 0 };
        var p = ray.Origin + ray.Direction * t;
        return p with { Z = 0 };
    }
}
