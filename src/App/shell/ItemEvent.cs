using Plinth;
using Zumvo.Engine;

/// <summary>
/// A game card: shrinks a little while pressed and loads its game when tapped. A card of a game that is not
/// out yet (<see cref="comingSoon"/>) only says so in a short tip.
/// </summary>
public sealed class ItemEvent : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string ComingSoonTip = "该游戏即将上线，敬请期待~";
    private const float PressedScale = 0.95f;
    private const float ScaleSeconds = 0.1f;

    /// <summary>The game this card loads; <see cref="GameType.None"/> for a card that does nothing.</summary>
    public GameType gameType;

    /// <summary>True for a game that is announced but not playable yet.</summary>
    public bool comingSoon;

    /// <summary>The card's own button.</summary>
    public Button? btLoad;

    protected override void Awake() => btLoad?.OnClick.AddListener(OnClick);

    protected override void OnDestroy() => btLoad?.OnClick.RemoveListener(OnClick);

    public void OnPointerDown(PointerEventData eventData) => ScaleTo(PressedScale);

    public void OnPointerUp(PointerEventData eventData) => ScaleTo(1f);

    private void ScaleTo(float scale)
    {
        if (GetComponent<RectTransform>() is { } rt) rt.ScaleTo(scale, ScaleSeconds);
    }

    private void OnClick()
    {
        if (comingSoon)
        {
            Hall.Of(World)?.ShowMassage(ComingSoonTip);
            return;
        }
        if (gameType != GameType.None) Hall.Of(World)?.LoadGame(gameType.ToString());
    }
}
