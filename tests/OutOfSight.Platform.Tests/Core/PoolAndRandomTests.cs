/*
 * Checks ObjectPool's filling, reuse and growth, and GameRandom's ranges and repeatability. The
 * pool tests set up the component on an inactive holder and let activation make the copies.
 */
using OutOfSight.Platform.Core;

namespace OutOfSight.Platform.Tests.Core;

public class PoolAndRandomTests
{
    [Fact]
    public void PoolMakesInitialCopiesAndGrowsOnDemand()
    {
        using var engine = new Engine();
        var template = GameObject.CreateTemplate("spark");
        var holder = new GameObject("pool");
        // Inactive before the component is added, so the pool doesn't fill itself until its
        // templates and amount are set.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.Templates.Add(template);
        pool.InitialAmount = 3;
        holder.SetActive(true);
        Assert.Equal(3, pool.Copies[0].Count);
        Assert.All(pool.Copies[0], c => Assert.False(c.activeSelf));

        var first = pool.Take()!;
        Assert.Same(pool.Copies[0][0], first);
        // Take hands out the first inactive copy without activating it. Until the caller does so,
        // the next Take would return the same one; now it moves on to index 1.
        first.SetActive(true);
        Assert.Same(pool.Copies[0][1], pool.Take());
        foreach (var c in pool.Copies[0]) c.SetActive(true);
        // With all three copies active, Take has to add a fourth. Once WillGrow is off, the same
        // situation gives null.
        var extra = pool.Take();
        Assert.NotNull(extra);
        Assert.Equal(4, pool.Copies[0].Count);
        extra!.SetActive(true);
        pool.WillGrow = false;
        Assert.Null(pool.Take());
    }

    [Fact]
    public void PoolDefaultsToTwentyCopiesPerTemplate()
    {
        using var engine = new Engine();
        var holder = new GameObject("pool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.Templates.Add(GameObject.CreateTemplate("a"));
        pool.Templates.Add(GameObject.CreateTemplate("b"));
        holder.SetActive(true);
        Assert.All(pool.Copies, l => Assert.Equal(20, l.Count));
    }

    [Fact]
    public void IntegerRangesExcludeTheTopAndFloatRangesIncludeIt()
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        // With three possible values, 2000 draws make it practically certain that each turns up,
        // and a 4 would show as an extra value.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(1, 4));
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(x => x));
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        // An empty range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 50; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
