using Zumvo.Engine;

/// <summary>Grows a text field with its text: its height is <see cref="fixHeight"/> plus the height the text needs,
/// set when first active and on every change and end of edit.</summary>
public sealed class InputFieldScaler : Component
{
    private InputField? field;
    private RectTransform? rect;
    private Action<string>? onText;

    /// <summary>Height of the field without text, in canvas units.</summary>
    public float fixHeight = 112;

    protected override void Awake()
    {
        field = GetComponent<InputField>();
        rect = GetComponent<RectTransform>();
        if (field is null) Log.Warning($"InputFieldScaler on {GameObject}: no InputField");
    }

    protected override void Start()
    {
        if (field is not null)
        {
            onText = _ => Refresh();
            field.OnValueChanged += onText;
            field.OnEndEdit += onText;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (field is null || onText is null) return;
        field.OnValueChanged -= onText;
        field.OnEndEdit -= onText;
    }

    /// <summary>Sets the height to <see cref="fixHeight"/> plus the text's preferred height.</summary>
    public void Refresh()
    {
        if (rect is null) return;
        var textHeight = field?.TextComponent?.PreferredHeight ?? 0f;
        if (!float.IsFinite(textHeight) || textHeight < 0) textHeight = 0;
        rect.SetSizeWithCurrentAnchors(1, fixHeight + textHeight);
    }
}
