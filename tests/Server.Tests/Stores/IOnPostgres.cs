namespace Zumvo.Server.Tests.Stores;

/// <summary>Marks a test class that runs its tests against PostgreSQL: skipped, with the reason, where none is set up.</summary>
public interface IOnPostgres;
