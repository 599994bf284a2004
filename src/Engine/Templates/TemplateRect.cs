using System.Numerics;

namespace Zumvo.Engine;

/// <summary>The "rect" of a template node; values left out keep the rect transform's defaults (or the base's).</summary>
internal sealed record TemplateRect
{
    public Vector2? AnchorMin { get; init; }
    public Vector2? AnchorMax { get; init; }
    public Vector2? Pivot { get; init; }
    public Vector2? Position { get; init; }
    public Vector2? Size { get; init; }
    public Vector3? Scale { get; init; }
    public float? Rotation { get; init; }

    /// <summary>This rect with the values <paramref name="top"/> gives replacing these.</summary>
    public TemplateRect Overlay(TemplateRect top) => new()
    {
        AnchorMin = top.AnchorMin ?? AnchorMin,
        AnchorMax = top.AnchorMax ?? AnchorMax,
        Pivot = top.Pivot ?? Pivot,
        Position = top.Position ?? Position,
        Size = top.Size ?? Size,
        Scale = top.Scale ?? Scale,
        Rotation = top.Rotation ?? Rotation,
    };

    public void Apply(RectTransform rt)
    {
        if (AnchorMin is { } amin) rt.AnchorMin = amin;
        if (AnchorMax is { } amax) rt.AnchorMax = amax;
        if (Pivot is { } pivot) rt.Pivot = pivot;
        if (Position is { } pos) rt.AnchoredPosition = pos;
        if (Size is { } size) rt.SizeDelta = size;
        if (Scale is { } scale) rt.LocalScale = scale;
        if (Rotation is { } rotation) rt.LocalRotation = rotation;
    }
}
