using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Rectangle layout of a UI object, relative to its parent's rectangle (y up, like the layout numbers the
/// game uses): anchors as fractions of the parent, a pivot as a fraction of itself, the pivot's offset from
/// the anchor reference point, the size beyond the anchors' span, and a local scale and z rotation.
/// A rect transform without a parent rect transform is a root: its size is <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor, fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the object is positioned, scaled and rotated about, as a fraction of its own size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Scale about the pivot; z is kept for templates and tweens and does not affect 2D drawing.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>The parent's rect transform, or none for a root.</summary>
    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The parent's rectangle in the parent's own space (a root uses its own size, centred).</summary>
    public RectF ParentRectangle => ParentRect?.Rect ?? new RectF(0, 0, 0, 0);

    /// <summary>The object's rectangle in its own space: its pivot is the origin.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the anchors' span in the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            if (ParentRect is not { } parent) return SizeDelta;
            var ps = parent.Size;
            return (AnchorMax - AnchorMin) * ps + SizeDelta;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Where <see cref="AnchoredPosition"/> is measured from, in the parent's space.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            if (ParentRect is not { } parent) return Vector2.Zero;
            var pr = parent.Rect;
            var reference = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pr.Min + reference * pr.Size;
        }
    }

    /// <summary>The pivot's position in the parent's space. Setting it moves <see cref="AnchoredPosition"/>.</summary>
    [NotDuplicated]
    public Vector2 LocalPosition
    {
        get => AnchorReference + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference;
    }

    /// <summary>Maps this object's space into its parent's: scale, then rotate, then move to the pivot's position.</summary>
    public Matrix3x2 LocalToParent =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Maps this object's space into the space of its root (the canvas's own space, y up).</summary>
    public Matrix3x2 LocalToRoot
    {
        get
        {
            var m = LocalToParent;
            for (var p = ParentRect; p is not null; p = p.ParentRect) m *= p.LocalToParent;
            return m;
        }
    }

    /// <summary>The root of this layout tree (usually a canvas).</summary>
    public RectTransform Root
    {
        get
        {
            var r = this;
            while (r.ParentRect is { } p) r = p;
            return r;
        }
    }

    /// <summary>Maps root space (y up, origin at the root's pivot) to canvas pixels (origin top-left, y down).</summary>
    public static Matrix3x2 RootToScreen(RectTransform root)
    {
        var r = root.Rect;
        return Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(-r.X, r.YMax);
    }

    /// <summary>Maps this object's space to canvas pixels of its root.</summary>
    public Matrix3x2 LocalToScreen => LocalToRoot * RootToScreen(Root);

    /// <summary>A canvas-pixel point in this object's space; none if the transform cannot be inverted (zero scale).</summary>
    public Vector2? ScreenToLocal(Vector2 screen) =>
        Matrix3x2.Invert(LocalToScreen, out var inverse) ? Vector2.Transform(screen, inverse) : null;

    /// <summary>True when a canvas-pixel point lies inside this object's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } p && Rect.Contains(p);

    /// <summary>The four corners in canvas pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in canvas pixels.</summary>
    public RectF ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = (AnchorMax - AnchorMin) * parentSize;
        var d = SizeDelta;
        if (axis == 0) d.X = size - span.X; else d.Y = size - span.Y;
        SizeDelta = d;
    }

    /// <summary>Stretches to fill the parent exactly.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }
}
