namespace Game.Rope;

/// <summary>What the round asks of the in-game display; the rules never depend on how it is shown.</summary>
public interface IRopeGameView
{
    /// <summary>New jump-target round: clock 0, count "0", progress shown, start tip.</summary>
    void Refresh();

    /// <summary>New time-target round: clock at the target, count "0", progress hidden, start tip.</summary>
    void FixedRefresh();

    /// <summary>Hides the start or pause tip.</summary>
    void CancelTip();

    /// <summary>Hides the idle tip and brings the count pop-ups back.</summary>
    void TimingCancelTip();

    /// <summary>Shows the idle tip (the idle seconds come from <see cref="Rope.pauseTimeAdd"/>).</summary>
    void TimingPauseTips();

    /// <summary>Shows the milestone display for a count.</summary>
    void ShowTimesTip(int count);

    /// <summary>Shows the completion display.</summary>
    void OpenCompleteAnima();

    /// <summary>Shows the pause tip and clears the idle tip and milestone marks.</summary>
    void PauseTip();

    /// <summary>Removes the count pop-ups.</summary>
    void ClearTrainTimesTip();

    /// <summary>Sets the clock background back to its normal look.</summary>
    void ResetTimerLook();

    /// <summary>Sets the score text.</summary>
    void SetScore(int count);

    /// <summary>Closes the in-game display.</summary>
    void Close();
}
