using Plinth;
using Zumvo.Engine;

/// <summary>The journal page's colours and pictures of the game shown.</summary>
public sealed class UIClockInit : Component
{
    public UIClock? uIClock;
    public Image? Main, RecordIcon, MonthRecordIcon;
    public GameObject? imgRecordScore, imgMonthRecordScore;
    public GameObject? Line_ItemType2, Line_ItemType3;

    /// <summary>Per game: element 0 the main picture, element 1 the record icon.</summary>
    public Sprite[] ropeImageInit = [], fruitSliceImageInit = [], squatImageInit = [];

    /// <summary>Images tinted with the game's colour (the calendar block, buttons).</summary>
    public Graphic[] tinted = [];

    public Color uIMainColor = MainColor(GameType.Rope);

    /// <summary>The single page's instance in its world, or none.</summary>
    public static UIClockInit? Of(World world) => world.GetService<UIClockInit>() is { Destroyed: false } live ? live : null;

    protected override void Awake() => World.SetService(this);

    protected override void OnDestroy()
    {
        if (World.GetService<UIClockInit>() == this) World.RemoveService(this);
    }

    /// <summary>The game's colour: Rope (0, 0.72, 0.69), FruitSlice (0.64, 0.5, 0.98), Squat (0.26, 0.67, 0.94).</summary>
    public static Color MainColor(GameType game) => game switch
    {
        GameType.FruitSlice => Rgb(0.64f, 0.5f, 0.98f),
        GameType.Squat => Rgb(0.26f, 0.67f, 0.94f),
        _ => Rgb(0, 0.72f, 0.69f),
    };

    /// <summary>Applies the game's colour, pictures, score blocks and separators.</summary>
    public void GameUIInit(GameType game)
    {
        uIMainColor = MainColor(game);
        var fruit = game == GameType.FruitSlice;
        imgRecordScore?.SetActive(fruit);
        imgMonthRecordScore?.SetActive(fruit);
        Line_ItemType2?.SetActive(!fruit);
        Line_ItemType3?.SetActive(fruit);
        var set = game switch
        {
            GameType.FruitSlice => fruitSliceImageInit,
            GameType.Squat => squatImageInit,
            _ => ropeImageInit,
        };
        if (set.Length > 0) SetSprite(Main, set[0]);
        if (set.Length > 1)
        {
            SetSprite(RecordIcon, set[1]);
            SetSprite(MonthRecordIcon, set[1]);
        }
        foreach (var g in tinted)
        {
            if (g is { Destroyed: false }) g.Color = uIMainColor with { A = g.Color.A };
        }
    }

    private static void SetSprite(Image? image, Sprite sprite)
    {
        if (image is not null) image.Sprite = sprite;
    }

    private static Color Rgb(float r, float g, float b) =>
        new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));
}
