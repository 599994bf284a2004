using System.Globalization;
using System.Numerics;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// A bar chart of the month's daily totals above the journal's calendar: per day one bar of the game's figure
/// (jumps, squats, or the fruit-slice score) in white and a slim orange bar of kilocalories beside it, each
/// scaled to the month's largest day. Columns are made once for 31 days and reused; days past the month's end hide.
/// </summary>
public sealed class UIMonthChart : Component
{
    /// <summary>Height of a non-zero bar at the least, so a small day stays visible.</summary>
    public const float MinBar = 4f;

    private const int MaxDays = 31;

    /// <summary>The area the columns fill; bars grow up from its bottom edge.</summary>
    public RectTransform? plot;

    public Text? txtPeak;
    public Text? txtPeakCalories;
    public Text? txtLegendValue;

    /// <summary>The legend swatch of the figure's bars.</summary>
    public Image? imgLegendValue;

    /// <summary>The rounded bar shape (nine-sliced); plain rectangles without it.</summary>
    public Sprite? barSprite;

    public Color valueColor = Color.White;
    public Color calorieColor = new(255, 159, 67);

    private readonly List<(GameObject Column, Image Value, Image Calories, Text Label)> columns = [];

    /// <summary>Day columns in day order (index 0 is the 1st); a hidden column is past the month's end.</summary>
    public IReadOnlyList<(GameObject Column, Image Value, Image Calories, Text Label)> Columns => columns;

    /// <summary>The days drawn with bars at the last <see cref="Show"/>: "25日 100 / 10千卡", comma-separated.</summary>
    public string Summary { get; private set; } = "";

    /// <summary>The figure a day's bar shows for <paramref name="game"/>.</summary>
    public static int Figure(GameType game, Record r) => game == GameType.FruitSlice ? r.extra.score : r.value;

    /// <summary>Bar height for <paramref name="amount"/> of a month whose largest day is <paramref name="peak"/>.</summary>
    public static float BarHeight(int amount, int peak, float plotHeight)
    {
        if (amount <= 0 || peak <= 0 || plotHeight <= 0) return 0f;
        return MathF.Max(MinBar, plotHeight * MathF.Min(1f, amount / (float)peak));
    }

    /// <summary>Draws the month of <paramref name="month"/> from its day records (several records of a day add up).</summary>
    public void Show(DateTime month, IReadOnlyList<Record> records, GameType game)
    {
        if (plot is null) return;
        if (imgLegendValue is not null) imgLegendValue.Color = valueColor;
        if (txtLegendValue is not null) txtLegendValue.Content = game switch
        {
            GameType.FruitSlice => "得分",
            GameType.Squat => "深蹲个数",
            _ => "跳绳个数",
        };
        var days = DateTime.DaysInMonth(month.Year, month.Month);
        var figure = new int[days];
        var kcal = new int[days];
        foreach (var r in records)
        {
            if (!ApiJson.TryReadDate(r.date, out var d) || d.Year != month.Year || d.Month != month.Month) continue;
            figure[d.Day - 1] += Math.Max(0, Figure(game, r));
            kcal[d.Day - 1] += Math.Max(0, r.calories / 1000);
        }
        Summary = string.Join(", ", Enumerable.Range(0, days).Where(i => figure[i] > 0 || kcal[i] > 0)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i + 1}日 {figure[i]} / {kcal[i]}千卡")));
        var peak = figure.Max();
        var peakCal = kcal.Max();
        Build();
        var width = plot.Width / MaxDays;
        var height = plot.Height;
        for (var i = 0; i < MaxDays; i++)
        {
            var (column, value, calories, label) = columns[i];
            column.SetActive(i < days);
            if (i >= days) continue;
            var rt = column.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(width * (i + 0.5f) + (MaxDays - days) * width * 0.5f, 0);
            rt.SizeDelta = new Vector2(width, 0);
            value.Color = valueColor;
            calories.Color = calorieColor;
            Bar(value, BarHeight(figure[i], peak, height), width * 0.5f, -width * 0.1f);
            Bar(calories, BarHeight(kcal[i], peakCal, height), width * 0.22f, width * 0.26f);
            var day = i + 1;
            label.Content = day == 1 || day % 5 == 0 && day < days - 2 || day == days ? day.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (txtPeak is not null) txtPeak.Content = peak.ToString(CultureInfo.InvariantCulture);
        if (txtPeakCalories is not null) txtPeakCalories.Content = peakCal.ToString(CultureInfo.InvariantCulture) + " 千卡";
    }

    private static void Bar(Image bar, float height, float width, float x)
    {
        bar.GameObject.SetActive(height > 0);
        var rt = bar.RectTransform;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, 0);
    }

    private void Build()
    {
        if (columns.Count > 0 || plot is null) return;
        var rounded = barSprite;
        for (var i = 0; i < MaxDays; i++)
        {
            var column = plot.GameObject.CreateChild("Day" + (i + 1).ToString(CultureInfo.InvariantCulture));
            var rt = column.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0.5f, 0);
            Image MakeBar(string name)
            {
                var go = column.CreateChild(name);
                var r = go.AddComponent<RectTransform>();
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
                r.Pivot = new Vector2(0.5f, 0);
                var image = go.AddComponent<Image>();
                image.RaycastTarget = false;
                if (rounded is not null)
                {
                    image.Sprite = rounded;
                    image.Type = ImageType.Sliced;
                }
                return image;
            }
            var value = MakeBar("Value");
            var calories = MakeBar("Calories");
            var labelObject = column.CreateChild("Label");
            var lr = labelObject.AddComponent<RectTransform>();
            lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 0);
            lr.Pivot = new Vector2(0.5f, 1);
            lr.AnchoredPosition = new Vector2(0, -6);
            lr.SizeDelta = new Vector2(48, 28);
            var label = labelObject.AddComponent<Text>();
            label.FontSize = 18;
            label.Alignment = TextAnchor.UpperCenter;
            label.Color = new Color(255, 255, 255, 200);
            label.RaycastTarget = false;
            label.HorizontalOverflow = HorizontalOverflow.Overflow;
            columns.Add((column, value, calories, label));
        }
    }
}
