namespace Game.Squat;

/// <summary>The squat game's start page.</summary>
public sealed class UIGuide : GuideBase, ISquatGuide
{
    public const string Key = "Assets/Games/Squat/Prefabs/UI/UIGuide.prefab";

    public int targetNumber { get; set; } = SquatTargets.DefaultNumber;

    public int targetGroup { get; set; } = SquatTargets.DefaultGroup;

    public void Show() => SetShown(true);


    public override void StartGame() => Squat.Of(World)?.StartGame();

    public override void SubTarget() { }

    public override void AddTarget() { }

    public override void Refresh() { }
}
