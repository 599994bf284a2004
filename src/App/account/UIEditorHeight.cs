using Plinth;
using Zumvo.Engine;

/// <summary>The profile editor's height sheet (centimetres).</summary>
public sealed class UIEditorHeight : Component
{
    public AnimaButtom? animaButtom;
    public UIAnimaDrag? height;
    public Button? btConfirm;
}
