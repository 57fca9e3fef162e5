using Xunit.Abstractions;
using Xunit.Sdk;

namespace RingRun.Server.Tests;

/// <summary>Marks a suite class that runs on PostgreSQL: its tests are reported skipped where none is reachable.</summary>
public interface IOnPostgres;

/// <summary>A fact of a suite that runs on more than one database.</summary>
[XunitTestCaseDiscoverer("RingRun.Server.Tests.SuiteFactDiscoverer", "RingRun.Server.Tests")]
public sealed class SuiteFactAttribute : FactAttribute;

/// <summary>A theory of a suite that runs on more than one database.</summary>
[XunitTestCaseDiscoverer("RingRun.Server.Tests.SuiteTheoryDiscoverer", "RingRun.Server.Tests")]
public sealed class SuiteTheoryAttribute : TheoryAttribute;

internal static class SuiteSkip
{
    public static string? For(ITestMethod method) =>
        typeof(IOnPostgres).IsAssignableFrom(method.TestClass.Class.ToRuntimeType()) ? PostgresForTests.SkipReason : null;

    public static IEnumerable<IXunitTestCase> Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions o, ITestMethod m, string reason) =>
        [new XunitSkippedDataRowTestCase(sink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m, reason)];
}

public sealed class SuiteFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    private readonly FactDiscoverer _inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        SuiteSkip.For(m) is { } reason ? SuiteSkip.Skipped(sink, o, m, reason) : _inner.Discover(o, m, a);
}

public sealed class SuiteTheoryDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    private readonly TheoryDiscoverer _inner = new(sink);

    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        SuiteSkip.For(m) is { } reason ? SuiteSkip.Skipped(sink, o, m, reason) : _inner.Discover(o, m, a);
}
