namespace Zumvo.Engine;

/// <summary>How a tween with several loops plays its second and later cycles.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Cycles alternate forwards and backwards (start → end → start …).</summary>
    Yoyo,

    /// <summary>Every cycle continues from where the previous one ended, by the same change (sequences treat it as <see cref="Restart"/>).</summary>
    Incremental,
}
