using System.Numerics;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The journal's title bar: clear over the coloured top while the list is at the top, turning white with the
/// title and glyphs in the game's colour as the list scrolls up (fully after 88 units); the background behind
/// the list follows the scroll and stretches when the list is pulled down past its top.
/// </summary>
public sealed class UIRecordContentAnima : Component
{
    /// <summary>Scroll offset at which the bar is fully white.</summary>
    public const float FullAt = 88f;

    public RectTransform? Content;
    public RectTransform? BGImage;
    public Image? imgTitle;
    public Text? txtTitleMonth;
    public Graphic? imgBack, imgAdd, imgSub;
    public float difference;
    public float alpha;
    public Color bgColorWhite = Color.White.WithAlpha(0);
    public Color fontColorGreen;
    public Color fontColorWhite = Color.White;
    public Color color;
    public UIClockInit? uIClockInit;

    private float? contentTop;
    private float? bgHeight;
    private Color? glyphColor;
    private Graphic?[] glyphs = [];

    // What the last drawn frame showed: nothing is set again while the scroll and the colour stay.
    private float shownY = float.NaN;
    private Color shownGreen;

    protected override void OnEnable()
    {
        bgColorWhite = Color.White.WithAlpha(0);
        fontColorGreen = uIClockInit?.uIMainColor ?? UIClockInit.MainColor(GameType.Rope);
        // The glyphs' own colour, taken once: later they hold the tint of the last scroll.
        glyphColor ??= imgBack?.Color ?? Color.White;
        fontColorWhite = glyphColor.Value;
        glyphs = [imgBack, imgAdd, imgSub, txtTitleMonth];
        shownY = float.NaN;
        if (Content is null) return;
        contentTop ??= Content.AnchoredPosition.Y;
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = contentTop.Value };
    }

    protected override void Update()
    {
        if (Content is null) return;
        contentTop ??= Content.AnchoredPosition.Y;
        fontColorGreen = uIClockInit?.uIMainColor ?? fontColorGreen;
        var y = Content.AnchoredPosition.Y - contentTop.Value;
        if (y == shownY && fontColorGreen == shownGreen) return;
        shownY = y;
        shownGreen = fontColorGreen;
        difference = y;
        if (y >= 1)
        {
            alpha = y / FullAt;
            if (imgTitle is not null)
            {
                imgTitle.GameObject.SetActive(true);
                imgTitle.Color = Color.White.WithAlpha(MathF.Min(alpha, 1));
            }
            color = Mix(fontColorWhite, fontColorGreen, MathF.Min(alpha, 1));
            Tint(color);
            if (BGImage is not null) BGImage.AnchoredPosition = new Vector2(0, y);
        }
        else
        {
            imgTitle?.GameObject.SetActive(false);
            Tint(fontColorWhite);
            if (BGImage is not null) BGImage.AnchoredPosition = Vector2.Zero;
        }
        if (BGImage is not null)
        {
            bgHeight ??= BGImage.SizeDelta.Y;
            BGImage.SizeDelta = BGImage.SizeDelta with { Y = bgHeight.Value + (y <= 0 ? -2 * y : 0) };
        }
    }

    private void Tint(Color c)
    {
        foreach (var g in glyphs)
        {
            if (g is not null) g.Color = c with { A = 255 };
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t),
        (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t));
}
