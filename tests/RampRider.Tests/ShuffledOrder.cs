/*
 * Decides the order in which xunit runs test collections and the cases inside them. With a seed,
 * both ordering methods sort their input by a fixed key and pass it to the same shuffle, so a
 * failing order can be repeated by setting the same seed. Without one they delegate to xunit's
 * default orderers.
 */
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

// Test classes and the tests in each run in xunit's usual order, or shuffled when
// RAMPRIDER_TEST_SHUFFLE holds a seed: every test must pass whatever ran before it.
[assembly: Xunit.TestCollectionOrderer("RampRider.Tests.ShuffledOrder", "RampRider.Tests")]
[assembly: Xunit.TestCaseOrderer("RampRider.Tests.ShuffledOrder", "RampRider.Tests")]

namespace RampRider.Tests;

public sealed class ShuffledOrder : ITestCollectionOrderer, ITestCaseOrderer
{
    /// <summary>
    /// An unset variable or text that is not an integer gives null and so the usual order; 0 and
    /// negative numbers count as seeds.
    /// </summary>
    static readonly int? Seed = int.TryParse(Environment.GetEnvironmentVariable("RAMPRIDER_TEST_SHUFFLE"), out var s) ? s : null;

    readonly DefaultTestCollectionOrderer _collections;
    readonly DefaultTestCaseOrderer _cases;

    public ShuffledOrder(IMessageSink diagnostics)
    {
        _collections = new DefaultTestCollectionOrderer();
        _cases = new DefaultTestCaseOrderer(diagnostics);
    }

    /// <summary>
    /// Sorting first makes the result depend on the seed and the names, not on the order of
    /// discovery.
    /// </summary>
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
        => Seed is int seed ? Shuffle(collections.OrderBy(c => c.DisplayName, StringComparer.Ordinal), seed) : _collections.OrderTestCollections(collections);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase
        => Seed is int seed ? Shuffle(testCases.OrderBy(t => t.UniqueID, StringComparer.Ordinal), seed) : _cases.OrderTestCases(testCases);

    static List<T> Shuffle<T>(IEnumerable<T> items, int seed)
    {
        var list = items.ToList();
        var rng = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The bound is exclusive, so i + 1 lets an item stay where it is; without it some
            // orders could not occur.
            int j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
