/*
 * Keeps users, sign-in identities, tokens, one-time nonces, workouts, uploads, local accounts and
 * usage events in a SQLite file. The static OpenAsync must be used to get a store: it switches on
 * the write-ahead log, migrates the schema, opens the shared writer and starts the checkpoint
 * loop, in that order. Reading methods open a pooled connection of their own, while writing
 * methods obtain a Writer, which holds the gate until it is disposed. Commands go through a few
 * small helpers that bind parameters and read results. Dispose undoes the setup in reverse,
 * stopping the loop before the last checkpoint.
 */
using Microsoft.Data.Sqlite;

namespace Zumvo.Server.Storage;

/// <summary>
/// The store in one SQLite file: write-ahead log, parameterised statements only. Readers take pooled connections
/// and run side by side; writers take turns on one connection (in this process through a gate, against other
/// processes through the busy timeout); multi-statement changes run in IMMEDIATE transactions; checkpoints run in
/// the background.
/// </summary>
public sealed class SqliteStore : IStore
{
    // Writes run whole once their turn has come: a change a caller began is never left half made.
    private static readonly CancellationToken Whole = CancellationToken.None;

    /// <summary>
    /// Passed to OpenWriterAsync by the workout methods, so that a call site reads as a word
    /// instead of a bare true.
    /// </summary>
    private const bool Durable = true;

    /// <summary>
    /// Pools are keyed by this exact text, so readers, the writer and the ClearPool call in Dispose
    /// must share it.
    /// </summary>
    private readonly string connectionString;

    // SQLite takes one writer at a time; queueing writers here keeps them from meeting the busy lock, whose
    // retries would stall a request for a long sleep.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    // The one connection writes go through: opened once, so its settings are made once and no write pays for an open.
    private SqliteConnection? writer;

    // Checkpoints (copying the log into the database, with its fsync) run here, off the writers' path.
    private readonly CancellationTokenSource stopCheckpoints = new();
    /// <summary>
    /// Starts out completed so that Dispose can wait on it even if opening failed before the loop
    /// was started.
    /// </summary>
    private Task checkpoints = Task.CompletedTask;

    /// <summary>
    /// Leaves the writer null, and with it every write method unusable, until the static OpenAsync
    /// has finished the setup.
    /// </summary>
    private SqliteStore(string connectionString) => this.connectionString = connectionString;

    /// <summary>Opens (creating it when absent) the database file and brings its schema up to date.</summary>
    public static async Task<SqliteStore> OpenAsync(string path, long nowMs, CancellationToken ct = default)
    {
        // SQLite leaves foreign keys unenforced unless a connection asks for them; ForeignKeys
        // makes each opened connection ask, and the ON DELETE CASCADE clauses in the schema depend
        // on it. DefaultTimeout is in seconds.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        };
        var store = new SqliteStore(builder.ToString());
        await using var connection = await store.OpenAsync(ct);
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL";
            var mode = (string?)await wal.ExecuteScalarAsync(ct);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the database {path} cannot use write-ahead logging (journal mode {mode})");
        }
        await SqliteMigrations.ApplyAsync(connection, nowMs, ct);
        store.writer = await store.OpenAsync(ct);
        await using (var pragma = store.writer.CreateCommand())
        {
            // With the write-ahead log, NORMAL syncs at checkpoints only and still never corrupts; workout writes sync fully (Durable).
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000; PRAGMA wal_autocheckpoint = 0";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        store.checkpoints = Task.Run(store.CheckpointLoopAsync);
        return store;
    }

    /// <summary>
    /// The primary key on nonce decides: a first use inserts one row and gives true, a repeat hits
    /// the conflict, changes 0 rows and gives false. Expiry is not looked at, so an expired nonce
    /// still counts as used until PurgeExpiredAsync removes it.
    /// </summary>
    public async Task<bool> TryUseOnceAsync(string nonce, long expiresMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        return await ExecuteAsync(c, null, "INSERT INTO used_once (nonce, expires_ms) VALUES ($nonce, $expires) ON CONFLICT (nonce) DO NOTHING",
            Whole, ("$nonce", nonce), ("$expires", expiresMs)) == 1;
    }

    /// <summary>
    /// Deletes with a strict comparison, while the token lookup demands expires_ms &gt; now. A
    /// token with expires_ms 1000 is thus refused from 1000 on and deleted by a purge at 1001 or
    /// later. Revoked tokens go whatever their expiry, and an upload row that was marked uploaded
    /// stays.
    /// </summary>
    public async Task PurgeExpiredAsync(long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await ExecuteAsync(c, null, """
            DELETE FROM used_once WHERE expires_ms < $now;
            DELETE FROM tokens WHERE expires_ms < $now OR revoked_ms IS NOT NULL;
            DELETE FROM uploads WHERE uploaded_ms IS NULL AND expires_ms < $now;
            """, Whole, ("$now", nowMs));
    }

    /// <summary>
    /// Finds the user of (provider, openId) or creates one. The IMMEDIATE transaction takes the
    /// write lock before the lookup, so two first sign-ins with one identity, even from two
    /// processes, cannot both find nothing and create two users.
    /// </summary>
    public async Task<SignInResult> SignInAsync(string provider, string openId, string? unionId, string nickname, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await using var t = c.BeginTransaction(deferred: false);
        var existing = await ScalarAsync(c, t, "SELECT uid FROM identities WHERE provider = $provider AND open_id = $openId",
            Whole, ("$provider", provider), ("$openId", openId));
        // The scalar is null when no row matched, and null fails this pattern, so control falls
        // through to the creation below.
        if (existing is long known)
        {
            // Fills in a union id that was missing when the identity was stored; the IS NULL
            // condition keeps one that is already there from being replaced.
            if (unionId is not null)
                await ExecuteAsync(c, t, "UPDATE identities SET union_id = $unionId WHERE provider = $provider AND open_id = $openId AND union_id IS NULL",
                    Whole, ("$unionId", unionId), ("$provider", provider), ("$openId", openId));
            // Reads the profile row, not the users row. If it is missing, the exception leaves the
            // transaction uncommitted and its disposal rolls back the union id too.
            var user = await ReadUserAsync(c, t, known, Whole) ?? throw new InvalidOperationException("an identity without its user");
            await t.CommitAsync(Whole);
            return new SignInResult(user, false);
        }

        // The three inserts follow the foreign keys: profiles and identities both refer to the uid
        // generated here. On a fresh database the sequence starts from 100000, so the first uid is
        // 100001.
        var uid = (long)(await ScalarAsync(c, t, "INSERT INTO users (created_ms) VALUES ($now) RETURNING uid", Whole, ("$now", nowMs)))!;
        await ExecuteAsync(c, t, "INSERT INTO profiles (uid, nickname, updated_ms) VALUES ($uid, $nickname, $now)",
            Whole, ("$uid", uid), ("$nickname", nickname), ("$now", nowMs));
        await ExecuteAsync(c, t, "INSERT INTO identities (provider, open_id, union_id, uid, created_ms) VALUES ($provider, $openId, $unionId, $uid, $now)",
            Whole, ("$provider", provider), ("$openId", openId), ("$unionId", unionId), ("$uid", uid), ("$now", nowMs));
        // Read back inside the transaction, which sees its own uncommitted rows, so the result
        // carries the column defaults (gender 0, empty signature and so on) without repeating them
        // in code.
        var created = await ReadUserAsync(c, t, uid, Whole) ?? throw new InvalidOperationException("a new user could not be read back");
        await t.CommitAsync(Whole);
        return new SignInResult(created, true);
    }

    public async Task<StoredUser?> GetUserAsync(long uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadUserAsync(c, null, uid, ct);
    }

    /// <summary>
    /// Replaces all the editable profile columns with the values given, so the caller must pass a
    /// complete user, not just the changed fields. A null AvatarKey clears the avatar. An unknown
    /// uid changes no row and is not reported.
    /// </summary>
    public async Task UpdateUserAsync(StoredUser user, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await ExecuteAsync(c, null, """
            UPDATE profiles SET nickname = $nickname, avatar_key = $avatar, gender = $gender, signature = $signature,
                birth_date = $birth, height = $height, weight = $weight, updated_ms = $now
            WHERE uid = $uid
            """, Whole, ("$nickname", user.Nickname), ("$avatar", user.AvatarKey), ("$gender", user.Gender), ("$signature", user.Signature),
            ("$birth", user.BirthDate), ("$height", user.Height), ("$weight", user.Weight), ("$now", nowMs), ("$uid", user.Uid));
    }

    /// <summary>
    /// The hash is the primary key and uid refers to users, so a repeated hash or an unknown user
    /// raises SqliteException.
    /// </summary>
    public async Task AddTokenAsync(byte[] tokenHash, long uid, long nowMs, long expiresMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await ExecuteAsync(c, null, "INSERT INTO tokens (token_hash, uid, created_ms, expires_ms) VALUES ($hash, $uid, $now, $expires)",
            Whole, ("$hash", tokenHash), ("$uid", uid), ("$now", nowMs), ("$expires", expiresMs));
    }

    /// <summary>
    /// Unknown, revoked and expired tokens all give null, without telling which it was. With no row
    /// the scalar is null, and the as-cast passes that on where a plain cast to long would throw.
    /// </summary>
    public async Task<long?> FindTokenUserAsync(byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync(c, null, "SELECT uid FROM tokens WHERE token_hash = $hash AND revoked_ms IS NULL AND expires_ms > $now",
            ct, ("$hash", tokenHash), ("$now", nowMs)) as long?;
    }

    /// <summary>
    /// True only for the call that ends a live token. A second call matches no row, so it returns
    /// false and the first revocation time stands.
    /// </summary>
    public async Task<bool> RevokeTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        return await ExecuteAsync(c, null, "UPDATE tokens SET revoked_ms = $now WHERE token_hash = $hash AND revoked_ms IS NULL AND expires_ms > $now",
            Whole, ("$now", nowMs), ("$hash", tokenHash)) == 1;
    }

    /// <summary>
    /// Leaves reported_ms null, which keeps the workout out of lists, totals and leaderboards until
    /// UpdateWorkoutAsync stores figures for it. RETURNING hands back the new id in the same
    /// statement.
    /// </summary>
    public async Task<long> StartWorkoutAsync(long uid, int fid, string style, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct, Durable);
        var c = w.Connection;
        return (long)(await ScalarAsync(c, null, "INSERT INTO workouts (uid, fid, style, created_ms) VALUES ($uid, $fid, $style, $now) RETURNING id",
            Whole, ("$uid", uid), ("$fid", fid), ("$style", style), ("$now", nowMs)))!;
    }

    /// <summary>
    /// The figures replace the stored ones and are not added to them: reports of 10 and then 25
    /// calories leave 25. Closing sets stopped_ms, after which the WHERE clause lets no further
    /// report through.
    /// </summary>
    public async Task<WorkoutUpdate> UpdateWorkoutAsync(long id, long uid, int fid, WorkoutFigures figures, bool close, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct, Durable);
        var c = w.Connection;
        var changed = await ExecuteAsync(c, null, """
            UPDATE workouts SET calories = $calories, duration = $duration, value = $value, score = $score, reported_ms = $now,
                stopped_ms = CASE WHEN $close THEN $now ELSE NULL END
            WHERE id = $id AND uid = $uid AND fid = $fid AND stopped_ms IS NULL
            """, Whole, ("$calories", figures.Calories), ("$duration", figures.Duration), ("$value", figures.Value), ("$score", figures.Score),
            ("$now", nowMs), ("$close", close), ("$id", id), ("$uid", uid), ("$fid", fid));
        if (changed == 1) return WorkoutUpdate.Updated;

        // No row changed, so this looks up the reason. The write turn is still held, so no other
        // write of this store can alter the row between the two statements.
        await using var why = Command(c, null, "SELECT uid, fid, stopped_ms IS NOT NULL FROM workouts WHERE id = $id", ("$id", id));
        await using var reader = await why.ExecuteReaderAsync(Whole);
        // Ownership is tested before the game, so another user's workout gives the same answer as
        // an id that does not exist.
        if (!await reader.ReadAsync(Whole) || reader.GetInt64(0) != uid) return WorkoutUpdate.NotFound;
        if (reader.GetInt32(1) != fid) return WorkoutUpdate.WrongGame;
        // Id, user and game all matched, which leaves a set stopped_ms as the condition that
        // failed.
        return WorkoutUpdate.Stopped;
    }

    /// <summary>
    /// The range is half-open, from inclusive and to exclusive, so adjoining periods count a
    /// workout once. It applies to the start time, not to the time of the report; id settles the
    /// order of equal start times.
    /// </summary>
    public async Task<IReadOnlyList<StoredWorkout>> ListWorkoutsAsync(long uid, int fid, long fromMs, long toMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, """
            SELECT id, uid, fid, style, calories, duration, value, score, created_ms, stopped_ms IS NOT NULL
            FROM workouts
            WHERE uid = $uid AND fid = $fid AND reported_ms IS NOT NULL AND created_ms >= $from AND created_ms < $to
            ORDER BY created_ms, id
            """, ("$uid", uid), ("$fid", fid), ("$from", fromMs), ("$to", toMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<StoredWorkout>();
        while (await reader.ReadAsync(ct))
        {
            // Columns are read by position, so the SELECT list above and these indexes must change
            // together.
            list.Add(new StoredWorkout(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetString(3),
                new WorkoutFigures(reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7)),
                reader.GetInt64(8), reader.GetBoolean(9)));
        }
        return list;
    }

    /// <summary>
    /// A null fid is bound as SQL NULL and turns the game filter off, which sums over all games of
    /// the user.
    /// </summary>
    public async Task<WorkoutTotals> TotalsAsync(long uid, int? fid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, """
            SELECT COALESCE(SUM(calories), 0), COALESCE(SUM(duration), 0), COALESCE(SUM(value), 0)
            FROM workouts
            WHERE uid = $uid AND ($fid IS NULL OR fid = $fid) AND reported_ms IS NOT NULL
            """, ("$uid", uid), ("$fid", fid));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY yields exactly one row even when nothing matches, so the
        // result need not be tested; COALESCE turns the NULL sums of that case into 0.
        await reader.ReadAsync(ct);
        return new WorkoutTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// The uid in the condition limits deletion to the owner; a foreign or unknown id gives false.
    /// </summary>
    public async Task<bool> DeleteWorkoutAsync(long id, long uid, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct, Durable);
        var c = w.Connection;
        return await ExecuteAsync(c, null, "DELETE FROM workouts WHERE id = $id AND uid = $uid", Whole, ("$id", id), ("$uid", uid)) == 1;
    }

    /// <summary>
    /// Inserts if the name is free, then reads whichever row is there. For an existing account the
    /// stored ids are returned and newOpenId and newUnionId go unused. The conflict clause covers
    /// (provider, name) alone, so a newOpenId already held by another account still raises
    /// SqliteException.
    /// </summary>
    public async Task<LocalAccount> GetOrCreateLocalAccountAsync(string provider, string name, string newOpenId, string? newUnionId, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await ExecuteAsync(c, null, """
            INSERT INTO local_accounts (provider, name, open_id, union_id, created_ms) VALUES ($provider, $name, $openId, $unionId, $now)
            ON CONFLICT (provider, name) DO NOTHING
            """, Whole, ("$provider", provider), ("$name", name), ("$openId", newOpenId), ("$unionId", newUnionId), ("$now", nowMs));
        var accounts = await ReadAccountsAsync(c, "SELECT provider, name, open_id, union_id FROM local_accounts WHERE provider = $provider AND name = $name",
            Whole, ("$provider", provider), ("$name", name));
        // The primary key allows one row at most, and the insert above made sure there is one.
        return accounts.Single();
    }

    public async Task<IReadOnlyList<LocalAccount>> ListLocalAccountsAsync(string provider, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadAccountsAsync(c, "SELECT provider, name, open_id, union_id FROM local_accounts WHERE provider = $provider ORDER BY name",
            ct, ("$provider", provider));
    }

    /// <summary>
    /// The key is reserved with uploaded_ms null; MarkUploadedAsync sets it later. A key that is
    /// already present raises SqliteException.
    /// </summary>
    public async Task AddUploadAsync(string key, long uid, long nowMs, long expiresMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await ExecuteAsync(c, null, "INSERT INTO uploads (object_key, uid, created_ms, expires_ms) VALUES ($key, $uid, $now, $expires)",
            Whole, ("$key", key), ("$uid", uid), ("$now", nowMs), ("$expires", expiresMs));
    }

    /// <summary>
    /// Null means the key is unknown. Expired and unfinished uploads are returned as well, so the
    /// caller must judge by the two times.
    /// </summary>
    public async Task<StoredUpload?> GetUploadAsync(string key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, "SELECT object_key, uid, expires_ms, uploaded_ms FROM uploads WHERE object_key = $key", ("$key", key));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredUpload(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3));
    }

    /// <summary>
    /// Succeeds once for each key and only before expiry: with expires_ms 5000, a call at 4999 can
    /// give true and one at 5000 gives false.
    /// </summary>
    public async Task<bool> MarkUploadedAsync(string key, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        return await ExecuteAsync(c, null, "UPDATE uploads SET uploaded_ms = $now WHERE object_key = $key AND uploaded_ms IS NULL AND expires_ms > $now",
            Whole, ("$now", nowMs), ("$key", key)) == 1;
    }

    /// <summary>
    /// The nonce is spent first, in a write turn of its own, and stays spent whatever the lookup
    /// finds. (false, null) therefore means a repeated nonce, and (true, null) a fresh nonce with
    /// no live token.
    /// </summary>
    public async Task<(bool New, long? Uid)> UseOnceAndFindTokenUserAsync(string nonce, long expiresMs, byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        if (!await TryUseOnceAsync(nonce, expiresMs, ct)) return (false, null);
        return (true, await FindTokenUserAsync(tokenHash, nowMs, ct));
    }

    /// <summary>
    /// Reads a table that has rows once migration is done, so true shows that the file opens and
    /// has a schema. Database errors become false; cancellation still reaches the caller as an
    /// exception.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM schema_migrations", ct)) > 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// The order matters: the loop must have ended before its token source is disposed and before
    /// the final checkpoint, which a checkpoint still running could hinder. Writes must be over
    /// before this is called, because it does not wait for the write turn.
    /// </summary>
    public void Dispose()
    {
        stopCheckpoints.Cancel();
        checkpoints.Wait();
        stopCheckpoints.Dispose();
        // TRUNCATE copies the log into the database and cuts the log file to zero length, where
        // the loop's PASSIVE leaves the file at its size.
        if (writer is not null) Checkpoint(writer, "PRAGMA wal_checkpoint(TRUNCATE)");
        writer?.Dispose();
        writer = null;
        // This connection is never opened; it serves to name the pool by its connection string.
        // Clearing the pool closes idle connections that would otherwise keep the file open.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        writeGate.Dispose();
    }

    /// <summary>Every second, a passive checkpoint: it never blocks readers or the writer.</summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            // Stopping cancels this wait, or the open below, with an exception; the empty catch
            // takes that as the normal end, so the Wait in Dispose does not throw for it.
            while (await timer.WaitForNextTickAsync(stopCheckpoints.Token))
            {
                // Uses a pooled connection, not the writer, so a checkpoint needs no write turn
                // and does not hold up the queue.
                await using var connection = await OpenAsync(stopCheckpoints.Token);
                Checkpoint(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static void Checkpoint(SqliteConnection connection, string pragma)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = pragma;
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A checkpoint that cannot run now runs at the next tick; the log only grows meanwhile.
        }
    }

    /// <summary>The <c>PRAGMA synchronous</c> level (1 NORMAL, 2 FULL) writes run with, durable ones (workouts) or others.</summary>
    internal async Task<long> WriteSyncLevelAsync(bool durable, CancellationToken ct = default)
    {
        // Asks from within a write turn, since the level is switched when the turn begins and
        // switched back when it ends.
        await using var w = await OpenWriterAsync(ct, durable);
        return (long)(await ScalarAsync(w.Connection, null, "PRAGMA synchronous", ct))!;
    }

    /// <summary>
    /// Stores a batch and its events together or not at all. An empty list still records the batch
    /// id and gives true.
    /// </summary>
    public async Task<bool> AddAnalyticsBatchAsync(string batchId, string device, IReadOnlyList<AnalyticsEvent> events, long nowMs, CancellationToken ct)
    {
        await using var w = await OpenWriterAsync(ct);
        var c = w.Connection;
        await using var t = c.BeginTransaction(deferred: false);
        // Zero rows changed means the batch id is known. Returning here drops the transaction
        // uncommitted, and the events sent with it are ignored even if they differ from those
        // stored.
        if (await ExecuteAsync(c, t, "INSERT INTO analytics_batches (batch_id, device, received_ms) VALUES ($batch, $device, $now) ON CONFLICT (batch_id) DO NOTHING",
                Whole, ("$batch", batchId), ("$device", device), ("$now", nowMs)) != 1)
            return false;
        // Every event gets the batch's receive time beside its own event_ms, and an error on one
        // of them rolls back the batch row too, so the client can send the same id again.
        foreach (var e in events)
        {
            await ExecuteAsync(c, t, """
                INSERT INTO analytics_events (batch_id, kind, name, attributes, event_ms, received_ms)
                VALUES ($batch, $kind, $name, $attributes, $eventMs, $now)
                """, Whole, ("$batch", batchId), ("$kind", e.Kind), ("$name", e.Name), ("$attributes", e.AttributesJson), ("$eventMs", e.EventMs), ("$now", nowMs));
        }
        await t.CommitAsync(Whole);
        return true;
    }

    /// <summary>
    /// Selects by the time of receipt, not by the events' own times, from inclusive and to
    /// exclusive. Ordering by id gives the order in which they were stored.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsEvent>> ListAnalyticsEventsAsync(long fromMs, long toMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, """
            SELECT kind, name, attributes, event_ms FROM analytics_events WHERE received_ms >= $from AND received_ms < $to ORDER BY id
            """, ("$from", fromMs), ("$to", toMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(ct)) list.Add(new AnalyticsEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return list;
    }

    /// <summary>
    /// Sums each user's reported workouts in the half-open period and drops users whose total is
    /// not above 0. Place is shared on ties, position is not: totals 50, 50, 30 get places 1, 1, 3
    /// and positions 1, 2, 3, the lower uid first. With limit 1 and the third user's uid, the rows
    /// at positions 1 and 3 come back. A null uid is bound as -1, which matches none of the
    /// generated user numbers.
    /// </summary>
    public async Task<Leaderboard> LeaderboardAsync(int fid, long fromMs, long toMs, int limit, long? uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, """
            WITH totals AS (
                SELECT uid, SUM(value) AS value, SUM(calories) AS calories, SUM(duration) AS duration, COUNT(*) AS workouts
                FROM workouts
                WHERE fid = $fid AND reported_ms IS NOT NULL AND created_ms >= $from AND created_ms < $to
                GROUP BY uid
                HAVING SUM(value) > 0
            ), ranked AS (
                SELECT uid, value, calories, duration, workouts,
                       RANK() OVER (ORDER BY value DESC) AS place,
                       ROW_NUMBER() OVER (ORDER BY value DESC, uid) AS position
                FROM totals
            )
            SELECT r.place, r.position, r.uid, COALESCE(p.nickname, ''), r.value, r.calories, r.duration, r.workouts
            FROM ranked r LEFT JOIN profiles p ON p.uid = r.uid
            WHERE r.position <= $limit OR r.uid = $uid
            ORDER BY r.position
            """, ("$fid", fid), ("$from", fromMs), ("$to", toMs), ("$limit", limit), ("$uid", uid ?? -1));
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await Leaderboard.ReadAsync(reader, limit, uid, ct);
    }

    /// <summary>A pooled connection for reading (readers never wait for the writer under the write-ahead log).</summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        // The caller owns the connection and must dispose it, which returns it to the pool.
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    /// <summary>
    /// Waits for the write turn; the writes themselves are not cancelled, so a change the caller began is made whole.
    /// A <paramref name="durable"/> turn syncs the log at its commits (FULL): what it acknowledges outlives a power
    /// loss, where NORMAL keeps it through a crash of this process only.
    /// </summary>
    private async Task<Writer> OpenWriterAsync(CancellationToken ct, bool durable = false)
    {
        // Stands outside the try: a wait that was cancelled took no turn, and releasing one for it
        // would let two writers in.
        await writeGate.WaitAsync(ct);
        try
        {
            var connection = writer ?? throw new ObjectDisposedException(nameof(SqliteStore));
            // SQLite does not allow this level to change inside a transaction, so it is set before
            // the caller can begin one.
            if (durable) await ExecuteAsync(connection, null, "PRAGMA synchronous = FULL", Whole);
            return new Writer(connection, writeGate, durable);
        }
        catch
        {
            // Without a Writer nobody else would give the turn back, and all later writes would
            // wait for ever. On success the Writer takes over that duty.
            writeGate.Release();
            throw;
        }
    }

    /// <summary>
    /// Binds a C# null as DBNull, because the library rejects a parameter whose value is null.
    /// While a transaction is open on the connection it must be passed as t. The caller disposes
    /// the command.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.Transaction = t;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers compare with 1 to learn whether their
    /// conditional insert, update or delete took effect.
    /// </summary>
    private static async Task<int> ExecuteAsync(SqliteConnection c, SqliteTransaction? t, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// No row and a NULL in the first column both come out as null, so a caller that must tell them
    /// apart cannot use this.
    /// </summary>
    private static async Task<object?> ScalarAsync(SqliteConnection c, SqliteTransaction? t, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Null when the uid has no profile row. Pass the open transaction to see its uncommitted
    /// changes, as SignInAsync does, or null on a reading connection.
    /// </summary>
    private static async Task<StoredUser?> ReadUserAsync(SqliteConnection c, SqliteTransaction? t, long uid, CancellationToken ct)
    {
        await using var command = Command(c, t, """
            SELECT uid, nickname, avatar_key, gender, signature, birth_date, height, weight FROM profiles WHERE uid = $uid
            """, ("$uid", uid));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt32(3),
            reader.GetString(4), reader.GetString(5), reader.GetInt32(6), reader.GetInt32(7));
    }

    /// <summary>
    /// The SQL must select provider, name, open_id and union_id in that order, as they are read by
    /// position. It takes no transaction, so it cannot be used while one is open on the connection.
    /// </summary>
    private static async Task<IReadOnlyList<LocalAccount>> ReadAccountsAsync(SqliteConnection c, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<LocalAccount>();
        while (await reader.ReadAsync(ct))
            list.Add(new LocalAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        return list;
    }

    /// <summary>A connection held while this store's write turn lasts.</summary>
    private sealed class Writer(SqliteConnection connection, SemaphoreSlim gate, bool durable) : IAsyncDisposable
    {
        /// <summary>
        /// For use until this Writer is disposed; afterwards the same connection belongs to the
        /// next writer in the queue.
        /// </summary>
        public SqliteConnection Connection => connection;

        public async ValueTask DisposeAsync()
        {
            try
            {
                // The connection is shared, so the level goes back to NORMAL while the turn is
                // still held; otherwise later ordinary writes would pay for full syncs. Locals are
                // disposed in reverse order, so a caller's transaction, commands and readers have
                // ended by now.
                if (durable) await ExecuteAsync(connection, null, "PRAGMA synchronous = NORMAL", Whole);
            }
            finally
            {
                gate.Release();
            }
        }
    }
}
