namespace Game.FruitSlice;

/// <summary>The fruit-slice modes: endless with three lives, or a number of viruses to catch.</summary>
public enum GameModel
{
    Arcade = 1,
    Target = 2,
}
