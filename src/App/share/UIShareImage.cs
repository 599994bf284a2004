using Zumvo.Engine;

/// <summary>The share card drawn off screen: its own canvas, kept inactive so it never shows on screen; the
/// capture draws it into a render target. <see cref="shareImg"/>'s centre fixes the rectangle read back.</summary>
public sealed class UIShareImage : Component
{
    public RectTransform? shareImg;
    public Image? imgHead;
    public Text? txtNickName;
    public Text? txtDate;
    public Image? imgBackground;
    public Text? txtNumber;
    public Text? txtNumberTitle;
    public Image? txtNumberIcon;
    public Text? txtCal;
    public Text? txtDuration;

    /// <summary>The card's canvas (on this object).</summary>
    public Canvas? Canvas => GetComponent<Canvas>();
}
