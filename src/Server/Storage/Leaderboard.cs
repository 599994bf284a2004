using System.Data.Common;

namespace Zumvo.Server.Storage;

/// <summary>The first players of a leaderboard in order, and the asking player's row (none when the player has no repetitions in the period).</summary>
public sealed record Leaderboard(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? Own)
{
    /// <summary>
    /// Reads the rows of a leaderboard query (place, position, uid, nickname, value, calories, duration, workouts, in
    /// position order): those within <paramref name="limit"/> are the top, the one of <paramref name="uid"/> its own.
    /// </summary>
    internal static async Task<Leaderboard> ReadAsync(DbDataReader reader, int limit, long? uid, CancellationToken ct)
    {
        var top = new List<LeaderboardRow>();
        LeaderboardRow? own = null;
        while (await reader.ReadAsync(ct))
        {
            var row = new LeaderboardRow((int)reader.GetInt64(0), (int)reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3),
                reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6), (int)reader.GetInt64(7));
            if (row.Position <= limit) top.Add(row);
            if (row.Uid == uid) own = row;
        }
        return new Leaderboard(top, own);
    }
}
