using Zumvo.Engine;

namespace Zumvo.Tests.Account;

/// <summary>The value dial: labelling with wrap-around, drags across the ends, and the day dial following its month.</summary>
public sealed class ValueDialTests
{
    private readonly TestWorld w = new();

    private UIAnimaDrag Dial(int min, int max, int init, int rows = 5, bool active = true)
    {
        var go = w.Scene.CreateObject("dial");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var dial = go.AddComponent<UIAnimaDrag>();
        (dial.minValue, dial.maxValue, dial.initValue, dial.itemSpace) = (min, max, init, 60);
        for (var i = 0; i < rows; i++)
        {
            var row = go.CreateChild("Row" + i);
            row.AddComponent<RectTransform>().AnchoredPosition = new System.Numerics.Vector2(0, (rows / 2 - i) * 60);
            row.AddComponent<Text>();
        }
        if (active) go.SetActive(true);
        return dial;
    }

    private static string[] Shown(UIAnimaDrag dial) => dial.items.Select(i => i.GetComponent<Text>()!.Content).ToArray();

    [Theory]
    [InlineData(1, 12, 1, new[] { "11", "12", "1", "2", "3" })]
    [InlineData(1, 12, 12, new[] { "10", "11", "12", "1", "2" })]
    [InlineData(0, 9, 5, new[] { "3", "4", "5", "6", "7" })]
    [InlineData(1, 2, 1, new[] { "1", "2", "1", "2", "1" })] // fewer values than rows still wraps into the range
    [InlineData(1, 12, 40, new[] { "2", "3", "4", "5", "6" })] // an initial value outside the range is brought into it
    public void RowsShowTheNeighboursOfTheInitialValue(int min, int max, int init, string[] rows)
    {
        var dial = Dial(min, max, init);
        Assert.Equal(rows, Shown(dial));
        Assert.Equal(int.Parse(rows[2]), dial.GetCurValue());
    }

    [Theory]
    [InlineData(-60, 2)]   // dragged up one row: the next value comes to the centre
    [InlineData(-120, 3)]
    [InlineData(60, 12)]   // dragged down one row past the start: the end of the range
    [InlineData(-720, 1)]  // a whole turn
    public void DraggingMovesTheValueAcrossTheEnds(float dy, int value)
    {
        var dial = Dial(1, 12, 1);
        for (var moved = 0f; MathF.Abs(moved) < MathF.Abs(dy); moved += 10) dial.DragBy(MathF.Sign(dy) * 10); // pointer moves, screen y down
        dial.Snap(0);
        Assert.Equal(value, dial.GetCurValue());
    }

    [Fact]
    public void ADayDialFollowsTheDaysOfItsMonth()
    {
        var year = Dial(1990, 2030, 2021);
        var month = Dial(1, 12, 1);
        var day = Dial(1, 31, 31, active: false);
        (day.isDayTime, day.year, day.month) = (true, year, month);
        day.GameObject.SetActive(true);
        Assert.Equal(31, day.GetCurValue());

        month.SetValue(2);
        w.Step();
        Assert.Equal(28, day.maxValue);
        Assert.Equal(28, day.GetCurValue());
        Assert.Equal(["26", "27", "28", "1", "2"], Shown(day));
    }

    [Fact]
    public void ADeactivatedDialKeepsItsValueForTheNextShowing()
    {
        var dial = Dial(1, 12, 1);
        dial.DragBy(-60);
        dial.Snap(0);
        dial.GameObject.SetActive(false);
        Assert.Equal(2, dial.initValue);
        dial.GameObject.SetActive(true);
        Assert.Equal(["12", "1", "2", "3", "4"], Shown(dial));
    }
}
