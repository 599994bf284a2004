namespace Zumvo.Engine;

/// <summary>Arranges its children left to right (see <see cref="HorizontalOrVerticalLayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>Collects the children and sums their widths.</summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>Takes the largest of the children's heights.</summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    /// <summary>Sets widths and x positions in a row.</summary>
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    /// <summary>Sets heights and y positions across the row.</summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
