namespace Game.FruitSlice;

/// <summary>The fruit-slice start page as the round sees it: the chosen mode and target, shown or hidden.</summary>
public interface IFruitGuide
{
    GameModel gameModel { get; }

    /// <summary>Viruses to catch in Target mode.</summary>
    int targetValue { get; }

    void Show();

    void Hide();
}
