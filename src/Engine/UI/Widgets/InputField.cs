using System.Numerics;
using System.Text;

namespace Zumvo.Engine;

/// <summary>
/// A text entry box edited with the keyboard: typed text from <see cref="IInput.TextInput"/>, caret keys and
/// deletion with key repeat, selection with shift, the pointer or Ctrl+A, and copy, cut and paste through an
/// <see cref="IClipboard"/> service. It shows its text in <see cref="TextComponent"/> (masked for passwords),
/// shows <see cref="Placeholder"/> while empty, and draws a caret that blinks on real time. It takes the focus
/// when pressed and loses it on Enter (single line), Escape, a press elsewhere or when disabled.
/// Caret and selection positions are UTF-16 indices into <see cref="Text"/>, always between text elements.
/// </summary>
public sealed class InputField : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string text = "";
    private int caret;
    private int anchor;
    private bool focused;
    private long focusFrame = -1;
    private double blinkStart;
    private Text? textComponent;
    private Graphic? placeholder;
    private InputCaret? caretGraphic;
    private int characterLimit;
    private InputContentType contentType;
    private bool multiLine;

    /// <summary>Raised with the new text whenever it changes (typing, deleting, pasting, or setting <see cref="Text"/>).</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when editing ends (Enter, Escape, a press elsewhere, deactivation).</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Raised with the text after <see cref="OnEndEdit"/> when Enter ends editing a single-line field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>The text shown and edited; setting it applies the content type and the character limit.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The text component that displays the field; the field turns its rich text off.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            ConfigureText();
            UpdateLabel();
        }
    }

    /// <summary>Shown (enabled) only while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>Most text elements the text may hold; 0 for no limit. Setting it shortens the text if needed.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>What may be typed; setting it re-validates the text.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            SetText(text, notify: true);
            UpdateLabel();
        }
    }

    /// <summary>Enter types a newline instead of ending the edit, and lines wrap.</summary>
    public bool MultiLine
    {
        get => multiLine;
        set
        {
            multiLine = value;
            ConfigureText();
            SetText(text, notify: true);
        }
    }

    /// <summary>Whether the field takes the focus when pressed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The text can be selected and copied but not changed by the user.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Caret blinks per second (real time); 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2;

    /// <summary>Colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(50, 50, 50);

    /// <summary>Colour of the selection highlight (drawn over the text, so keep it translucent).</summary>
    public Color SelectionColor { get; set; } = new(168, 206, 255, 192);

    /// <summary>Shown for each text element of a password.</summary>
    public char MaskCharacter { get; set; } = '*';

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsFocused => focused;

    /// <summary>The caret's index; setting it moves the caret there and clears the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set => Select(value, value);
    }

    /// <summary>The end of the selection that stays put while the caret moves.</summary>
    public int SelectionAnchor => anchor;

    /// <summary>Start of the selected range (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>End of the selected range.</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    /// <summary>The selected part of the text ("" when nothing is selected).</summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The field's rect transform (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Sets the text like <see cref="Text"/> but without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="selectionAnchor"/> to <paramref name="caretPosition"/> (clamped, snapped to text elements).</summary>
    public void Select(int selectionAnchor, int caretPosition)
    {
        anchor = TextElements.Snap(text, Math.Clamp(selectionAnchor, 0, text.Length));
        caret = TextElements.Snap(text, Math.Clamp(caretPosition, 0, text.Length));
        ResetBlink();
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() => Select(0, text.Length);

    /// <summary>Takes the focus with the caret at the end; nothing if already focused.</summary>
    public void ActivateInputField()
    {
        if (focused || !Interactable) return;
        focused = true;
        focusFrame = GameObject is null ? -1 : Time.FrameCount;
        caret = anchor = text.Length;
        EnsureCaret();
        ResetBlink();
    }

    /// <summary>Drops the focus and raises <see cref="OnEndEdit"/>; nothing if not focused.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        OnEndEdit?.Invoke(text);
    }

    /// <summary>Takes the focus and puts the caret where the press is (shift extends the selection).</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        var wasFocused = focused;
        ActivateInputField();
        focusFrame = Time.FrameCount;
        var index = IndexAtScreen(eventData.Position);
        if (wasFocused && Shift(World.Input)) Select(anchor, index);
        else Select(index, index);
    }

    /// <summary>Takes the focus if the press did not already.</summary>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Starts selecting with the pointer from where it was pressed.</summary>
    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Moves the caret to the pointer, keeping the anchor: the range in between is selected.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (focused) Select(anchor, IndexAtScreen(eventData.Position));
    }

    /// <summary>Nothing: the selection stays.</summary>
    public void OnEndDrag(PointerEventData eventData) { }

    protected override void Start()
    {
        ConfigureText();
        UpdateLabel();
    }

    protected override void OnDisable() => DeactivateInputField();

    protected override void Update()
    {
        if (!focused) return;
        if (!Interactable)
        {
            DeactivateInputField();
            return;
        }
        var input = World.Input;
        if (input.PointerDown && Time.FrameCount != focusFrame && !RectTransform.ContainsScreenPoint(input.PointerPosition))
        {
            DeactivateInputField();
            return;
        }
        ProcessKeys(input);
    }

    protected override void LateUpdate()
    {
        if (textComponent is null) return;
        if (caretGraphic is not null)
        {
            caretGraphic.RectTransform.Pivot = textComponent.RectTransform.Pivot;
            caretGraphic.Enabled = focused;
        }
        UpdateScroll();
    }

    private void ProcessKeys(IInput input)
    {
        var shift = Shift(input);
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        var shortcut = false;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { SelectAll(); shortcut = true; }
            if (input.GetKeyDown(Key.C)) { Copy(); shortcut = true; }
            if (input.GetKeyDown(Key.X)) { Copy(); if (contentType != InputContentType.Password) EditSelection(""); shortcut = true; }
            if (input.GetKeyRepeat(Key.V)) { Paste(); shortcut = true; }
        }
        if (input.GetKeyRepeat(Key.Left))
        {
            if (!shift && caret != anchor) Select(SelectionStart, SelectionStart);
            else Move(ctrl ? WordStart(caret) : TextElements.Previous(text, caret), shift);
        }
        if (input.GetKeyRepeat(Key.Right))
        {
            if (!shift && caret != anchor) Select(SelectionEnd, SelectionEnd);
            else Move(ctrl ? WordEnd(caret) : TextElements.Next(text, caret), shift);
        }
        if (input.GetKeyRepeat(Key.Home)) Move(multiLine && !ctrl ? LineStart(caret) : 0, shift);
        if (input.GetKeyRepeat(Key.End)) Move(multiLine && !ctrl ? LineEnd(caret) : text.Length, shift);
        if (multiLine && input.GetKeyRepeat(Key.Up)) Move(VerticalNeighbour(+1), shift);
        if (multiLine && input.GetKeyRepeat(Key.Down)) Move(VerticalNeighbour(-1), shift);
        if (input.GetKeyRepeat(Key.Backspace)) Delete(backward: true, ctrl);
        if (input.GetKeyRepeat(Key.Delete)) Delete(backward: false, ctrl);
        if (!shortcut && input.TextInput.Length > 0) EditSelection(input.TextInput);
        if (multiLine && !ctrl)
        {
            if (input.GetKeyRepeat(Key.Enter)) EditSelection("\n");
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            OnSubmit?.Invoke(text);
            return;
        }
        if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private static bool Shift(IInput input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    private void Move(int to, bool extend) => Select(extend ? anchor : to, to);

    private void Delete(bool backward, bool word)
    {
        if (ReadOnly) return;
        if (caret != anchor)
        {
            EditSelection("");
            return;
        }
        var other = backward
            ? word ? WordStart(caret) : TextElements.Previous(text, caret)
            : word ? WordEnd(caret) : TextElements.Next(text, caret);
        if (other == caret) return;
        Select(other, caret);
        EditSelection("");
    }

    private void Copy()
    {
        if (contentType == InputContentType.Password || caret == anchor) return;
        World.GetService<IClipboard>()?.SetText(SelectedText);
    }

    private void Paste()
    {
        var clip = World.GetService<IClipboard>()?.GetText();
        if (string.IsNullOrEmpty(clip)) return;
        EditSelection(multiLine ? clip.Replace("\r\n", "\n") : clip.Replace("\r", "").Replace("\n", ""));
    }

    /// <summary>Replaces the selection with <paramref name="input"/>, typed one code point at a time through the
    /// content type and the limit (the rest is dropped at the first one that would exceed it).</summary>
    private void EditSelection(string input)
    {
        if (ReadOnly) return;
        var start = SelectionStart;
        var value = caret != anchor ? text.Remove(start, SelectionEnd - start) : text;
        var changed = !ReferenceEquals(value, text);
        var pos = start;
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune) && !(rune.Value == '\n' && multiLine)) continue;
            var piece = InputValidation.Validate(contentType, value, pos, rune);
            if (piece is null) continue;
            var candidate = value.Insert(pos, piece);
            if (characterLimit > 0 && TextElements.Count(candidate) > characterLimit) break;
            value = candidate;
            pos += piece.Length;
            changed = true;
        }
        caret = anchor = pos;
        ResetBlink();
        if (!changed) return;
        text = value;
        caret = anchor = TextElements.Snap(text, pos);
        UpdateLabel();
        OnValueChanged?.Invoke(text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!multiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (contentType is not (InputContentType.Standard or InputContentType.Password))
        {
            var sb = new StringBuilder(value.Length);
            foreach (var rune in value.EnumerateRunes())
            {
                if (InputValidation.Validate(contentType, sb.ToString(), sb.Length, rune) is { } piece) sb.Append(piece);
            }
            value = sb.ToString();
        }
        if (characterLimit > 0) value = TextElements.Truncate(value, characterLimit);
        if (string.Equals(value, text, StringComparison.Ordinal))
        {
            UpdateLabel();
            return;
        }
        text = value;
        caret = TextElements.Snap(text, Math.Min(caret, text.Length));
        anchor = TextElements.Snap(text, Math.Min(anchor, text.Length));
        UpdateLabel();
        if (notify) OnValueChanged?.Invoke(text);
    }

    private int WordStart(int from)
    {
        if (contentType == InputContentType.Password) return 0;
        var i = from;
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return TextElements.Snap(text, i);
    }

    private int WordEnd(int from)
    {
        if (contentType == InputContentType.Password) return text.Length;
        var i = from;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return TextElements.Snap(text, i);
    }

    private int LineStart(int from)
    {
        var nl = from > 0 ? text.LastIndexOf('\n', from - 1) : -1;
        return nl + 1;
    }

    private int LineEnd(int from)
    {
        var nl = text.IndexOf('\n', from);
        return nl < 0 ? text.Length : nl;
    }

    /// <summary>The index on the line above (+1) or below (-1) the caret at the caret's x.</summary>
    private int VerticalNeighbour(int direction)
    {
        if (textComponent is null) return caret;
        var gen = textComponent.Generator;
        var r = gen.GetCaretRect(DisplayIndex(caret), 0);
        var lines = gen.Lines;
        if (lines.Count == 0) return caret;
        if (direction > 0 && r.YMax >= lines[0].Top - 0.01f) return 0;
        if (direction < 0 && r.Y <= lines[^1].Top - lines[^1].Height + 0.01f) return text.Length;
        var y = direction > 0 ? r.YMax + r.Height / 2 : r.Y - r.Height / 2;
        return TextIndex(gen.GetCharacterIndex(new Vector2(r.X, y)));
    }

    private int IndexAtScreen(Vector2 screen)
    {
        if (textComponent is null) return text.Length;
        if (textComponent.RectTransform.ScreenToLocal(screen) is not { } local) return caret;
        return TextIndex(textComponent.Generator.GetCharacterIndex(local - textComponent.ScrollOffset));
    }

    private int DisplayIndex(int textIndex) =>
        contentType == InputContentType.Password ? TextElements.Count(text.AsSpan(0, textIndex)) : textIndex;

    private int TextIndex(int displayIndex) =>
        contentType == InputContentType.Password ? TextElements.IndexOfElement(text, displayIndex) : TextElements.Snap(text, displayIndex);

    private void ResetBlink() => blinkStart = GameObject is null ? 0 : Time.RealNow;

    private void ConfigureText()
    {
        if (textComponent is null) return;
        textComponent.RichText = false;
        textComponent.HorizontalOverflow = multiLine ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        textComponent.ClipHorizontally = !multiLine;
        if (!multiLine) return;
        textComponent.VerticalOverflow = VerticalOverflow.Overflow;
        textComponent.ScrollOffset = Vector2.Zero;
    }

    private void UpdateLabel()
    {
        if (textComponent is not null)
        {
            var shown = contentType == InputContentType.Password ? new string(MaskCharacter, TextElements.Count(text)) : text;
            if (!string.Equals(shown, textComponent.Content, StringComparison.Ordinal)) textComponent.Content = shown;
        }
        if (placeholder is not null) placeholder.Enabled = text.Length == 0;
    }

    private void EnsureCaret()
    {
        if (textComponent is null || caretGraphic is { Destroyed: false } && caretGraphic.GameObject.Parent == textComponent.GameObject) return;
        if (caretGraphic is { Destroyed: false }) World.Destroy(caretGraphic.GameObject);
        var go = textComponent.GameObject.CreateChild("Caret");
        var rt = go.AddComponent<RectTransform>();
        rt.StretchToParent();
        rt.Pivot = textComponent.RectTransform.Pivot;
        caretGraphic = go.AddComponent(new InputCaret { Field = this, RaycastTarget = false });
    }

    /// <summary>Keeps the caret of a single-line field inside the text's rectangle by scrolling the text.</summary>
    private void UpdateScroll()
    {
        if (textComponent is null || multiLine) return;
        var gen = textComponent.Generator;
        var rect = textComponent.RectTransform.Rect;
        if (gen.Lines.Count == 0)
        {
            textComponent.ScrollOffset = Vector2.Zero;
            return;
        }
        var line = gen.Lines[0];
        if (line.Width <= rect.Width)
        {
            textComponent.ScrollOffset = Vector2.Zero;
            return;
        }
        var off = textComponent.ScrollOffset.X;
        var caretX = gen.GetCaretRect(DisplayIndex(caret), 0).X;
        if (caretX + off < rect.X) off = rect.X - caretX;
        if (caretX + off > rect.XMax - CaretWidth) off = rect.XMax - CaretWidth - caretX;
        off = Math.Clamp(off, rect.XMax - CaretWidth - (line.X + line.Width), rect.X - line.X);
        textComponent.ScrollOffset = new Vector2(off, 0);
    }

    /// <summary>Caret or selection geometry in the text's space, for <see cref="InputCaret"/>.</summary>
    internal void PopulateCaret(UiMesh mesh, Color tint)
    {
        if (!focused || textComponent is null) return;
        var gen = textComponent.Generator;
        var off = textComponent.ScrollOffset;
        var rect = textComponent.RectTransform.Rect;
        var white = new RectF(0, 0, 1, 1);
        mesh.SetTexture(null);
        if (caret != anchor)
        {
            var color = SelectionColor with { A = (byte)(SelectionColor.A * tint.A / 255) };
            var a = DisplayIndex(SelectionStart);
            var b = DisplayIndex(SelectionEnd);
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
                if (!multiLine)
                {
                    x0 = MathF.Max(x0, rect.X);
                    x1 = MathF.Min(x1, rect.XMax);
                }
                if (x1 > x0) mesh.AddRect(new RectF(x0, line.Top - line.Height + off.Y, x1 - x0, line.Height), white, color);
            }
            return;
        }
        if (CaretBlinkRate > 0)
        {
            var period = 1.0 / CaretBlinkRate;
            if ((Time.RealNow - blinkStart) % period >= period / 2) return;
        }
        var r = gen.GetCaretRect(DisplayIndex(caret), CaretWidth);
        mesh.AddRect(r with { X = r.X + off.X, Y = r.Y + off.Y }, white, CaretColor with { A = (byte)(CaretColor.A * tint.A / 255) });
    }
}
