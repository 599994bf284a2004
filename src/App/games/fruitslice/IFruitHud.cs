namespace Game.FruitSlice;

/// <summary>
/// The fruit-slice round's in-game panel as the round sees it. The round calls it when something is to be shown; the
/// panel reads the round's state (<see cref="FruitSlice.onceBDKill"/>, <see cref="FruitSlice.time"/>,
/// <see cref="FruitSlice.mistakesNum"/>, the mode) and never writes it.
/// </summary>
public interface IFruitHud
{
    /// <summary>A new game: clock 00:00, counter 0, the lives panel shown with three full icons in Arcade, hidden in Target.</summary>
    void Show(FruitSlice round);

    /// <summary>Hides the panel.</summary>
    void Close();

    /// <summary>A fixed step of a running clock passed: the clock text.</summary>
    void Ticked();

    /// <summary>The kill count changed: the counter.</summary>
    void KillsChanged();

    /// <summary>A kill continued a chain: "X" + <paramref name="hitCount"/>, scale reset and its animation restarted
    /// (1.5 over 0.15 s, back over 0.15 s, after 1.4 s shrink over 0.3 s; real time). The round adds the chain's bonus
    /// when that animation would end.</summary>
    void Combo(int hitCount);

    /// <summary>A bomb broke the chain: the combo display hides.</summary>
    void ComboAborted();

    /// <summary>Arcade: the life icon at <paramref name="index"/> plays its loss animation.</summary>
    void LifeLost(int index);

    /// <summary>Target: the banner with the kill count (the game is finishing).</summary>
    void ShowTargetBanner();
}
