using Plinth;
using Zumvo.Engine;

/// <summary>The profile editor's photo sheet: pick a photo from a file, or take one.</summary>
public sealed class UIEditorHead : Component
{
    public AnimaButtom? animaButtom;
    public Button? btOpenPhotos;
    public Button? btOpenCamera;
}
