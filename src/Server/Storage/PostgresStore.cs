/*
 * Implements the store's operations as SQL on PostgreSQL. OpenAsync tunes the connection string,
 * applies the migrations and then hands out a store that owns the connection pool until Dispose.
 * An operation borrows a connection, runs its statements as a batch or through small helpers that
 * bind the parameters, and returns the connection on leaving. Conditions on columns such as
 * revoked_ms, stopped_ms and uploaded_ms let the database decide whether a change applies, and the
 * count of changed rows tells the method what happened. The instance holds no state besides the
 * pool, so several nodes can work on one database.
 */
using Npgsql;
using NpgsqlTypes;

namespace Zumvo.Server.Storage;

/// <summary>
/// The store in a PostgreSQL database, for one node or several sharing it: pooled connections, parameterised
/// statements only. Each method is one statement or one transaction; where two callers could race (a new identity
/// signing in twice at once), a transaction-scoped advisory lock on the contested key makes them take turns, and
/// conditional updates (a stop, a revocation, an upload) change a row at most once.
/// </summary>
public sealed class PostgresStore : IStore
{
    // Writes run whole once sent: a change a caller began is never left half made.
    private static readonly CancellationToken Whole = CancellationToken.None;

    /// <summary>
    /// The connection pool. It belongs to OpenAsync until the migrations have succeeded, and from
    /// then on to the store, which disposes it.
    /// </summary>
    private readonly NpgsqlDataSource source;

    private PostgresStore(NpgsqlDataSource source) => this.source = source;

    /// <summary>Connects to the database and brings its schema up to date.</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, long nowMs, CancellationToken ct = default)
    {
        // Creating the source opens no connection yet. An unreachable server or a refused login
        // therefore shows inside the try, where the source is released again.
        var source = NpgsqlDataSource.Create(Tuned(connectionString));
        try
        {
            await PostgresMigrations.ApplyAsync(source, nowMs, ct);
            return new PostgresStore(source);
        }
        catch
        {
            await source.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The connection string with pooling settings the store's statements profit from, where it does not set them
    /// itself: no session state is ever set, so a pooled connection needs no reset, which keeps its prepared statements.
    /// </summary>
    private static string Tuned(string connectionString)
    {
        // Npgsql's own builder reports every keyword it knows as present: look at the keys actually given.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
        // The keys gathered above have lost their spaces and capitals, so "No Reset On Close" and
        // "NoResetOnClose" both count as given, and the caller's own value stays.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // This holds only while no statement leaves session state behind. The set_config in
        // UseOnceBatch passes true to end with its transaction, and the lock in SignInAsync is the
        // transaction-scoped kind; a plain SET or a session lock would leak to the connection's
        // next user.
        if (!given.Contains("noresetonclose")) builder.NoResetOnClose = true;
        // Npgsql's own default is 0, which turns automatic preparation off. With 64, statements
        // that keep coming back on a connection are prepared there, up to that number.
        if (!given.Contains("maxautoprepare")) builder.MaxAutoPrepare = 64;
        return builder.ConnectionString;
    }

    /// <summary>
    /// The expiry is stored for the purge and not compared here: a nonce past its time still counts
    /// as used until PurgeExpiredAsync has removed it.
    /// </summary>
    public async Task<bool> TryUseOnceAsync(string nonce, long expiresMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var batch = UseOnceBatch(c, nonce, expiresMs);
        await batch.ExecuteNonQueryAsync(Whole);
        // Index 1 is the insert, after the set_config at index 0. It changes one row for a new
        // nonce and none when the conflict clause skipped a known one, so two calls at once with
        // the same nonce cannot both get true.
        return batch.BatchCommands[1].RecordsAffected == 1;
    }

    /// <summary>The purge's statements, each taking the time now as $1; indexes find their rows, as the tables only grow.</summary>
    internal static readonly string[] PurgeSql =
    [
        "DELETE FROM used_once WHERE expires_ms < $1",
        "DELETE FROM tokens WHERE expires_ms < $1 OR revoked_ms IS NOT NULL",
        "DELETE FROM uploads WHERE uploaded_ms IS NULL AND expires_ms < $1",
    ];

    /// <summary>
    /// The deletes compare with "&lt;", so a token expiring at 1000 survives a purge at exactly
    /// 1000, although FindTokenUserAsync no longer accepts it then. Revoked tokens go whatever
    /// their expiry, and keys that were uploaded stay.
    /// </summary>
    public async Task PurgeExpiredAsync(long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var batch = new NpgsqlBatch(c);
        // A parameter object belongs to one command, so a new one is made per statement. Sent as
        // one batch, the deletes share an implicit transaction and take effect together or not at
        // all.
        foreach (var sql in PurgeSql) batch.BatchCommands.Add(new NpgsqlBatchCommand(sql) { Parameters = { new NpgsqlParameter { Value = nowMs } } });
        await batch.ExecuteNonQueryAsync(Whole);
    }

    /// <summary>
    /// Takes the lock, looks for the identity, then either completes the known one or creates the
    /// user. The lock has to come before the look: otherwise two first sign-ins could both find
    /// nothing. It ends with the transaction, and different identities whose keys hash alike merely
    /// wait for each other.
    /// </summary>
    public async Task<SignInResult> SignInAsync(string provider, string openId, string? unionId, string nickname, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(Whole);
        // Sign-ins of one identity take turns, so its first two at once make one user.
        await ExecuteAsync(c, t, "SELECT pg_advisory_xact_lock(hashtextextended(@provider || ':' || @openId, 0))",
            Whole, ("provider", provider), ("openId", openId));
        // In read committed, PostgreSQL's default, a statement sees what was committed before it
        // began. After waiting for the lock, this one therefore finds the user that the other
        // sign-in has just made.
        var existing = await ScalarAsync(c, t, "SELECT uid FROM identities WHERE provider = @provider AND open_id = @openId",
            Whole, ("provider", provider), ("openId", openId));
        // A known identity keeps its user and profile; the nickname passed in is not used. A union
        // id is filled in where the row has none, and one already stored is not replaced.
        if (existing is long known)
        {
            if (unionId is not null)
                await ExecuteAsync(c, t, "UPDATE identities SET union_id = @unionId WHERE provider = @provider AND open_id = @openId AND union_id IS NULL",
                    Whole, ("unionId", unionId), ("provider", provider), ("openId", openId));
            var user = await ReadUserAsync(c, t, known, Whole) ?? throw new InvalidOperationException("an identity without its user");
            await t.CommitAsync(Whole);
            return new SignInResult(user, false);
        }

        // The database draws the number and RETURNING hands it back. The user row comes first
        // because the profile and the identity both carry its uid.
        var uid = (long)(await ScalarAsync(c, t, "INSERT INTO users (created_ms) VALUES (@now) RETURNING uid", Whole, ("now", nowMs)))!;
        await ExecuteAsync(c, t, "INSERT INTO profiles (uid, nickname, updated_ms) VALUES (@uid, @nickname, @now)",
            Whole, ("uid", uid), ("nickname", nickname), ("now", nowMs));
        await ExecuteAsync(c, t, "INSERT INTO identities (provider, open_id, union_id, uid, created_ms) VALUES (@provider, @openId, @unionId, @uid, @now)",
            Whole, ("provider", provider), ("openId", openId), ("unionId", unionId), ("uid", uid), ("now", nowMs));
        // Read back instead of built from the arguments, because the insert names only some of the
        // profile's columns and the others get their values in the database. An exception here
        // leaves before the commit, which rolls the three inserts back.
        var created = await ReadUserAsync(c, t, uid, Whole) ?? throw new InvalidOperationException("a new user could not be read back");
        await t.CommitAsync(Whole);
        return new SignInResult(created, true);
    }

    /// <summary>
    /// The user is read from the profiles table, so a uid without a profile row gives null.
    /// </summary>
    public async Task<StoredUser?> GetUserAsync(long uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadUserAsync(c, null, uid, ct);
    }

    /// <summary>
    /// Writes all seven profile fields at once, so the caller must pass a complete user: a null
    /// AvatarKey clears the stored one. Of two updates the later one stands as a whole. A uid
    /// without a profile changes nothing, and the call does not report it.
    /// </summary>
    public async Task UpdateUserAsync(StoredUser user, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, """
            UPDATE profiles SET nickname = @nickname, avatar_key = @avatar, gender = @gender, signature = @signature,
                birth_date = @birth, height = @height, weight = @weight, updated_ms = @now
            WHERE uid = @uid
            """, Whole, ("nickname", user.Nickname), ("avatar", user.AvatarKey), ("gender", user.Gender), ("signature", user.Signature),
            ("birth", user.BirthDate), ("height", user.Height), ("weight", user.Weight), ("now", nowMs), ("uid", user.Uid));
    }

    public async Task AddTokenAsync(byte[] tokenHash, long uid, long nowMs, long expiresMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "INSERT INTO tokens (token_hash, uid, created_ms, expires_ms) VALUES (@hash, @uid, @now, @expires)",
            Whole, ("hash", tokenHash), ("uid", uid), ("now", nowMs), ("expires", expiresMs));
    }

    public async Task<long?> FindTokenUserAsync(byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // No matching row gives null, which "as long?" passes on. The expiry itself is already too
        // late: a token expiring at 5000 is found at 4999 but not at 5000.
        return await ScalarAsync(c, null, "SELECT uid FROM tokens WHERE token_hash = @hash AND revoked_ms IS NULL AND expires_ms > @now",
            ct, ("hash", tokenHash), ("now", nowMs)) as long?;
    }

    public async Task<bool> RevokeTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The conditions are part of the update, so a second revocation of the same token matches
        // no row and gives false.
        return await ExecuteAsync(c, null, "UPDATE tokens SET revoked_ms = @now WHERE token_hash = @hash AND revoked_ms IS NULL AND expires_ms > @now",
            Whole, ("now", nowMs), ("hash", tokenHash)) == 1;
    }

    public async Task<long> StartWorkoutAsync(long uid, int fid, string style, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Only the start is written. Lists, totals and leaderboards ask for reported_ms, so the
        // workout does not show in them until UpdateWorkoutAsync has stored figures.
        return (long)(await ScalarAsync(c, null, "INSERT INTO workouts (uid, fid, style, created_ms) VALUES (@uid, @fid, @style, @now) RETURNING id",
            Whole, ("uid", uid), ("fid", fid), ("style", style), ("now", nowMs)))!;
    }

    /// <summary>
    /// The figures replace the earlier ones and are not added to them: reports of 30 and then 50
    /// calories leave 50, so a repeated report does no harm. The update with close set is the last
    /// one accepted, as later ones fail the stopped_ms condition.
    /// </summary>
    public async Task<WorkoutUpdate> UpdateWorkoutAsync(long id, long uid, int fid, WorkoutFigures figures, bool close, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Read committed: a second stop waits for the first one's row lock, then finds the workout stopped.
        var changed = await ExecuteAsync(c, null, """
            UPDATE workouts SET calories = @calories, duration = @duration, value = @value, score = @score, reported_ms = @now,
                stopped_ms = CASE WHEN @close THEN @now ELSE NULL END
            WHERE id = @id AND uid = @uid AND fid = @fid AND stopped_ms IS NULL
            """, Whole, ("calories", figures.Calories), ("duration", figures.Duration), ("value", figures.Value), ("score", figures.Score),
            ("now", nowMs), ("close", close), ("id", id), ("uid", uid), ("fid", fid));
        if (changed == 1) return WorkoutUpdate.Updated;

        // No row changed, so this reads why, and the order of the checks matters. Take workout 7
        // of user 1 in game 2: user 5 gets NotFound, the same as for an id that does not exist;
        // user 1 naming game 3 gets WrongGame; user 1 naming game 2 can only have met a stopped
        // workout.
        await using var why = Command(c, null, "SELECT uid, fid, stopped_ms IS NOT NULL FROM workouts WHERE id = @id", ("id", id));
        await using var reader = await why.ExecuteReaderAsync(Whole);
        if (!await reader.ReadAsync(Whole) || reader.GetInt64(0) != uid) return WorkoutUpdate.NotFound;
        if (reader.GetInt32(1) != fid) return WorkoutUpdate.WrongGame;
        return WorkoutUpdate.Stopped;
    }

    /// <summary>
    /// One player's workouts of a game started in [$3, $4), parameters uid, fid, from, to. The bounds are written as a
    /// range of the (uid, fid, created_ms) index, which no other index can serve: with plain comparisons, a plan made
    /// while the table's statistics are missing or stale (a new database, a cached generic plan) may take the game's
    /// (fid, created_ms) index and read every workout of that game in the period.
    /// </summary>
    internal const string ListWorkoutsSql = """
        SELECT id, uid, fid, style, calories, duration, value, score, created_ms, stopped_ms IS NOT NULL
        FROM workouts
        WHERE uid = $1 AND (uid, fid, created_ms) >= ($1, $2, $3) AND (uid, fid, created_ms) < ($1, $2, $4) AND reported_ms IS NOT NULL
        ORDER BY created_ms, id
        """;

    public async Task<IReadOnlyList<StoredWorkout>> ListWorkoutsAsync(long uid, int fid, long fromMs, long toMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Positional parameters are matched by order, so these must stay in the sequence uid, fid,
        // from, to. The end is exclusive: for 1000 to 2000, a workout started at 1000 is listed
        // and one at 2000 belongs to the next period.
        await using var command = new NpgsqlCommand(ListWorkoutsSql, c)
        {
            Parameters = { new NpgsqlParameter { Value = uid }, new NpgsqlParameter { Value = fid }, new NpgsqlParameter { Value = fromMs }, new NpgsqlParameter { Value = toMs } },
        };
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<StoredWorkout>();
        while (await reader.ReadAsync(ct))
        {
            // The numbers follow the column order of ListWorkoutsSql, and both must change
            // together. The figures are read without a null check because the query admits only
            // reported workouts, and UpdateWorkoutAsync writes the figures and reported_ms in one
            // statement.
            list.Add(new StoredWorkout(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetString(3),
                new WorkoutFigures(reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetInt32(7)),
                reader.GetInt64(8), reader.GetBoolean(9)));
        }
        return list;
    }

    public async Task<WorkoutTotals> TotalsAsync(long uid, int? fid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // SUM over no rows is NULL, which COALESCE turns into 0, so a user without reported
        // workouts gets three zeros. The casts give GetInt64 the type it needs.
        await using var command = Command(c, null, """
            SELECT COALESCE(SUM(calories), 0)::BIGINT, COALESCE(SUM(duration), 0)::BIGINT, COALESCE(SUM(value), 0)::BIGINT
            FROM workouts
            WHERE uid = @uid AND (@fid::INTEGER IS NULL OR fid = @fid::INTEGER) AND reported_ms IS NOT NULL
            """, ("uid", uid));
        // Added here and not through Command, which would send a null as text where the query
        // needs an integer. A null makes the first half of the OR true and so switches the game
        // filter off.
        command.Parameters.Add(new NpgsqlParameter("fid", NpgsqlDbType.Integer) { Value = fid is { } f ? f : DBNull.Value });
        await using var reader = await command.ExecuteReaderAsync(ct);
        // An aggregate without GROUP BY returns exactly one row, so the result needs no check.
        await reader.ReadAsync(ct);
        return new WorkoutTotals(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    public async Task<bool> DeleteWorkoutAsync(long id, long uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The owner is part of the condition: an id that belongs to another user gives false, just
        // like an unknown one.
        return await ExecuteAsync(c, null, "DELETE FROM workouts WHERE id = @id AND uid = @uid", Whole, ("id", id), ("uid", uid)) == 1;
    }

    public async Task<LocalAccount> GetOrCreateLocalAccountAsync(string provider, string name, string newOpenId, string? newUnionId, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // A second creation at once waits for the first at the conflict, then reads the first one's account.
        await ExecuteAsync(c, null, """
            INSERT INTO local_accounts (provider, name, open_id, union_id, created_ms) VALUES (@provider, @name, @openId, @unionId, @now)
            ON CONFLICT (provider, name) DO NOTHING
            """, Whole, ("provider", provider), ("name", name), ("openId", newOpenId), ("unionId", newUnionId), ("now", nowMs));
        var accounts = await ReadAccountsAsync(c, "SELECT provider, name, open_id, union_id FROM local_accounts WHERE provider = @provider AND name = @name",
            Whole, ("provider", provider), ("name", name));
        // ON CONFLICT needs a unique index on provider and name, so no second row can come back.
        // An account that existed before keeps its own ids, and the new ones passed in are
        // dropped.
        return accounts.Single();
    }

    public async Task<IReadOnlyList<LocalAccount>> ListLocalAccountsAsync(string provider, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Ordered by code point, as SQLite orders text, whatever the database's collation.
        return await ReadAccountsAsync(c, "SELECT provider, name, open_id, union_id FROM local_accounts WHERE provider = @provider ORDER BY name COLLATE \"C\"",
            ct, ("provider", provider));
    }

    public async Task AddUploadAsync(string key, long uid, long nowMs, long expiresMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await ExecuteAsync(c, null, "INSERT INTO uploads (object_key, uid, created_ms, expires_ms) VALUES (@key, @uid, @now, @expires)",
            Whole, ("key", key), ("uid", uid), ("now", nowMs), ("expires", expiresMs));
    }

    public async Task<StoredUpload?> GetUploadAsync(string key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var command = Command(c, null, "SELECT object_key, uid, expires_ms, uploaded_ms FROM uploads WHERE object_key = @key", ("key", key));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        // A null uploaded_ms marks a key that was issued but not used yet. Expired keys are
        // returned too as long as the purge has not removed them, so the caller has to compare the
        // expiry.
        return new StoredUpload(reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetInt64(3));
    }

    public async Task<bool> MarkUploadedAsync(string key, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Check and change are one statement. Of two uploads of the same key at once, the second
        // waits for the row, tests the condition again, finds uploaded_ms set and gets false.
        return await ExecuteAsync(c, null, "UPDATE uploads SET uploaded_ms = @now WHERE object_key = @key AND uploaded_ms IS NULL AND expires_ms > @now",
            Whole, ("now", nowMs), ("key", key)) == 1;
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenAsync(ct);
            // Counting the applied migrations shows that the schema is there and not merely that
            // the server accepts connections.
            return Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM schema_migrations", ct)) > 0;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            // Failures of the database count as "does not answer". A cancellation by the caller is
            // not among the caught types and goes on to the caller.
            return false;
        }
    }

    public async Task<bool> AddAnalyticsBatchAsync(string batchId, string device, IReadOnlyList<AnalyticsEvent> events, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(Whole);
        // The batch row is the guard against repeats, so it goes in before the events. A known id
        // changes no row and the method leaves without a commit. A second call at once with the
        // same id waits for the first transaction: if that commits, it gets false; if that rolls
        // back, it inserts the batch itself.
        if (await ExecuteAsync(c, t, "INSERT INTO analytics_batches (batch_id, device, received_ms) VALUES (@batch, @device, @now) ON CONFLICT (batch_id) DO NOTHING",
                Whole, ("batch", batchId), ("device", device), ("now", nowMs)) != 1)
            return false;
        // The events of a batch share one received_ms, so a period in ListAnalyticsEventsAsync
        // takes in a batch whole or not at all. An empty list still records the batch id.
        foreach (var e in events)
        {
            await ExecuteAsync(c, t, """
                INSERT INTO analytics_events (batch_id, kind, name, attributes, event_ms, received_ms)
                VALUES (@batch, @kind, @name, @attributes, @eventMs, @now)
                """, Whole, ("batch", batchId), ("kind", e.Kind), ("name", e.Name), ("attributes", e.AttributesJson), ("eventMs", e.EventMs), ("now", nowMs));
        }
        await t.CommitAsync(Whole);
        return true;
    }

    public async Task<IReadOnlyList<AnalyticsEvent>> ListAnalyticsEventsAsync(long fromMs, long toMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // Selects by the server's time of receipt, not by the client's event_ms. Ordering by id
        // keeps events apart that share the same millisecond.
        await using var command = Command(c, null, """
            SELECT kind, name, attributes, event_ms FROM analytics_events WHERE received_ms >= @from AND received_ms < @to ORDER BY id
            """, ("from", fromMs), ("to", toMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(ct)) list.Add(new AnalyticsEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        return list;
    }

    public async Task<(bool New, long? Uid)> UseOnceAndFindTokenUserAsync(string nonce, long expiresMs, byte[] tokenHash, long nowMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var batch = UseOnceBatch(c, nonce, expiresMs);
        // Appended as the third command, so the insert keeps index 1, where its row count is read
        // below. The numbering of $1 and $2 starts anew in this command.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT uid FROM tokens WHERE token_hash = $1 AND revoked_ms IS NULL AND expires_ms > $2")
        {
            Parameters = { new NpgsqlParameter { Value = tokenHash }, new NpgsqlParameter { Value = nowMs } },
        });
        long? uid = null;
        // The reader opens on the row of set_config; the insert has no result rows, so the first
        // NextResultAsync moves on to the token query. The loop runs to the end because the
        // insert's row count is known only after the reader has gone past it.
        await using (var reader = await batch.ExecuteReaderAsync(Whole))
        {
            while (await reader.NextResultAsync(Whole))
                if (await reader.ReadAsync(Whole)) uid = reader.GetInt64(0);
        }
        // A nonce used before answers no user, whatever the token.
        var isNew = batch.BatchCommands[1].RecordsAffected == 1;
        // A new nonce with a live token gives (true, uid), a new nonce with a dead token (true,
        // none), and a used nonce (false, none). In the second case the nonce is spent all the
        // same.
        return (isNew, isNew ? uid : null);
    }

    /// <summary>
    /// Records a nonce in one (implicit) transaction whose commit does not wait for its flush: a request that changes
    /// anything commits after this, and flushing its change flushes the spent nonce before it. Only a nonce whose
    /// request changed nothing can be lost, with the database's last moments in a crash, and spending such a stamp
    /// once more changes nothing either. The insert is the batch's second command.
    /// </summary>
    private static NpgsqlBatch UseOnceBatch(NpgsqlConnection c, string nonce, long expiresMs) => new(c)
    {
        BatchCommands =
        {
            new NpgsqlBatchCommand("SELECT set_config('synchronous_commit', 'off', true)"),
            new NpgsqlBatchCommand("INSERT INTO used_once (nonce, expires_ms) VALUES ($1, $2) ON CONFLICT (nonce) DO NOTHING")
            {
                Parameters = { new NpgsqlParameter { Value = nonce }, new NpgsqlParameter { Value = expiresMs } },
            },
        },
    };

    /// <summary>
    /// Closes the pool, so no operation may follow; ServerHost calls it after the app has been
    /// disposed.
    /// </summary>
    public void Dispose() => source.Dispose();

    public async Task<Leaderboard> LeaderboardAsync(int fid, long fromMs, long toMs, int limit, long? uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // RANK gives equal sums one place and skips the next, while ROW_NUMBER numbers the list,
        // with ties in uid order. Sums of 50, 30, 30 and 10 give places 1, 2, 2, 4 and positions
        // 1, 2, 3, 4. With a limit of 2 and the fourth player asking, rows 1, 2 and 4 come back.
        // The left join keeps a player without a profile, under an empty nickname, and -1 is sent
        // when nobody asks.
        await using var command = Command(c, null, """
            WITH totals AS (
                SELECT uid, SUM(value)::BIGINT AS value, SUM(calories)::BIGINT AS calories, SUM(duration)::BIGINT AS duration, COUNT(*) AS workouts
                FROM workouts
                WHERE fid = @fid AND reported_ms IS NOT NULL AND created_ms >= @from AND created_ms < @to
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
            WHERE r.position <= @limit OR r.uid = @uid
            ORDER BY r.position
            """, ("fid", fid), ("from", fromMs), ("to", toMs), ("limit", (long)limit), ("uid", uid ?? -1));
        // ReadAsync reads by column number, so the select list above must keep its order. A player
        // inside the limit appears both in the top and as the own row.
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await Leaderboard.ReadAsync(reader, limit, uid, ct);
    }

    /// <summary>
    /// The caller's token is honoured here even ahead of a write: nothing has been sent yet, so
    /// giving up while waiting for a connection changes no data.
    /// </summary>
    private async Task<NpgsqlConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? t, string sql, params (string Name, object? Value)[] parameters)
    {
        // With a null transaction the statement commits on its own. Values are bound as parameters
        // and do not become part of the SQL text; Npgsql takes their type from the .NET value,
        // which a null lacks. Disposing the command is up to the caller.
        var command = new NpgsqlCommand(sql, c, t);
        foreach (var (name, value) in parameters)
        {
            // The only nullable values are texts (union id, avatar key): a null one is sent as a text null.
            command.Parameters.Add(value is null ? new NpgsqlParameter(name, NpgsqlDbType.Text) { Value = DBNull.Value } : new NpgsqlParameter(name, value));
        }
        return command;
    }

    /// <summary>
    /// Gives the number of changed rows, which callers compare with 1 to learn whether their
    /// condition matched. For a SELECT, such as the advisory lock, the number says nothing.
    /// </summary>
    private static async Task<int> ExecuteAsync(NpgsqlConnection c, NpgsqlTransaction? t, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives the first column of the first row. A missing row and an SQL NULL both become null, so
    /// callers have one case to test. The value is boxed in its column's type: "is long" and
    /// "(long)" in the callers work for BIGINT but not for INTEGER.
    /// </summary>
    private static async Task<object?> ScalarAsync(NpgsqlConnection c, NpgsqlTransaction? t, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, t, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Takes the transaction so that SignInAsync can read a profile it has inserted but not
    /// committed yet. The avatar key is the one column that may be null; the numbers below follow
    /// the select list.
    /// </summary>
    private static async Task<StoredUser?> ReadUserAsync(NpgsqlConnection c, NpgsqlTransaction? t, long uid, CancellationToken ct)
    {
        await using var command = Command(c, t, """
            SELECT uid, nickname, avatar_key, gender, signature, birth_date, height, weight FROM profiles WHERE uid = @uid
            """, ("uid", uid));
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetInt32(3),
            reader.GetString(4), reader.GetString(5), reader.GetInt32(6), reader.GetInt32(7));
    }

    /// <summary>
    /// The query passed in must select provider, name, open_id and union_id in this order, as the
    /// columns are read by number. No match gives an empty list, not null.
    /// </summary>
    private static async Task<IReadOnlyList<LocalAccount>> ReadAccountsAsync(NpgsqlConnection c, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<LocalAccount>();
        while (await reader.ReadAsync(ct))
            list.Add(new LocalAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        return list;
    }
}
