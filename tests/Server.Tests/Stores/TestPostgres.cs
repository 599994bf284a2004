using System.Security.Cryptography;
using Npgsql;

namespace Zumvo.Server.Tests.Stores;

/// <summary>
/// The PostgreSQL server the tests may use: ZUMVO_TEST_POSTGRES holds a connection string whose user may create
/// databases (.ci/run starts such a server). Each test gets a database of its own, dropped when it ends.
/// </summary>
public sealed class TestPostgres : IAsyncDisposable
{
    public const string Variable = "ZUMVO_TEST_POSTGRES";

    private readonly string admin;
    private readonly string name;

    private TestPostgres(string admin, string name, string connectionString)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = connectionString;
    }

    /// <summary>The connection string of the tests' server, or none.</summary>
    public static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text ? text : null;

    /// <summary>Why the PostgreSQL tests do not run, or none when they do.</summary>
    public static string? SkipReason => Admin is null
        ? $"{Variable} is not set (a connection string such as Host=127.0.0.1;Port=5432;Username=postgres;Database=postgres, whose user may create databases; .ci/run starts a server and sets it)"
        : null;

    /// <summary>The connection string of this test's database.</summary>
    public string ConnectionString { get; }

    /// <summary>A new, empty database.</summary>
    public static async Task<TestPostgres> CreateAsync()
    {
        var admin = Admin ?? throw new InvalidOperationException(SkipReason);
        // The name is made here of hex digits only: safe to write into the statement, which takes no parameters.
        var name = "zumvo_test_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // A natural-language collation, as a deployed database has, so that text ordering the store leaves to the
            // database shows; a server built without ICU gives its default.
            try
            {
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\" TEMPLATE template0 LOCALE_PROVIDER icu ICU_LOCALE 'en'", connection);
                await create.ExecuteNonQueryAsync();
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.FeatureNotSupported or PostgresErrorCodes.InvalidParameterValue)
            {
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
                await create.ExecuteNonQueryAsync();
            }
        }
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new TestPostgres(admin, name, connectionString);
    }

    public async ValueTask DisposeAsync()
    {
        await using (var own = new NpgsqlConnection(ConnectionString)) NpgsqlConnection.ClearPool(own);
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
