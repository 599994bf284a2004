namespace Game.Rope;

/// <summary>Mode of a rope round: a time target in minutes, or a jump-count target.</summary>
public enum GameModel
{
    Timing = 1,
    Free = 2,
}
