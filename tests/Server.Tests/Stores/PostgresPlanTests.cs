/*
 * Measures how many blocks PostgreSQL touches for the store's own SQL, taken from
 * PostgresStore.ListWorkoutsSql and PostgresStore.PurgeSql. Each test fills a new database with
 * 10,000 rows per table through a second, plain connection, prepares the statement there and runs
 * it under EXPLAIN ANALYZE. The JSON plan then gives both the row count, which shows that the
 * statement did its work, and the blocks, which must stay below 20. Settings and prepared
 * statements belong to a session, so all the steps of a test must share one connection.
 */
using System.Text.Json;
using Npgsql;
using Zumvo.Server.Storage;

namespace Zumvo.Server.Tests.Stores;

/// <summary>
/// The statements run on the request path on PostgreSQL read the rows they need, not whole tables: a player's own
/// workouts whichever plan the database makes (a custom one, or a cached generic one, on a table never analysed), and
/// the purge's expired rows among many live ones.
/// </summary>
public sealed class PostgresPlanTests : IAsyncLifetime
{
    private const long Now = 1_614_909_600_000; // 2021-03-05 02:00 UTC
    private const int Rope = 1001;
    /// <summary>
    /// Large enough for the limit of 20 blocks to tell a table scan apart: 20 blocks of 8 kB spread
    /// over 10,000 rows leave about 16 bytes a row, less than a row's header alone.
    /// </summary>
    private const int Others = 10_000;

    private TestPostgres database = null!;
    private PostgresStore store = null!;

    public async Task InitializeAsync()
    {
        database = await TestPostgres.CreateAsync();
        store = await PostgresStore.OpenAsync(database.ConnectionString, Now);
    }

    public async Task DisposeAsync()
    {
        store.Dispose();
        await database.DisposeAsync();
    }

    [PostgresTheory]
    [InlineData("force_generic_plan")]
    [InlineData("force_custom_plan")]
    public async Task Todays_workouts_of_one_player_read_a_few_blocks_among_many_players_of_the_same_game(string planMode)
    {
        var me = (await store.SignInAsync("qq", "me", null, "me", Now, CancellationToken.None)).User.Uid;
        await using var c = new NpgsqlConnection(database.ConnectionString);
        await c.OpenAsync();
        // Everyone played the same game today; no ANALYZE has run, as on a young database.
        await Execute(c, $"""
            INSERT INTO users (uid, created_ms) SELECT 200000 + g, {Now} FROM generate_series(1, {Others}) g;
            INSERT INTO workouts (uid, fid, style, created_ms, reported_ms, stopped_ms)
                SELECT 200000 + g, {Rope}, '1,60', {Now} + g, {Now} + g, {Now} + g FROM generate_series(1, {Others}) g;
            INSERT INTO workouts (uid, fid, style, created_ms, reported_ms) VALUES ({me}, {Rope}, 'mine', {Now} + 5, {Now} + 6);
            """);

        // A generic plan is made without the parameter values, a custom one with them. Forcing
        // each in turn keeps the test from depending on which one the server would pick.
        await Execute(c, $"SET plan_cache_mode = {planMode}");
        await Execute(c, $"PREPARE own (BIGINT, INTEGER, BIGINT, BIGINT) AS {PostgresStore.ListWorkoutsSql}");
        // The values are written into the text because EXECUTE under EXPLAIN takes no bound
        // parameters. ANALYZE makes the statement really run, so the counts are measured, not
        // estimated.
        await using var explain = new NpgsqlCommand($"EXPLAIN (ANALYZE, BUFFERS, FORMAT JSON) EXECUTE own ({me}, {Rope}, {Now}, {Now + 86_400_000})", c);
        using var plan = JsonDocument.Parse((string)(await explain.ExecuteScalarAsync())!);
        var top = plan.RootElement[0].GetProperty("Plan");
        // Blocks found in the cache count as well as those read, so a warm cache can't hide a
        // scan. The top node's figures include those of the nodes below it.
        var blocks = top.GetProperty("Shared Hit Blocks").GetInt64() + top.GetProperty("Shared Read Blocks").GetInt64();

        Assert.Equal(1, top.GetProperty("Actual Rows").GetInt64());
        Assert.True(blocks < 20, $"{blocks} blocks read for one player's day: {top}");
    }

    /// <summary>
    /// The cut-off is Now + 1 and an expiry equal to it still lives, so one nonce and one unused
    /// upload, both expiring at Now, go. Case 1 expects two: the token expiring at Now and the
    /// revoked one, g = 2, which expires just at the cut-off.
    /// </summary>
    [PostgresTheory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public async Task The_purge_reads_the_rows_it_deletes_not_the_live_ones(int statement, int deleted)
    {
        await using var c = new NpgsqlConnection(database.ConnectionString);
        await c.OpenAsync();
        // Many live nonces, tokens and upload keys; one expired of each, and one revoked token.
        await Execute(c, $"""
            INSERT INTO users (uid, created_ms) SELECT 200000 + g, {Now} FROM generate_series(1, {Others}) g;
            INSERT INTO used_once (nonce, expires_ms) SELECT 't:' || g, {Now} + g FROM generate_series(0, {Others}) g;
            INSERT INTO tokens (token_hash, uid, created_ms, expires_ms, revoked_ms)
                SELECT sha256(g::TEXT::BYTEA), 200000 + g, {Now}, {Now} + g - 1, CASE WHEN g = 2 THEN {Now} END FROM generate_series(1, {Others}) g;
            INSERT INTO uploads (object_key, uid, created_ms, expires_ms, uploaded_ms)
                SELECT 'k' || g, 200000 + g, {Now}, {Now} + g - 1, CASE WHEN g % 2 = 0 THEN {Now} END FROM generate_series(1, {Others}) g;
            ANALYZE used_once, tokens, uploads;
            """);

        // EXPLAIN ANALYZE carries out the delete, so it runs in a transaction that is rolled back
        // once the plan is read.
        await Execute(c, "BEGIN");
        await Execute(c, $"PREPARE purge (BIGINT) AS {PostgresStore.PurgeSql[statement]}");
        await using var explain = new NpgsqlCommand($"EXPLAIN (ANALYZE, BUFFERS, FORMAT JSON) EXECUTE purge ({Now} + 1)", c);
        using var plan = JsonDocument.Parse((string)(await explain.ExecuteScalarAsync())!);
        await Execute(c, "ROLLBACK");
        var top = plan.RootElement[0].GetProperty("Plan");
        var blocks = top.GetProperty("Shared Hit Blocks").GetInt64() + top.GetProperty("Shared Read Blocks").GetInt64();

        // A delete without RETURNING reports no rows of its own, so the count comes from the node
        // below, which feeds it the rows to delete.
        Assert.Equal(deleted, top.GetProperty("Plans")[0].GetProperty("Actual Rows").GetInt64());
        Assert.True(blocks < 20, $"{blocks} blocks read to delete {deleted} rows: {top}");
    }

    private static async Task Execute(NpgsqlConnection c, string sql)
    {
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync();
    }
}
