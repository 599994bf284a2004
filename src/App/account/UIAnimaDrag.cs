using System.Globalization;
using System.Numerics;
using Zumvo.Engine;

/// <summary>
/// A value dial: rows of numbers (the object's children with a text) dragged up and down, wrapping from
/// <see cref="maxValue"/> to <see cref="minValue"/>, snapping to the slots on release; the centre row is the value. A
/// day-of-month dial follows the days of its <see cref="year"/> and <see cref="month"/> dials.
/// </summary>
public sealed class UIAnimaDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly Color CentreColor = new(0x00, 0xC3, 0xB8);
    private static readonly Color RowColor = new(0x88, 0x9B, 0xAE);

    public int minValue;
    public int maxValue = 9;
    public int initValue;

    /// <summary>Vertical distance between rows.</summary>
    public float itemSpace = 64;

    /// <summary>Drag multiplier.</summary>
    public float dragSpeed = 1;

    /// <summary>Scale of the centre row.</summary>
    public float bigRatio = 1.2f;

    /// <summary>Appended to every number.</summary>
    public string unit = "";

    /// <summary>A day-of-month dial: its range follows <see cref="year"/> and <see cref="month"/>.</summary>
    public bool isDayTime;
    public UIAnimaDrag? year;
    public UIAnimaDrag? month;

    /// <summary>The rows, top to bottom.</summary>
    public readonly List<RectTransform> items = [];

    /// <summary>The slots: the rows' positions when the dial became active, top first.</summary>
    public readonly List<Vector2> itemPos = [];

    /// <summary>The number each row shows, top to bottom.</summary>
    public readonly List<int> values = [];

    public int middleIndex;

    private int Range => Math.Max(1, maxValue - minValue + 1);

    protected override void OnEnable()
    {
        if (items.Count == 0)
        {
            foreach (var child in GameObject.Children)
            {
                if (child.GetComponent<Text>() is not null && child.GetComponent<RectTransform>() is { } rect) items.Add(rect);
            }
            foreach (var item in items) itemPos.Add(item.AnchoredPosition);
        }
        middleIndex = items.Count / 2;
        if (isDayTime && year is not null && month is not null) maxValue = ProfileForm.DaysInMonth(year.initValue, month.initValue);
        Relabel();
    }

    protected override void OnDisable() => initValue = GetCurValue();

    protected override void Update()
    {
        if (!isDayTime || year is null || month is null || items.Count == 0) return;
        var days = ProfileForm.DaysInMonth(year.GetCurValue(), month.GetCurValue());
        if (days == maxValue) return;
        maxValue = days;
        initValue = Math.Min(GetCurValue(), days);
        Relabel();
    }

    /// <summary>The number in the centre row (the initial value before the dial was first shown).</summary>
    public int GetCurValue() => values.Count > middleIndex ? values[middleIndex] : Wrap(initValue);

    /// <summary>Puts <paramref name="value"/> in the centre and redraws the rows on their slots.</summary>
    public void SetValue(int value)
    {
        initValue = value;
        if (items.Count > 0) Relabel();
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => DragBy(eventData.Delta.Y);

    public void OnEndDrag(PointerEventData eventData) => Snap(0.15f);

    /// <summary>Moves every row by a pointer movement of <paramref name="dy"/> (screen y, downward positive).</summary>
    public void DragBy(float dy)
    {
        if (items.Count == 0) return;
        var move = -dy * dragSpeed;
        foreach (var item in items) item.AnchoredPosition += new Vector2(0, move);
        var top = itemPos[0].Y;
        var bottom = itemPos[^1].Y;
        var span = items.Count * itemSpace;
        for (var guard = 0; guard < items.Count * 4; guard++)
        {
            if (items[0].AnchoredPosition.Y > top + itemSpace / 2)
            {
                var row = items[0];
                items.RemoveAt(0);
                items.Add(row);
                var v = Wrap(values[^1] + 1);
                values.RemoveAt(0);
                values.Add(v);
                row.AnchoredPosition -= new Vector2(0, span);
                SetText(row, v);
            }
            else if (items[^1].AnchoredPosition.Y < bottom - itemSpace / 2)
            {
                var row = items[^1];
                items.RemoveAt(items.Count - 1);
                items.Insert(0, row);
                var v = Wrap(values[0] - 1);
                values.RemoveAt(values.Count - 1);
                values.Insert(0, v);
                row.AnchoredPosition += new Vector2(0, span);
                SetText(row, v);
            }
            else
            {
                break;
            }
        }
        var centre = itemPos[middleIndex].Y;
        foreach (var item in items)
        {
            var d = MathF.Abs(centre - item.AnchoredPosition.Y) / (2 * itemSpace);
            if (d > 1) continue;
            item.LocalScale = new Vector3(MathF.Max(1, bigRatio - d * (bigRatio - 1)));
            if (d > 0.5f && item.GetComponent<Text>() is { } text) text.Color = RowColor;
        }
    }

    /// <summary>Moves each row to its slot over <paramref name="seconds"/> (0: at once) and colours the centre row.</summary>
    public void Snap(float seconds)
    {
        var centre = itemPos.Count > middleIndex ? itemPos[middleIndex].Y : 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            Tweens.Kill(World, item);
            if (seconds > 0) item.AnchorPos(itemPos[i], seconds).SetUpdate(true);
            else item.AnchoredPosition = itemPos[i];
            var scale = Math.Clamp(bigRatio - MathF.Abs(centre - itemPos[i].Y) * (bigRatio - 1) / (2 * itemSpace), 1, MathF.Max(1, bigRatio));
            item.LocalScale = new Vector3(scale);
            if (item.GetComponent<Text>() is { } text) text.Color = i == middleIndex ? CentreColor : RowColor;
        }
    }

    private void Relabel()
    {
        values.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var v = Wrap(initValue + i - middleIndex);
            values.Add(v);
            SetText(items[i], v);
        }
        Snap(0);
    }

    // Into minValue..maxValue, however far outside.
    private int Wrap(int v) => minValue + (int)(((long)v - minValue) % Range + Range) % Range;

    private void SetText(RectTransform row, int v)
    {
        if (row.GetComponent<Text>() is { } text) text.Content = v.ToString(CultureInfo.InvariantCulture) + unit;
    }
}
