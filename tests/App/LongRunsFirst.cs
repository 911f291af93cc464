using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Tidewright.App.Tests.LongRunsFirst", "Tidewright.App.Tests")]

namespace Tidewright.App.Tests;

/// <summary>A window test that runs for minutes: it starts before the others, which share the other displays meanwhile.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunAttribute : Attribute;

/// <summary>
/// Starts the test classes marked <see cref="LongRunAttribute"/> first, the others in xunit's own order after them,
/// and tells <see cref="Displays"/> which long ones this run has.
/// </summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    // the name xunit gives the collection of a class that names none
    private const string OfClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        var ordered = new DefaultTestCollectionOrderer().OrderTestCollections(collections).ToList();
        var longTests = ordered.Select(LongTest).Where(t => t is not null).ToList();
        Displays.Expect(longTests);
        return ordered.OrderBy(c => LongTest(c) is null ? 1 : 0);
    }

    private static Type LongTest(ITestCollection c) =>
        c.DisplayName.StartsWith(OfClass, StringComparison.Ordinal)
        && c.TestAssembly.Assembly.GetType(c.DisplayName[OfClass.Length..]) is IReflectionTypeInfo { Type: var type }
        && type.IsDefined(typeof(LongRunAttribute), false) ? type : null;
}
