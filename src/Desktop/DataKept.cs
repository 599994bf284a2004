namespace Zumvo.Desktop;

/// <summary>What the game keeps in the parts of its data folder.</summary>
[Flags]
internal enum DataKept
{
    None = 0,

    /// <summary>The preferences: settings, the agreement, the sign-in, the camera consent; and the window size.</summary>
    Settings = 1,

    /// <summary>The in-process server's database: the workouts and the journal.</summary>
    Workouts = 2,

    /// <summary>The log file.</summary>
    Log = 4,
}
