namespace Game.Squat;

/// <summary>The squat game's camera panel.</summary>
public sealed class UIRender : Game.Rope.UIRender
{
    /// <summary>Resource key of the squat camera panel's template.</summary>
    public new const string Key = "Assets/Games/Squat/Prefabs/UI/UIRender.prefab";

    private Squat? round;

    /// <summary>The round this panel detects for.</summary>
    public void OpenedFor(Squat squat) => round = squat;

    /// <summary>The where-to-stand hint; empty text hides it.</summary>
    public void SetTip(string text) { }
}
