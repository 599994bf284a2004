using Xunit.Sdk;

namespace Zumvo.Server.Tests.Stores;

/// <summary>A fact of a test class that runs once per store: skipped in <see cref="IOnPostgres"/> classes without a PostgreSQL server.</summary>
[XunitTestCaseDiscoverer("Zumvo.Server.Tests.Stores.StoreFactDiscoverer", "Zumvo.Server.Tests")]
public sealed class StoreFactAttribute : FactAttribute;
