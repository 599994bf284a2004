using Xunit.Abstractions;

namespace Zumvo.Server.Tests.Stores;

/// <summary>Why a test of a store's class cannot run here, or none.</summary>
internal static class StoreSkip
{
    public static string? Of(ITestMethod testMethod) =>
        testMethod.TestClass.Class is IReflectionTypeInfo { Type: var type } && typeof(IOnPostgres).IsAssignableFrom(type) ? TestPostgres.SkipReason : null;
}
