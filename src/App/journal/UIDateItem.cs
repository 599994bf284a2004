using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>One calendar cell of the journal: the day number (or "今"), the mark of a day with exercise and the
/// selection ring. Cells with <see cref="stateID"/> 0 ignore clicks; the others select their day.</summary>
public sealed class UIDateItem : Component, IPointerClickHandler
{
    private static readonly Color Ink = Hex("#434C56");
    private static readonly Color Teal = Hex("#00C6B3");
    private static readonly Color Gold = Hex("#FCC719");

    public Text? txtDay;
    public Image? signImg;
    public Image? selectImg;

    /// <summary>The cell's date (date part only).</summary>
    public DateTime date;

    public UIClock? uIClock;

    /// <summary>0 not selectable, 1 selectable, 2 marked day, 3 today marked.</summary>
    public int stateID;

    private bool isToday;

    /// <summary>Sets the date; the text is "今" for today, else the day number.</summary>
    public void SetDate(DateTime value, DateTime today)
    {
        date = value.Date;
        isToday = date == today.Date;
        if (txtDay is not null) txtDay.Content = isToday ? "今" : date.Day.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Outside the month shown.</summary>
    public void LastDateState()
    {
        Ring(false);
        Mark(false);
        DayColor(Color.Black.WithAlpha(0.15f));
        stateID = 0;
    }

    /// <summary>In the month, after today.</summary>
    public void OtherDateState()
    {
        Ring(false);
        Mark(false);
        DayColor(Color.White.WithAlpha(0.6f));
        stateID = 0;
    }

    /// <summary>In the month, today or earlier.</summary>
    public void DefaultState()
    {
        Ring(false);
        Mark(false);
        DayColor(Color.White);
        stateID = 1;
    }

    /// <summary>A day with exercise.</summary>
    public void SignSate()
    {
        Mark(true);
        if (isToday)
        {
            MarkColor(Gold);
            DayColor(Color.White);
            stateID = 3;
            return;
        }
        var ringShown = selectImg is { GameObject.ActiveSelf: true };
        MarkColor(ringShown ? Teal : Color.White);
        DayColor(ringShown ? Color.White : Ink);
        stateID = 2;
    }

    public void SelectedState()
    {
        Ring(true);
        if (stateID == 2) MarkColor(Teal);
        DayColor(Color.White);
    }

    public void NoSelect()
    {
        Ring(false);
        if (stateID != 2) return;
        MarkColor(Color.White);
        DayColor(Ink);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (stateID > 0) uIClock?.SelectDay(this);
    }

    private void Ring(bool shown) => selectImg?.GameObject.SetActive(shown);

    private void Mark(bool shown) => signImg?.GameObject.SetActive(shown);

    private void MarkColor(Color c)
    {
        if (signImg is not null) signImg.Color = c;
    }

    private void DayColor(Color c)
    {
        if (txtDay is not null) txtDay.Color = c;
    }

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
}
