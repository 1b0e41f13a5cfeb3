using Veridan.Engine;

namespace Veridan.Tests.Engine;

/// <summary>
/// What a window collects while it rests: everything once, handing emptied memory back, after start-up; then only the
/// young generations, and only when enough was allocated since. Counted on a fake allocation count, so that the other
/// tests' threads do not move it.
/// </summary>
public class RestCollectionTests
{
    sealed class Counted
    {
        public long Allocated;
        public readonly List<(int Generation, GCCollectionMode Mode)> Collections = new();
        public RestCollection Make() => new(() => Allocated, (g, m) => Collections.Add((g, m)));
    }

    [Fact]
    public void The_first_rest_collects_everything_once_and_later_rests_only_the_young_after_enough_allocation()
    {
        var c = new Counted { Allocated = 50 << 20 };
        var rest = c.Make();

        rest.AtRest();
        Assert.Equal([(GC.MaxGeneration, GCCollectionMode.Aggressive)], c.Collections);

        // At rest again with little allocated since: nothing, not another full collection.
        c.Allocated += 1 << 20;
        rest.AtRest();
        rest.AtRest();
        Assert.Single(c.Collections);

        // Enough allocated since the full one: the young generations, counted from the full collection on.
        c.Allocated += 3 << 20;
        rest.AtRest();
        Assert.Equal((1, GCCollectionMode.Forced), c.Collections[^1]);
        Assert.Equal(2, c.Collections.Count);
        rest.AtRest();
        Assert.Equal(2, c.Collections.Count);
    }

    [Fact]
    public void The_collections_it_asks_for_are_ones_the_collector_accepts()
    {
        // An aggressive collection must be blocking and compacting, or the collector throws at the first rest.
        var rest = new RestCollection();
        rest.AtRest();
        rest.AtRest();
    }
}
