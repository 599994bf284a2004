using System.Numerics;

namespace Zumvo.Engine;

/// <summary>Draws the caret and the selection of an <see cref="InputField"/>; lives on a child of the field's
/// text object and shares the text's space. Also keeps a single line scrolled so the caret stays visible.</summary>
internal sealed class InputCaret : Graphic
{
    private static readonly RectF Flat = new(0, 0, 1, 1);

    public InputField? Field { get; set; }

    public override bool HitTest(Vector2 screenPoint) => false;

    public override void PopulateMesh(UiMesh mesh, Color tint)
    {
        if (Field is not { IsFocused: true, TextComponent: { } text } field) return;
        var buffer = field.Buffer;
        var gen = text.Generator;
        var off = text.ScrollOffset;
        mesh.SetTexture(null);
        if (buffer.HasSelection)
        {
            var rect = text.RectTransform.Rect;
            var color = Fade(field.SelectionColor, tint);
            var a = buffer.DisplayIndex(buffer.SelectionStart);
            var b = buffer.DisplayIndex(buffer.SelectionEnd);
            var chars = gen.Characters;
            foreach (var line in gen.Lines)
            {
                var x0 = float.PositiveInfinity;
                var x1 = float.NegativeInfinity;
                for (var k = line.FirstCharacter; k < line.FirstCharacter + line.CharacterCount; k++)
                {
                    var c = chars[k];
                    if (c.Index < a || c.Index >= b) continue;
                    x0 = MathF.Min(x0, c.X + off.X);
                    x1 = MathF.Max(x1, c.X + c.Advance + off.X);
                }
                if (!buffer.MultiLine)
                {
                    x0 = MathF.Max(x0, rect.X);
                    x1 = MathF.Min(x1, rect.XMax);
                }
                if (x1 > x0) mesh.AddRect(new RectF(x0, line.Top - line.Height + off.Y, x1 - x0, line.Height), Flat, color);
            }
            return;
        }
        if (!field.CaretVisible) return;
        var r = gen.GetCaretRect(buffer.DisplayIndex(buffer.Caret), field.CaretWidth);
        mesh.AddRect(r with { X = r.X + off.X, Y = r.Y + off.Y }, Flat, Fade(field.CaretColor, tint));
    }

    /// <summary>Scrolls a single-line text that is wider than its rectangle so that the caret is inside it and no
    /// empty room shows past either end; resets the scroll when the text fits.</summary>
    public static void UpdateScroll(Text text, TextEditBuffer buffer, float caretWidth)
    {
        var gen = text.Generator;
        var rect = text.RectTransform.Rect;
        if (gen.Lines.Count == 0 || gen.Lines[0].Width <= rect.Width)
        {
            text.ScrollOffset = Vector2.Zero;
            return;
        }
        var line = gen.Lines[0];
        var off = text.ScrollOffset.X;
        var caretX = gen.GetCaretRect(buffer.DisplayIndex(buffer.Caret), 0).X;
        if (caretX + off < rect.X) off = rect.X - caretX;
        if (caretX + off > rect.XMax - caretWidth) off = rect.XMax - caretWidth - caretX;
        off = Math.Clamp(off, rect.XMax - caretWidth - (line.X + line.Width), rect.X - line.X);
        text.ScrollOffset = new Vector2(off, 0);
    }

    private static Color Fade(Color c, Color tint) => c with { A = (byte)(c.A * tint.A / 255) };
}
