using Xunit.Abstractions;
using Xunit.Sdk;

namespace Starsling.Server.Tests.Infrastructure;

/// <summary>Marks a test class that runs against PostgreSQL: its tests are reported as skipped without a test database.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiresPostgresAttribute : Attribute
{
}

/// <summary>A fact that runs on every store; skipped on PostgreSQL when no test database is configured.</summary>
[XunitTestCaseDiscoverer("Starsling.Server.Tests.Infrastructure.StoreFactDiscoverer", "Starsling.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute
{
}

/// <summary>A theory that runs on every store; skipped on PostgreSQL when no test database is configured.</summary>
[XunitTestCaseDiscoverer("Starsling.Server.Tests.Infrastructure.StoreTheoryDiscoverer", "Starsling.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute
{
}

internal static class StoreSkip
{
    public static string? Reason(ITestMethod method)
    {
        var needsPostgres = method.TestClass.Class.GetCustomAttributes(typeof(RequiresPostgresAttribute)).Any();
        return needsPostgres && PostgresTestDatabase.Configured is null
            ? $"PostgreSQL tests need {PostgresTestDatabase.VariableName} (set by .ci/postgres.sh)"
            : null;
    }

    public static IEnumerable<IXunitTestCase> Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason)
    {
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
    }
}

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        return StoreSkip.Reason(testMethod) is { } reason
            ? StoreSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}

public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        return StoreSkip.Reason(testMethod) is { } reason
            ? StoreSkip.Skipped(DiagnosticMessageSink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
    }
}
