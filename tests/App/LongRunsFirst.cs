using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Tidewright.App.Tests.LongRunsFirst", "Tidewright.App.Tests")]

namespace Tidewright.App.Tests;

/// <summary>A window test that runs for minutes: it starts before the others, which share the other displays meanwhile.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunAttribute : Attribute;

/// <summary>Starts the test classes marked <see cref="LongRunAttribute"/> first, the others in xunit's own order after them.</summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    // the name xunit gives the collection of a class that names none
    private const string OfClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        new DefaultTestCollectionOrderer().OrderTestCollections(collections).OrderBy(c => IsLong(c) ? 0 : 1);

    private static bool IsLong(ITestCollection c) =>
        c.DisplayName.StartsWith(OfClass, StringComparison.Ordinal)
        && c.TestAssembly.Assembly.GetType(c.DisplayName[OfClass.Length..]) is { } type
        && type.GetCustomAttributes(typeof(LongRunAttribute)).Any();
}
