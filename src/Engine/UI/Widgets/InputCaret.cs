namespace Zumvo.Engine;

/// <summary>Draws the caret and the selection of an <see cref="InputField"/>; lives on a child of the field's
/// text object and shares the text's space.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    public override void PopulateMesh(UiMesh mesh, Color tint) => Field?.PopulateCaret(mesh, tint);

    public override bool HitTest(System.Numerics.Vector2 screenPoint) => false;
}
