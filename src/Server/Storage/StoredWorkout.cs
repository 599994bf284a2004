namespace Zumvo.Server.Storage;

/// <summary>One workout: its latest reported figures, the style sent at start and the start time in ms since 1970 UTC.</summary>
public sealed record StoredWorkout(
    long Id,
    long Uid,
    int Fid,
    string Style,
    WorkoutFigures Figures,
    long CreatedMs,
    bool Stopped);
