using System.Numerics;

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
    private bool focused;
    private long focusFrame = -1;
    private double blinkStart;
    private Text? textComponent;
    private Graphic? placeholder;
    private InputCaret? caretGraphic;

    internal TextEditBuffer Buffer { get; } = new();

    /// <summary>Raised with the new text whenever it changes (typing, deleting, pasting, or setting <see cref="Text"/>).</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when editing ends (Enter, Escape, a press elsewhere, deactivation).</summary>
    public event Action<string>? OnEndEdit;

    /// <summary>Raised with the text after <see cref="OnEndEdit"/> when Enter ends editing a single-line field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>The text shown and edited; setting it applies the line mode, the content type and the character limit.</summary>
    public string Text
    {
        get => Buffer.Text;
        set => SetText(value, notify: true);
    }

    /// <summary>The text component that displays the field; the field turns its rich text off, and for a single
    /// line its wrapping, and scrolls it horizontally.</summary>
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
        get => Buffer.CharacterLimit;
        set
        {
            Buffer.CharacterLimit = Math.Max(0, value);
            SetText(Buffer.Text, notify: true);
        }
    }

    /// <summary>What may be typed; setting it re-validates the text.</summary>
    public InputContentType ContentType
    {
        get => Buffer.ContentType;
        set
        {
            Buffer.ContentType = value;
            SetText(Buffer.Text, notify: true);
            UpdateLabel();
        }
    }

    /// <summary>Enter types a newline instead of ending the edit, lines wrap, and no line is truncated.</summary>
    public bool MultiLine
    {
        get => Buffer.MultiLine;
        set
        {
            Buffer.MultiLine = value;
            ConfigureText();
            SetText(Buffer.Text, notify: true);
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
    [NotDuplicated]
    public int CaretPosition
    {
        get => Buffer.Caret;
        set => Select(value, value);
    }

    /// <summary>The end of the selection that stays put while the caret moves.</summary>
    public int SelectionAnchor => Buffer.Anchor;

    /// <summary>Start of the selected range (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Buffer.SelectionStart;

    /// <summary>End of the selected range.</summary>
    public int SelectionEnd => Buffer.SelectionEnd;

    /// <summary>The selected part of the text ("" when nothing is selected).</summary>
    public string SelectedText => Buffer.SelectedText;

    /// <summary>The field's rect transform (added when missing).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>True in the visible half of the blink period (real time since the caret last moved).</summary>
    internal bool CaretVisible =>
        CaretBlinkRate <= 0 || (Time.RealNow - blinkStart) % (1.0 / CaretBlinkRate) < 0.5 / CaretBlinkRate;

    /// <summary>Sets the text like <see cref="Text"/> but without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects from <paramref name="selectionAnchor"/> to <paramref name="caretPosition"/> (clamped, snapped to text elements).</summary>
    public void Select(int selectionAnchor, int caretPosition)
    {
        Buffer.Select(selectionAnchor, caretPosition);
        ResetBlink();
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll() => Select(0, Buffer.Text.Length);

    /// <summary>Takes the focus with the caret at the end; nothing if already focused or not interactable.</summary>
    public void ActivateInputField()
    {
        if (focused || !Interactable) return;
        focused = true;
        focusFrame = Time.FrameCount;
        Select(Buffer.Text.Length, Buffer.Text.Length);
        EnsureCaret();
    }

    /// <summary>Drops the focus and raises <see cref="OnEndEdit"/>; nothing if not focused.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Buffer.Select(Buffer.Caret, Buffer.Caret);
        if (caretGraphic is { Destroyed: false }) caretGraphic.Enabled = false;
        OnEndEdit?.Invoke(Buffer.Text);
    }

    /// <summary>Takes the focus and puts the caret where the press is (shift extends the selection).</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable) return;
        var wasFocused = focused;
        ActivateInputField();
        focusFrame = Time.FrameCount;
        var index = IndexAtScreen(eventData.Position);
        Select(wasFocused && Shift(World.Input) ? Buffer.Anchor : index, index);
    }

    /// <summary>Takes the focus if the press did not already.</summary>
    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Starts selecting with the pointer from where it was pressed.</summary>
    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Moves the caret to the pointer, keeping the anchor: the range in between is selected.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (focused) Select(Buffer.Anchor, IndexAtScreen(eventData.Position));
    }

    /// <summary>Nothing: the selection stays.</summary>
    public void OnEndDrag(PointerEventData eventData) { }

    protected override void Start()
    {
        ConfigureText();
        UpdateLabel();
    }

    protected override void OnDisable() => DeactivateInputField();

    /// <summary>A copy takes over the copied caret object (unfocused) instead of making a second one.</summary>
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        if (((InputField)source).caretGraphic is not { Destroyed: false } caret || map.Remap(caret) is not { } copied || copied == caret) return;
        caretGraphic = copied;
        copied.Enabled = false;
    }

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
        if (caretGraphic is { Destroyed: false })
        {
            caretGraphic.RectTransform.Pivot = textComponent.RectTransform.Pivot;
            caretGraphic.Enabled = focused;
        }
        if (!Buffer.MultiLine) InputCaret.UpdateScroll(textComponent, Buffer, CaretWidth);
    }

    private void ProcessKeys(IInput input)
    {
        var shift = Shift(input);
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        var b = Buffer;
        var shortcut = false;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { SelectAll(); shortcut = true; }
            if (input.GetKeyDown(Key.C)) { Copy(); shortcut = true; }
            if (input.GetKeyDown(Key.X)) { if (Copy()) Edit(b.Replace("")); shortcut = true; }
            if (input.GetKeyRepeat(Key.V)) { Paste(); shortcut = true; }
        }
        if (input.GetKeyRepeat(Key.Left))
        {
            if (!shift && b.HasSelection) Select(b.SelectionStart, b.SelectionStart);
            else Move(ctrl ? b.WordStart(b.Caret) : b.Previous(b.Caret), shift);
        }
        if (input.GetKeyRepeat(Key.Right))
        {
            if (!shift && b.HasSelection) Select(b.SelectionEnd, b.SelectionEnd);
            else Move(ctrl ? b.WordEnd(b.Caret) : b.Next(b.Caret), shift);
        }
        if (input.GetKeyRepeat(Key.Home)) Move(b.MultiLine && !ctrl ? b.LineStart(b.Caret) : 0, shift);
        if (input.GetKeyRepeat(Key.End)) Move(b.MultiLine && !ctrl ? b.LineEnd(b.Caret) : b.Text.Length, shift);
        if (b.MultiLine && input.GetKeyRepeat(Key.Up)) Move(VerticalNeighbour(+1), shift);
        if (b.MultiLine && input.GetKeyRepeat(Key.Down)) Move(VerticalNeighbour(-1), shift);
        if (input.GetKeyRepeat(Key.Backspace) && !ReadOnly) Edit(b.Delete(backward: true, ctrl));
        if (input.GetKeyRepeat(Key.Delete) && !ReadOnly) Edit(b.Delete(backward: false, ctrl));
        if (!shortcut && input.TextInput.Length > 0 && !ReadOnly) Edit(b.Replace(input.TextInput));
        if (b.MultiLine && !ctrl)
        {
            if (input.GetKeyRepeat(Key.Enter) && !ReadOnly) Edit(b.Replace("\n"));
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            OnSubmit?.Invoke(b.Text);
            return;
        }
        if (input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private static bool Shift(IInput input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    private void Move(int to, bool extend) => Select(extend ? Buffer.Anchor : to, to);

    /// <summary>After an edit of the buffer: show it and report a change.</summary>
    private void Edit(bool changed)
    {
        ResetBlink();
        if (!changed) return;
        UpdateLabel();
        OnValueChanged?.Invoke(Buffer.Text);
    }

    /// <summary>Copies the selection to the clipboard; true when it was copied and may be cut.</summary>
    private bool Copy()
    {
        if (ContentType == InputContentType.Password || !Buffer.HasSelection || World.GetService<IClipboard>() is not { } clipboard) return false;
        clipboard.SetText(Buffer.SelectedText);
        return !ReadOnly;
    }

    private void Paste()
    {
        var clip = World.GetService<IClipboard>()?.GetText();
        if (string.IsNullOrEmpty(clip) || ReadOnly) return;
        Edit(Buffer.Replace(Buffer.MultiLine ? clip.Replace("\r\n", "\n") : clip.Replace("\r", "").Replace("\n", "")));
    }

    private void SetText(string? value, bool notify)
    {
        var changed = Buffer.Set(value);
        UpdateLabel();
        if (changed && notify) OnValueChanged?.Invoke(Buffer.Text);
    }

    /// <summary>The index on the line above (+1) or below (-1) the caret at the caret's x.</summary>
    private int VerticalNeighbour(int direction)
    {
        if (textComponent is null) return Buffer.Caret;
        var gen = textComponent.Generator;
        var lines = gen.Lines;
        if (lines.Count == 0) return Buffer.Caret;
        var r = gen.GetCaretRect(Buffer.DisplayIndex(Buffer.Caret), 0);
        if (direction > 0 && r.YMax >= lines[0].Top - 0.01f) return 0;
        if (direction < 0 && r.Y <= lines[^1].Top - lines[^1].Height + 0.01f) return Buffer.Text.Length;
        var y = direction > 0 ? r.YMax + r.Height / 2 : r.Y - r.Height / 2;
        return Buffer.TextIndex(gen.GetCharacterIndex(new Vector2(r.X, y)));
    }

    private int IndexAtScreen(Vector2 screen)
    {
        if (textComponent is null) return Buffer.Text.Length;
        if (textComponent.RectTransform.ScreenToLocal(screen) is not { } local) return Buffer.Caret;
        return Buffer.TextIndex(textComponent.Generator.GetCharacterIndex(local - textComponent.ScrollOffset));
    }

    private void ResetBlink() => blinkStart = Time.RealNow;

    private void ConfigureText()
    {
        if (textComponent is null) return;
        textComponent.RichText = false;
        textComponent.HorizontalOverflow = Buffer.MultiLine ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        textComponent.ClipHorizontally = !Buffer.MultiLine;
        if (!Buffer.MultiLine) return;
        textComponent.VerticalOverflow = VerticalOverflow.Overflow;
        textComponent.ScrollOffset = Vector2.Zero;
    }

    private void UpdateLabel()
    {
        if (textComponent is not null)
        {
            var shown = Buffer.Display(MaskCharacter);
            if (!string.Equals(shown, textComponent.Content, StringComparison.Ordinal)) textComponent.Content = shown;
        }
        if (placeholder is not null) placeholder.Enabled = Buffer.Text.Length == 0;
    }

    private void EnsureCaret()
    {
        if (textComponent is null) return;
        if (caretGraphic is { Destroyed: false })
        {
            if (caretGraphic.GameObject.Parent == textComponent.GameObject)
            {
                caretGraphic.Enabled = true;
                return;
            }
            World.Destroy(caretGraphic.GameObject);
        }
        var go = textComponent.GameObject.CreateChild("Caret");
        var rt = go.AddComponent<RectTransform>();
        rt.StretchToParent();
        rt.Pivot = textComponent.RectTransform.Pivot;
        caretGraphic = go.AddComponent(new InputCaret { Field = this, RaycastTarget = false });
    }
}
