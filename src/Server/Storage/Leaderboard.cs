namespace Zumvo.Server.Storage;

/// <summary>The first players of a leaderboard in order, and the asking player's row (none when the player has no repetitions in the period).</summary>
public sealed record Leaderboard(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own);
