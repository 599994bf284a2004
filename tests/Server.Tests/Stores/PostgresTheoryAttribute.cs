namespace Zumvo.Server.Tests.Stores;

/// <summary>A table of cases that needs the tests' PostgreSQL server; skipped, with the reason, where none is set up.</summary>
internal sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (TestPostgres.SkipReason is { } reason) Skip = reason;
    }
}
