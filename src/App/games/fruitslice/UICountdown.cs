using Plinth;

namespace Game.FruitSlice;

/// <summary>The start signal before a game.</summary>
public sealed class UICountdown : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UICountdown.prefab";

    /// <summary>Runs when the signal has played.</summary>
    public Action? countdonwEnd;

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
