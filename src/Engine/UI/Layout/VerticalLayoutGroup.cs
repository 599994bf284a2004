namespace Zumvo.Engine;

/// <summary>Arranges its children top to bottom (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>Collects the children and takes the largest of their widths.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    /// <summary>Sums the children's heights.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    /// <summary>Sets widths and x positions across the column.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    /// <summary>Sets heights and y positions down the column.</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}
