using Plinth;
using Zumvo.Engine;

/// <summary>The profile editor's sex sheet.</summary>
public sealed class UIEditorSex : Component
{
    public AnimaButtom? animaButtom;
    public Toggle? tgBoy;
    public Toggle? tgGirl;
}
