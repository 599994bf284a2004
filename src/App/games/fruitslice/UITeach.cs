using Plinth;

namespace Game.FruitSlice;

/// <summary>The teaching panel with the two practice viruses.</summary>
public sealed class UITeach : IPanel
{
    public const string Key = "Assets/Games/FruitSlice/Prefabs/UI/UITeach.prefab";

    /// <summary>Practice viruses caught; at 2 the game starts.</summary>
    public int step { get; set; }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
