/*
 * Brings a database's schema up to date by running an ordered list of SQL scripts against an open
 * connection. ApplyAsync first makes sure the bookkeeping table exists, then walks the list from
 * top to bottom. For each step it looks the version up, runs the script if the version is missing,
 * and records it, all in one transaction. A failed run therefore leaves every earlier step
 * committed and the failing one undone, and calling it again resumes there. The store calls this
 * while opening, before its writer connection and checkpoint loop exist.
 */
using Microsoft.Data.Sqlite;

namespace Zumvo.Server.Storage;

/// <summary>The schema, as numbered steps applied once each, in order; the applied ones are listed in schema_migrations.</summary>
internal static class SqliteMigrations
{
    /// <summary>
    /// Versions are matched by equality against schema_migrations, so they must be unique but may
    /// have gaps, as between 1 and 3; a second entry with the same number would be skipped. Array
    /// order, not the number, decides what runs first, and later steps rely on it: step 4 indexes
    /// the workouts table of step 1. Changing the SQL of a recorded step has no effect on databases
    /// that already list it, so a schema change needs a new entry with a new version.
    /// </summary>
    private static readonly (int Version, string Name, string Sql)[] Steps =
    [
        (1, "accounts, workouts, uploads", """
            CREATE TABLE users (
                uid INTEGER PRIMARY KEY AUTOINCREMENT,
                created_ms INTEGER NOT NULL
            );
            -- User numbers are shown to people ("ID:100001"): start them at six digits.
            INSERT INTO sqlite_sequence (name, seq) VALUES ('users', 100000);

            CREATE TABLE profiles (
                uid INTEGER PRIMARY KEY REFERENCES users (uid) ON DELETE CASCADE,
                nickname TEXT NOT NULL,
                avatar_key TEXT NULL,
                gender INTEGER NOT NULL DEFAULT 0,
                signature TEXT NOT NULL DEFAULT '',
                birth_date TEXT NOT NULL DEFAULT '',
                height INTEGER NOT NULL DEFAULT 0,
                weight INTEGER NOT NULL DEFAULT 0,
                updated_ms INTEGER NOT NULL
            );

            CREATE TABLE identities (
                provider TEXT NOT NULL,
                open_id TEXT NOT NULL,
                union_id TEXT NULL,
                uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
                created_ms INTEGER NOT NULL,
                PRIMARY KEY (provider, open_id)
            );
            CREATE INDEX identities_uid ON identities (uid);

            -- Only the SHA-256 of a token is kept.
            CREATE TABLE tokens (
                token_hash BLOB PRIMARY KEY,
                uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
                created_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL,
                revoked_ms INTEGER NULL
            );
            CREATE INDEX tokens_uid ON tokens (uid);

            CREATE TABLE workouts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
                fid INTEGER NOT NULL,
                style TEXT NOT NULL,
                calories INTEGER NOT NULL DEFAULT 0,
                duration INTEGER NOT NULL DEFAULT 0,
                value INTEGER NOT NULL DEFAULT 0,
                score INTEGER NOT NULL DEFAULT 0,
                created_ms INTEGER NOT NULL,
                reported_ms INTEGER NULL,
                stopped_ms INTEGER NULL
            );
            CREATE INDEX workouts_user_game_time ON workouts (uid, fid, created_ms);

            -- Time-stamp and grant nonces that were used, kept until they could no longer be accepted anyway.
            CREATE TABLE used_once (
                nonce TEXT PRIMARY KEY,
                expires_ms INTEGER NOT NULL
            ) WITHOUT ROWID;
            CREATE INDEX used_once_expiry ON used_once (expires_ms);

            CREATE TABLE uploads (
                object_key TEXT PRIMARY KEY,
                uid INTEGER NOT NULL REFERENCES users (uid) ON DELETE CASCADE,
                created_ms INTEGER NOT NULL,
                expires_ms INTEGER NOT NULL,
                uploaded_ms INTEGER NULL
            );
            CREATE INDEX uploads_uid ON uploads (uid);

            -- Accounts of the identity-provider stand-ins.
            CREATE TABLE local_accounts (
                provider TEXT NOT NULL,
                name TEXT NOT NULL,
                open_id TEXT NOT NULL UNIQUE,
                union_id TEXT NULL,
                created_ms INTEGER NOT NULL,
                PRIMARY KEY (provider, name)
            );
            """),
        (3, "usage events", """
            -- A batch id is chosen by the client; a batch sent again after a lost answer is stored once.
            CREATE TABLE analytics_batches (
                batch_id TEXT PRIMARY KEY,
                device TEXT NOT NULL,
                received_ms INTEGER NOT NULL
            ) WITHOUT ROWID;

            CREATE TABLE analytics_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                batch_id TEXT NOT NULL REFERENCES analytics_batches (batch_id) ON DELETE CASCADE,
                kind TEXT NOT NULL,
                name TEXT NOT NULL,
                attributes TEXT NOT NULL,
                event_ms INTEGER NOT NULL,
                received_ms INTEGER NOT NULL
            );
            CREATE INDEX analytics_events_received ON analytics_events (received_ms);
            CREATE INDEX analytics_events_name_time ON analytics_events (name, event_ms);
            """),
        (4, "leaderboard index", """
            CREATE INDEX workouts_game_time ON workouts (fid, created_ms);
            """),
        (5, "purge indexes", """
            -- The purge of expired and revoked tokens and unused upload keys reads only those rows.
            CREATE INDEX tokens_expiry ON tokens (expires_ms);
            CREATE INDEX tokens_revoked ON tokens (revoked_ms) WHERE revoked_ms IS NOT NULL;
            CREATE INDEX uploads_unused_expiry ON uploads (expires_ms) WHERE uploaded_ms IS NULL;
            """),
    ];

    /// <summary>Applies the steps that the database lacks, each in its own transaction.</summary>
    public static async Task ApplyAsync(SqliteConnection connection, long nowMs, CancellationToken ct)
    {
        // The bookkeeping table stands outside the numbered steps because the check for each step
        // reads it. IF NOT EXISTS lets this run at every opening.
        await using (var create = connection.CreateCommand())
        {
            create.CommandText = """
                CREATE TABLE IF NOT EXISTS schema_migrations (
                    version INTEGER PRIMARY KEY,
                    name TEXT NOT NULL,
                    applied_ms INTEGER NOT NULL
                )
                """;
            await create.ExecuteNonQueryAsync(ct);
        }
        foreach (var (version, name, sql) in Steps)
        {
            // An IMMEDIATE transaction takes the write lock before the check below. If two
            // processes open the same file together, the second waits here, then counts 1 for the
            // version and skips it; a deferred transaction could let both count 0 and both try to
            // create the tables.
            await using var transaction = connection.BeginTransaction(deferred: false);
            await using var check = connection.CreateCommand();
            // Microsoft.Data.Sqlite refuses to run a command on a connection with an open
            // transaction unless the command names that transaction, hence this assignment on all
            // three commands.
            check.Transaction = transaction;
            check.CommandText = "SELECT COUNT(*) FROM schema_migrations WHERE version = $version";
            check.Parameters.AddWithValue("$version", version);
            // Leaving the iteration disposes the uncommitted transaction, which rolls it back and
            // frees the write lock; nothing had been written.
            if (Convert.ToInt64(await check.ExecuteScalarAsync(ct)) > 0) continue;

            await using var step = connection.CreateCommand();
            step.Transaction = transaction;
            step.CommandText = sql;
            // One call runs all the statements of the script. SQLite can roll back CREATE TABLE
            // and CREATE INDEX like any other change, so an error halfway leaves no part of the
            // step behind.
            await step.ExecuteNonQueryAsync(ct);

            // The record shares the step's transaction, so schema and bookkeeping cannot disagree.
            // Committed apart, a crash in between would make the next opening run the CREATE
            // statements again and fail on tables that exist.
            await using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_migrations (version, name, applied_ms) VALUES ($version, $name, $now)";
            record.Parameters.AddWithValue("$version", version);
            record.Parameters.AddWithValue("$name", name);
            record.Parameters.AddWithValue("$now", nowMs);
            await record.ExecuteNonQueryAsync(ct);
            await transaction.CommitAsync(ct);
        }
    }
}
