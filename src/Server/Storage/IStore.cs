namespace Zumvo.Server.Storage;

/// <summary>
/// Everything the server keeps. Times are milliseconds since 1970-01-01 UTC, passed in by the caller (the store
/// never reads a clock). Implementations are safe for concurrent use and make each method atomic: SQLite now,
/// a PostgreSQL implementation for several nodes later.
/// </summary>
public interface IStore : IDisposable
{
    /// <summary>Records a one-time value (a time-stamp or grant nonce); false when it was recorded before.</summary>
    Task<bool> TryUseOnceAsync(string nonce, long expiresMs, CancellationToken ct);

    /// <summary>Drops one-time values, tokens and unused upload keys whose time has passed.</summary>
    Task PurgeExpiredAsync(long nowMs, CancellationToken ct);

    /// <summary>The user of an identity; creates the user with <paramref name="nickname"/> when the identity is new.</summary>
    Task<SignInResult> SignInAsync(string provider, string openId, string? unionId, string nickname, long nowMs, CancellationToken ct);

    /// <summary>The user, or none.</summary>
    Task<StoredUser?> GetUserAsync(long uid, CancellationToken ct);

    /// <summary>Overwrites the profile fields of <paramref name="user"/>.</summary>
    Task UpdateUserAsync(StoredUser user, long nowMs, CancellationToken ct);

    /// <summary>Stores a token by its hash.</summary>
    Task AddTokenAsync(byte[] tokenHash, long uid, long nowMs, long expiresMs, CancellationToken ct);

    /// <summary>The user of a live token (not revoked, not expired at <paramref name="nowMs"/>), or none.</summary>
    Task<long?> FindTokenUserAsync(byte[] tokenHash, long nowMs, CancellationToken ct);

    /// <summary>Revokes a live token; false when there was none.</summary>
    Task<bool> RevokeTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct);

    /// <summary>Creates an open workout and returns its id.</summary>
    Task<long> StartWorkoutAsync(long uid, int fid, string style, long nowMs, CancellationToken ct);

    /// <summary>Overwrites the figures of the user's open workout of game <paramref name="fid"/>; closes it when <paramref name="close"/>.</summary>
    Task<WorkoutUpdate> UpdateWorkoutAsync(long id, long uid, int fid, WorkoutFigures figures, bool close, long nowMs, CancellationToken ct);

    /// <summary>The user's workouts of a game with reported figures, started in [<paramref name="fromMs"/>, <paramref name="toMs"/>), oldest first.</summary>
    Task<IReadOnlyList<StoredWorkout>> ListWorkoutsAsync(long uid, int fid, long fromMs, long toMs, CancellationToken ct);

    /// <summary>Sums over the user's reported workouts, of one game or (<paramref name="fid"/> none) of all.</summary>
    Task<WorkoutTotals> TotalsAsync(long uid, int? fid, CancellationToken ct);

    /// <summary>Deletes the user's workout; false when the user has none with that id.</summary>
    Task<bool> DeleteWorkoutAsync(long id, long uid, CancellationToken ct);

    /// <summary>The stand-in account of that name; created with the given ids when it does not exist yet.</summary>
    Task<LocalAccount> GetOrCreateLocalAccountAsync(string provider, string name, string newOpenId, string? newUnionId, long nowMs, CancellationToken ct);

    /// <summary>The stand-in accounts of a provider, by name.</summary>
    Task<IReadOnlyList<LocalAccount>> ListLocalAccountsAsync(string provider, CancellationToken ct);

    /// <summary>Records an upload key issued to a user.</summary>
    Task AddUploadAsync(string key, long uid, long nowMs, long expiresMs, CancellationToken ct);

    /// <summary>The issued upload key, or none.</summary>
    Task<StoredUpload?> GetUploadAsync(string key, CancellationToken ct);

    /// <summary>Marks an issued, unexpired key as uploaded; false when it is unknown, expired or was uploaded before.</summary>
    Task<bool> MarkUploadedAsync(string key, long nowMs, CancellationToken ct);

    /// <summary>True when the storage answers.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Stores a batch of usage events under its client-chosen id, all or none; false when that batch id was stored before (nothing is added).</summary>
    Task<bool> AddAnalyticsBatchAsync(string batchId, string device, IReadOnlyList<AnalyticsEvent> events, long nowMs, CancellationToken ct);

    /// <summary>The stored usage events received in [<paramref name="fromMs"/>, <paramref name="toMs"/>), in the order received.</summary>
    Task<IReadOnlyList<AnalyticsEvent>> ListAnalyticsEventsAsync(long fromMs, long toMs, CancellationToken ct);

    /// <summary>
    /// Players of game <paramref name="fid"/> ranked by the repetitions of their reported workouts started in
    /// [<paramref name="fromMs"/>, <paramref name="toMs"/>), most first; players with none are not ranked. Equal
    /// repetitions share a rank and are listed by user number. Gives the first <paramref name="limit"/> and the row of
    /// <paramref name="uid"/> wherever it is.
    /// </summary>
    Task<Leaderboard> LeaderboardAsync(int fid, long fromMs, long toMs, int limit, long? uid, CancellationToken ct);

    // Several nodes on one store.

    /// <summary>
    /// <see cref="TryUseOnceAsync"/> and, when the value was new, <see cref="FindTokenUserAsync"/> in one step: whether
    /// the value was new, and the token's user (none when the value was used before or the token is not live).
    /// </summary>
    Task<(bool New, long? Uid)> UseOnceAndFindTokenUserAsync(string nonce, long expiresMs, byte[] tokenHash, long nowMs, CancellationToken ct);
}
