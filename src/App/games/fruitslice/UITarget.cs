using Plinth;

namespace Game.FruitSlice;

/// <summary>The fruit-slice result page.</summary>
public sealed class UITarget : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UITarget.prefab";

    /// <summary>Exit and continue shown (pause).</summary>
    public void ContinueState() { }

    /// <summary>Exit and next game shown (every end).</summary>
    public void NextGameState() { }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
