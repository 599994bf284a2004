using Plinth;

namespace Game.Squat;

/// <summary>The squat game's result page.</summary>
public sealed class UITarget : IPanel
{
    public const string Key = "Assets/Games/Squat/Prefabs/UI/UITarget.prefab";

    /// <summary>Hides Continue, shows Again (after victory).</summary>
    public void ShowAgain() { }

    public override void Open() => SetShown(true);

    public override void Close() => SetShown(false);

    public override void Refresh() { }
}
