namespace Zumvo.Server.Storage;

/// <summary>Outcome of overwriting a workout's figures.</summary>
public enum WorkoutUpdate
{
    /// <summary>The figures were written (and the workout closed, when asked).</summary>
    Updated,

    /// <summary>No workout with that id belongs to the user.</summary>
    NotFound,

    /// <summary>The workout belongs to another game.</summary>
    WrongGame,

    /// <summary>The workout was stopped before.</summary>
    Stopped,
}
