namespace Game.Rope;

/// <summary>The target values a rope round can have and the steps between them.</summary>
public static class RopeTargets
{
    public const int MinMinutes = 1;
    public const int MaxMinutes = 60;
    public const int MinJumps = 100;
    public const int MaxJumps = 5000;

    /// <summary>The default target of a mode.</summary>
    public static int Default(GameModel mode) => mode == GameModel.Timing ? 10 : 1000;

    /// <summary>The value one step up (jumps: by 100 up to 1000, then by 200), clamped to the range.</summary>
    public static int Next(GameModel mode, int value) => mode == GameModel.Timing
        ? Math.Clamp(value + 1, MinMinutes, MaxMinutes)
        : Math.Clamp(value < 1000 ? value + 100 : value + 200, MinJumps, MaxJumps);

    /// <summary>The value one step down, clamped to the range.</summary>
    public static int Previous(GameModel mode, int value) => mode == GameModel.Timing
        ? Math.Clamp(value - 1, MinMinutes, MaxMinutes)
        : Math.Clamp(value <= 1000 ? value - 100 : value - 200, MinJumps, MaxJumps);

    /// <summary>A stored or typed value brought into the mode's range.</summary>
    public static int Clamp(GameModel mode, int value) => mode == GameModel.Timing
        ? Math.Clamp(value, MinMinutes, MaxMinutes)
        : Math.Clamp(value, MinJumps, MaxJumps);
}
