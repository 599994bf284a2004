namespace Zumvo.Server.Storage;

/// <summary>
/// One player of a game's leaderboard: the rank (players with equal repetitions share it; the next rank counts
/// them all), the position in the listed order, and the sums over the player's workouts in the period.
/// </summary>
public sealed record LeaderboardRow(int Rank, int Position, long Uid, string Nickname, long Value, long Calories, long Duration, int Workouts);
