using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCaseOrderer("Veridan.Tests.ShuffledOrder", "Veridan.Tests")]
[assembly: TestCollectionOrderer("Veridan.Tests.ShuffledOrder", "Veridan.Tests")]

namespace Veridan.Tests;

/// <summary>
/// The order tests run in: xunit's own, or, with VERIDAN_TEST_SEED=N in the environment, one shuffled by that seed
/// (the classes and the tests within each), so a test that only passes after another one shows itself. The same seed
/// gives the same order again.
/// </summary>
public sealed class ShuffledOrder(IMessageSink diagnostics) : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "VERIDAN_TEST_SEED";

    static readonly int? Seed =
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out var seed) ? seed : null;

    readonly DefaultTestCaseOrderer _cases = new(diagnostics);
    readonly DefaultTestCollectionOrderer _collections = new();

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Seed is { } s ? Shuffle(testCases, s, c => c.UniqueID) : _cases.OrderTestCases(testCases);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Seed is { } s ? Shuffle(testCollections, s, c => c.DisplayName) : _collections.OrderTestCollections(testCollections);

    // Sorted by a stable key first: the order xunit hands them over in is not the same from run to run.
    static List<T> Shuffle<T>(IEnumerable<T> items, int seed, Func<T, string> key)
    {
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
