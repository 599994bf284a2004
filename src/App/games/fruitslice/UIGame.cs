using Plinth;

namespace Game.FruitSlice;

/// <summary>The fruit-slice in-game panel.</summary>
public sealed class UIGame : IPanel, IFruitHud
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIGame.prefab";

    public void Show(FruitSlice round) => SetShown(true);

    public void Ticked() { }

    public void KillsChanged() { }

    public void Combo(int hitCount) { }

    public void ComboAborted() { }

    public void LifeLost(int index) { }

    public void ShowTargetBanner() { }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
