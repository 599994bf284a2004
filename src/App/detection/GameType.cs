/// <summary>The games, by the numbers passed to journals, sharing, web pages and result pages.</summary>
public enum GameType
{
    None = 0,
    Rope = 1,
    FruitSlice = 2,
    Squat = 3,
}
