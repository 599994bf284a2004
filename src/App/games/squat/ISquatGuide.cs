namespace Game.Squat;

/// <summary>The squat game's start page as the round sees it: the chosen targets, shown or hidden.</summary>
public interface ISquatGuide
{
    /// <summary>Squats per group, 6..40 in steps of 2.</summary>
    int targetNumber { get; }

    /// <summary>Groups, 3..6.</summary>
    int targetGroup { get; }

    void Show();

    void Hide();
}
