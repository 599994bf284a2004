using Xunit.Sdk;

namespace Zumvo.Server.Tests.Stores;

/// <summary>A theory of a test class that runs once per store: skipped in <see cref="IOnPostgres"/> classes without a PostgreSQL server.</summary>
[XunitTestCaseDiscoverer("Zumvo.Server.Tests.Stores.StoreTheoryDiscoverer", "Zumvo.Server.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;
