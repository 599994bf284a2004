using System.Globalization;
using System.Text;
using Zumvo.Engine;

/// <summary>
/// A text field with a floating label and a length budget: the large placeholder label <see cref="rectTitle"/>
/// gives way to the small one <see cref="rectTitleLittle"/> above the text when the field is pressed, and comes
/// back when editing ends on an empty field. Each change is cut to <see cref="limit"/>, counting 2 for every
/// character beyond ASCII when <see cref="isLimitChinese"/> is set and 1 otherwise; characters (surrogate pairs,
/// combining sequences) are never split.
/// </summary>
public sealed class InputFieldHelper : Component, IPointerDownHandler
{
    private const float EmptyHeight = 112;
    private const float EditingHeight = 148;

    private InputField? field;
    private RectTransform? rect;
    private bool listening;

    /// <summary>The large label shown over an empty field.</summary>
    public RectTransform? rectTitle;

    /// <summary>The small label shown above the text while editing or filled.</summary>
    public RectTransform? rectTitleLittle;

    /// <summary>The length budget; 0 or less for none.</summary>
    public int limit;

    /// <summary>Count characters beyond ASCII (Chinese) twice.</summary>
    public bool isLimitChinese;

    /// <summary>Raised after the field was pressed and its labels switched.</summary>
    public event Action? onPointerDown;

    protected override void Awake()
    {
        field = GetComponent<InputField>();
        rect = GetComponent<RectTransform>();
        if (field is null) Log.Warning($"InputFieldHelper on {GameObject}: no InputField");
    }

    protected override void Start()
    {
        if (field is null || listening) return;
        field.OnEndEdit += OnEndEdit;
        field.OnValueChanged += OnValueChange;
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (field is null || !listening) return;
        field.OnEndEdit -= OnEndEdit;
        field.OnValueChanged -= OnValueChange;
    }

    /// <summary>Switches to the small label and makes room for it.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Log.Debug("OnPointerClick");
        SetShown(rectTitle, false);
        SetShown(rectTitleLittle, true);
        if (rect is not null && rect.Height < EditingHeight) rect.SetSizeWithCurrentAnchors(1, EditingHeight);
        onPointerDown?.Invoke();
    }

    /// <summary>Shows the labels for the field's current text (after the text was set from code).</summary>
    public void Refresh()
    {
        if (field is null || field.Text.Length == 0)
        {
            EmptyLayout();
            return;
        }
        SetShown(rectTitle, false);
        SetShown(rectTitleLittle, true);
        GetComponent<InputFieldScaler>()?.Refresh();
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> whose cost stays within <paramref name="limit"/>: each
    /// character (text element) costs the number of its code points, a code point beyond ASCII counting 2 when
    /// <paramref name="isLimitChinese"/>. A limit of 0 or less keeps the whole text.
    /// </summary>
    public static string LimitText(string text, int limit, bool isLimitChinese)
    {
        if (limit <= 0 || string.IsNullOrEmpty(text)) return text ?? "";
        var count = 0;
        var end = 0;
        while (end < text.Length)
        {
            var length = StringInfo.GetNextTextElementLength(text.AsSpan(end));
            var cost = 0;
            foreach (var rune in text.AsSpan(end, length).EnumerateRunes()) cost += isLimitChinese && rune.Utf8SequenceLength > 1 ? 2 : 1;
            if (count + cost > limit) break;
            count += cost;
            end += length;
        }
        return end == text.Length ? text : text[..end];
    }

    private void OnEndEdit(string text)
    {
        Log.Debug("onEndEdit" + Loggable(text));
        if (text.Length == 0) EmptyLayout();
    }

    private void OnValueChange(string text)
    {
        Log.Debug("onValueChange：" + Loggable(text));
        var limited = LimitText(text, limit, isLimitChinese);
        if (!string.Equals(limited, text, StringComparison.Ordinal)) field?.SetTextWithoutNotify(limited);
        Log.Debug("onValueChange limit ：" + Loggable(limited) + "长度：" + Encoding.Default.GetByteCount(limited));
    }

    private void EmptyLayout()
    {
        rect?.SetSizeWithCurrentAnchors(1, EmptyHeight);
        SetShown(rectTitle, true);
        SetShown(rectTitleLittle, false);
    }

    /// <summary>The text as it may appear in the log: never a password's.</summary>
    private string Loggable(string text) => field?.ContentType == InputContentType.Password ? "(password)" : text;

    private static void SetShown(RectTransform? target, bool shown)
    {
        if (target is not null && !target.Destroyed) target.GameObject.SetActive(shown);
    }
}
