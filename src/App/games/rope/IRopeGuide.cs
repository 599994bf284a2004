namespace Game.Rope;

/// <summary>The rope game's start page as the round sees it: the chosen target, shown or hidden.</summary>
public interface IRopeGuide
{
    /// <summary>Minutes in <see cref="GameModel.Timing"/>, jumps in <see cref="GameModel.Free"/>.</summary>
    int targetValue { get; }

    void Show();

    void Hide();
}
