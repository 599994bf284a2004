namespace Game.Squat;

/// <summary>
/// The squat round's in-game panel as the round sees it. The round calls it when something is to be shown; the panel
/// reads the round's state (<see cref="Squat.Health"/>, <see cref="Squat.isStart"/>, <see cref="Squat.isRest"/>,
/// <see cref="Squat.trainTime"/>, the player's count) and never writes it. The tip sequences that lead into a group
/// end by calling <see cref="Squat.BeginGroup"/>; the victory display ends by calling <see cref="OpenTarget"/>.
/// </summary>
public interface ISquatHud
{
    /// <summary>A new round: shows the clock, the pips of the round's health and starts the guide tip sequence, whose
    /// end (the start tip) calls <see cref="Squat.BeginGroup"/>.</summary>
    void Show(Squat round);

    /// <summary>Hides the panel (round end).</summary>
    void Close();

    /// <summary>The go-down tip (unless resting, not started or already shown).</summary>
    void DownTip();

    /// <summary>The hold tip with a fill of <paramref name="rate"/>.</summary>
    void HoldTip(float rate);

    /// <summary>The stand-up tip (unless resting, not started or already shown).</summary>
    void StandupTip();

    /// <summary>Hides the three posture tips.</summary>
    void CancelGuideTip();

    /// <summary>The rating picture of a launched ball: perfect for a full ball, good otherwise.</summary>
    void RatingTip(bool perfect);

    /// <summary>A group (not the last) is done: group picture, group text, rest countdown, start tip, then
    /// <see cref="Squat.BeginGroup"/>.</summary>
    void NiceTip();

    /// <summary>The last group is done: victory picture, target banner, and 6 s later <see cref="OpenTarget"/>(true).</summary>
    void VitoryTip();

    /// <summary>A new group began: the pips are laid out again from the round's health.</summary>
    void ShowHealth();

    /// <summary>Pip <paramref name="index"/> lost value on a ball's arrival: its animation, the remaining figure and
    /// the squat counter.</summary>
    void PipHit(int index);

    /// <summary>A fixed step of the running round passed: the training clock.</summary>
    void Ticked();

    /// <summary>Opens the result page; <paramref name="isOver"/> after victory (Again instead of Continue).</summary>
    void OpenTarget(bool isOver);
}
