namespace Game.FruitSlice;

/// <summary>The fruit-slice start page.</summary>
public sealed class UIGuide : GuideBase, IFruitGuide
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UIGuide.prefab";

    public GameModel gameModel { get; set; } = GameModel.Arcade;

    public int targetValue { get; set; } = FruitTargets.Default;

    public void Show() => Open();

    public override void StartGame() => FruitSlice.Of(World)?.Init();

    public override void SubTarget() { }

    public override void AddTarget() { }

    public override void Refresh() { }
}
