using Plinth;
using Zumvo.Engine;

/// <summary>The profile editor's birth date sheet: year, month and day dials.</summary>
public sealed class UIEditorBirth : Component
{
    public AnimaButtom? animaButtom;
    public UIAnimaDrag? year;
    public UIAnimaDrag? month;
    public UIAnimaDrag? day;
    public Button? btConfirm;
}
