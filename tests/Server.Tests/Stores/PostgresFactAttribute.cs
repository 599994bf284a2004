namespace Zumvo.Server.Tests.Stores;

/// <summary>A test that needs the tests' PostgreSQL server; skipped, with the reason, where none is set up.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } reason) Skip = reason;
    }
}
