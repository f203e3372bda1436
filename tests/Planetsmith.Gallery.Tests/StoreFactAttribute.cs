/*
 * Lets store tests skip themselves, with a reason, when they need PostgreSQL and no server is
 * configured. The fact and theory attributes name a discoverer each, which asks StoreSkip first
 * and falls back to xUnit's own discoverer.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Planetsmith.Gallery.Tests;

/// <summary>Marks a test class whose tests need the PostgreSQL server that scripts/test.sh starts.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequiresPostgresAttribute : Attribute
{
    public const string Variable = "PLANETSMITH_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as not set.
    /// </summary>
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public const string SkipReason =
        Variable + " is not set: no PostgreSQL server to test against (scripts/test.sh starts one and sets it)";
}

/// <summary>A fact of the store contract; skipped with a reason in classes marked <see cref="RequiresPostgresAttribute"/> when there is no server.</summary>
[XunitTestCaseDiscoverer("Planetsmith.Gallery.Tests.StoreFactDiscoverer", "Planetsmith.Gallery.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory of the store contract, skipped like <see cref="StoreFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Planetsmith.Gallery.Tests.StoreTheoryDiscoverer", "Planetsmith.Gallery.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreTheoryAttribute : TheoryAttribute;

/// <summary>
/// StoreFactAttribute names this type and its assembly in strings, so a rename here must be
/// repeated there or its tests are not discovered.
/// </summary>
public sealed class StoreFactDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method,
        IAttributeInfo attribute) =>
        StoreSkip.For(sink, options, method) ?? new FactDiscoverer(sink).Discover(options, method, attribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : IXunitTestCaseDiscoverer
{
    /// <summary>
    /// A skipped theory becomes one test case, and its data rows are not looked up.
    /// </summary>
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method,
        IAttributeInfo attribute) =>
        StoreSkip.For(sink, options, method) ?? new TheoryDiscoverer(sink).Discover(options, method, attribute);
}

internal static class StoreSkip
{
    /// <summary>
    /// Null means "run as usual", which the discoverers' ?? relies on.
    /// </summary>
    public static IXunitTestCase[]? For(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method)
    {
        // Looks at the concrete class, so a test inherited from SearchContract is skipped in the
        // PostgreSQL subclass yet runs in the SQLite one.
        bool needsPostgres = method.TestClass.Class.GetCustomAttributes(typeof(RequiresPostgresAttribute)).Any();
        if (!needsPostgres || RequiresPostgresAttribute.ConnectionString is not null)
        {
            return null;
        }
        return [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(),
            options.MethodDisplayOptionsOrDefault(), method, RequiresPostgresAttribute.SkipReason)];
    }
}
