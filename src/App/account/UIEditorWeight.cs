using Plinth;
using Zumvo.Engine;

/// <summary>The profile editor's weight sheet: whole kilograms and tenths.</summary>
public sealed class UIEditorWeight : Component
{
    public AnimaButtom? animaButtom;
    public UIAnimaDrag? weight;
    public UIAnimaDrag? weightFloat;
    public Button? btConfirm;
}
