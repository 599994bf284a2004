using Xunit.Abstractions;
using Xunit.Sdk;

namespace Zumvo.Server.Tests.Stores;

/// <summary>Finds <see cref="StoreTheoryAttribute"/> tests; those of a PostgreSQL class are skipped, as one, while no server is set up.</summary>
public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    private readonly IMessageSink sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        StoreSkip.Of(testMethod) is { } reason
            ? [new XunitSkippedDataRowTestCase(sink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
