namespace Zumvo.Server;

/// <summary>Where a server keeps its data.</summary>
public enum StoreKind
{
    /// <summary>One SQLite file in the data folder.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, which several nodes may share.</summary>
    Postgres,
}
