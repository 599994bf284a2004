namespace Zumvo.ClusterBench;

/// <summary>
/// What the server acknowledged for one workout: its figures as last acknowledged, whether a stop was, and the
/// figures of a report that was sent after them but never answered (the server may or may not have stored it).
/// </summary>
internal sealed class AckedWorkout(long id)
{
    public long Id { get; } = id;

    public Figures? Last { get; set; }

    public bool Stopped { get; set; }

    public Figures? Unanswered { get; set; }
}
