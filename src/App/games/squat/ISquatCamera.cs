namespace Game.Squat;

/// <summary>The squat camera panel as the round and the player see it: open from each group's start until shortly
/// after its end.</summary>
public interface ISquatCamera
{
    /// <summary>The where-to-stand hint; empty text hides it.</summary>
    void SetTip(string text);

    /// <summary>The picture kept for sharing (victory).</summary>
    void TakeScreenshot();

    /// <summary>Hides the panel (group rest); it opens again at the next group.</summary>
    void Close();

    /// <summary>Closes and removes the panel (round end).</summary>
    void Destroy();
}
