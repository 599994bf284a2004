using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Mesh building for images: nine-slice, tiling and fills, in the graphic's own space (y up). UV
/// rectangles have their origin top-left, so a rectangle's bottom edge maps to the UV rectangle's YMax.</summary>
internal static class ImageGeometry
{
    /// <summary>Nine-slice with borders (left, bottom, right, top) in rect units; UV borders in UV units.</summary>
    public static void Sliced(UiMesh mesh, RectF rect, RectF uv, Vector4 border, Vector4 uvBorder, bool fillCenter, Color color)
    {
        border = AdjustBorders(border, rect.Size);
        Span<float> xs = [rect.X, rect.X + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [uv.X, uv.X + uvBorder.X, uv.XMax - uvBorder.Z, uv.XMax];
        Span<float> vs = [uv.YMax, uv.YMax - uvBorder.Y, uv.Y + uvBorder.W, uv.Y];
        for (var ix = 0; ix < 3; ix++)
        {
            for (var iy = 0; iy < 3; iy++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                mesh.AddRect(
                    new RectF(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]),
                    new RectF(us[ix], vs[iy + 1], us[ix + 1] - us[ix], vs[iy] - vs[iy + 1]),
                    color);
            }
        }
    }

    /// <summary>Borders scaled down along an axis whose size is smaller than the two borders together.</summary>
    public static Vector4 AdjustBorders(Vector4 border, Vector2 size)
    {
        var h = border.X + border.Z;
        if (h > 0 && size.X < h)
        {
            var f = MathF.Max(0, size.X) / h;
            border.X *= f;
            border.Z *= f;
        }
        var v = border.Y + border.W;
        if (v > 0 && size.Y < v)
        {
            var f = MathF.Max(0, size.Y) / v;
            border.Y *= f;
            border.W *= f;
        }
        return border;
    }

    /// <summary>The sprite repeated at <paramref name="tile"/> size from the bottom-left, partial tiles cut.</summary>
    public static void Tiled(UiMesh mesh, RectF rect, RectF uv, Vector2 tile, Color color)
    {
        const int MaxTiles = 4096;
        if (tile.X <= 0 || tile.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var count = MathF.Ceiling(rect.Width / tile.X) * MathF.Ceiling(rect.Height / tile.Y);
        if (count > MaxTiles) tile *= MathF.Sqrt(count / MaxTiles);
        for (var y = rect.Y; y < rect.YMax - 1e-3f; y += tile.Y)
        {
            var h = MathF.Min(tile.Y, rect.YMax - y);
            var fy = h / tile.Y;
            for (var x = rect.X; x < rect.XMax - 1e-3f; x += tile.X)
            {
                var w = MathF.Min(tile.X, rect.XMax - x);
                var fx = w / tile.X;
                mesh.AddRect(new RectF(x, y, w, h), new RectF(uv.X, uv.YMax - uv.Height * fy, uv.Width * fx, uv.Height * fy), color);
            }
        }
    }

    /// <summary>A filled image: <paramref name="amount"/> (0..1) of the rectangle revealed by <paramref name="method"/>.</summary>
    public static void Filled(UiMesh mesh, RectF rect, RectF uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var w = rect.Width * amount;
                var x = origin == 1 ? rect.XMax - w : rect.X;
                var uw = uv.Width * amount;
                var ux = origin == 1 ? uv.XMax - uw : uv.X;
                mesh.AddRect(rect with { X = x, Width = w }, uv with { X = ux, Width = uw }, color);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = rect.Height * amount;
                var y = origin == 1 ? rect.YMax - h : rect.Y;
                var vh = uv.Height * amount;
                var vy = origin == 1 ? uv.Y : uv.YMax - vh;
                mesh.AddRect(rect with { Y = y, Height = h }, uv with { Y = vy, Height = vh }, color);
                return;
            }
        }
        Vector2 centre;
        float low;
        float range;
        switch (method)
        {
            case FillMethod.Radial90:
                (centre, low) = (origin & 3) switch
                {
                    1 => (new Vector2(0, 1), -90f),
                    2 => (new Vector2(1, 1), 180f),
                    3 => (new Vector2(1, 0), 90f),
                    _ => (new Vector2(0, 0), 0f),
                };
                range = 90;
                break;
            case FillMethod.Radial180:
                (centre, low) = (origin & 3) switch
                {
                    1 => (new Vector2(0, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    3 => (new Vector2(1, 0.5f), 90f),
                    _ => (new Vector2(0.5f, 0), 0f),
                };
                range = 180;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                low = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                range = 360;
                break;
        }
        // Clockwise runs from the far end of the range down (decreasing angles, y up).
        var start = clockwise && range < 360 ? low + range : low;
        var sweep = (clockwise ? -range : range) * amount;
        Sector(mesh, rect, uv, centre, start, sweep, color);
    }

    /// <summary>The part of the rectangle swept by a ray from <paramref name="centre"/> (unit-square coordinates),
    /// as a fan whose outer points lie on the rectangle's edges, one triangle per edge piece.</summary>
    private static void Sector(UiMesh mesh, RectF rect, RectF uv, Vector2 centre, float startDeg, float sweepDeg, Color color)
    {
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0;
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        var span = MathF.Abs(sweepDeg);
        var dir = MathF.Sign(sweepDeg);
        foreach (var c in corners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var t = Mod360((a - startDeg) * dir);
            if (t > 1e-4f && t < span - 1e-4f) angles[count++] = t;
        }
        angles[count++] = span;
        angles[1..(count - 1)].Sort();
        var prev = EdgePoint(centre, startDeg);
        for (var i = 1; i < count; i++)
        {
            var next = EdgePoint(centre, startDeg + dir * angles[i]);
            // Keep the winding of AddQuad (clockwise with y up).
            if (dir > 0) AddTriangle(mesh, rect, uv, centre, next, prev, color);
            else AddTriangle(mesh, rect, uv, centre, prev, next, color);
            prev = next;
        }
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="deg"/> leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 c, float deg)
    {
        var r = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        var p = c + d * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    private static void AddTriangle(UiMesh mesh, RectF rect, RectF uv, Vector2 a, Vector2 b, Vector2 c, Color color) =>
        mesh.AddTriangle(Vertex(rect, uv, a, color), Vertex(rect, uv, b, color), Vertex(rect, uv, c, color));

    private static UiVertex Vertex(RectF rect, RectF uv, Vector2 n, Color color) =>
        new(rect.Min + n * rect.Size, new Vector2(uv.X + n.X * uv.Width, uv.Y + (1 - n.Y) * uv.Height), color);
}
