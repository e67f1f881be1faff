/*
 * Checks when the listing cache asks its store for a listing and when it reuses one. GatedStore
 * returns a task that stays unfinished until the test calls Release with its index, so the test
 * decides which build ends first, without relying on timing. The usual course is to start requests
 * on the cache, release a listing with a recognisable name, then look for that name in the XML and
 * compare the number of listings asked. Waits are limited to ten seconds, so a cache that asks the
 * store unexpectedly fails the test instead of hanging it.
 */
namespace OutOfSight.Leaderboard.Tests;

/// <summary>The listing cache against a store whose listings the test releases one by one.</summary>
public class ListingCacheTests
{
    /// <summary>Each listing waits for the test to release it with the entries it returns; counts the listings asked.</summary>
    private sealed class GatedStore : IScoreStore
    {
        /// <summary>
        /// Guards the list, because the cache may ask for a listing on another thread than the one
        /// that releases it.
        /// </summary>
        private readonly object gate = new();
        /// <summary>
        /// A listing's index is its place in the order of asking. Nothing is removed, so the count
        /// includes finished listings.
        /// </summary>
        private readonly List<TaskCompletionSource<List<ScoreEntry>>> pending = new();
        public int Listings { get { lock (gate) return pending.Count; } }
        public string Description => "gated";

        public Task<List<ScoreEntry>> ListAsync(CancellationToken ct)
        {
            // The token is ignored, so only Release ends a listing. The asynchronous option keeps
            // the cache's follow-up work from running inside SetResult.
            var t = new TaskCompletionSource<List<ScoreEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (gate) pending.Add(t);
            return t.Task;
        }

        public async Task Release(int index, string name)
        {
            // Waits until the listing has been asked for: index 1 needs a count of at least 2.
            Assert.True(SpinWait.SpinUntil(() => Listings > index, TimeSpan.FromSeconds(10)), $"listing {index} was never asked for");
            TaskCompletionSource<List<ScoreEntry>> t;
            lock (gate) t = pending[index];
            // An index can be released only once; a second SetResult would throw.
            t.SetResult(new List<ScoreEntry> { new(name, 1) });
            await Task.Yield();
        }

        public Task SetAsync(string name, int score, CancellationToken ct) => Task.CompletedTask;
        public Task DeleteAsync(string name, CancellationToken ct) => Task.CompletedTask;
        public Task<ScoreEntry?> GetAsync(string name, CancellationToken ct) => Task.FromResult<ScoreEntry?>(null);
        public Task<bool> IsHealthyAsync(CancellationToken ct) => Task.FromResult(true);
        public void Dispose() { }
    }

    /// <summary>
    /// If the cache goes to the store when a kept listing was expected, nobody releases that
    /// listing and the time limit throws.
    /// </summary>
    private static Task<byte[]> Get(ListingCache cache, IScoreStore store) => cache.GetAsync(store, CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    private static string Text(byte[] xml) => System.Text.Encoding.UTF8.GetString(xml);

    [Theory]
    [InlineData(-1)] // forever (Timeout.InfiniteTimeSpan)
    [InlineData(60_000)]
    public async Task ConcurrentRequestsShareOneBuild(int ttlMilliseconds)
    {
        var store = new GatedStore();
        var cache = new ListingCache(TimeSpan.FromMilliseconds(ttlMilliseconds));
        // ToArray starts all eight requests before the release; a lazy sequence would start none
        // until it was read.
        var requests = Enumerable.Range(0, 8).Select(_ => cache.GetAsync(store, CancellationToken.None).AsTask()).ToArray();
        await store.Release(0, "Ana");
        var answers = await Task.WhenAll(requests).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, store.Listings);
        Assert.All(answers, a => Assert.Contains("Ana", Text(a)));
        // A request made after the build ended must get the kept listing, which the unchanged
        // count confirms.
        Assert.Contains("Ana", Text(await Get(cache, store)));
        Assert.Equal(1, store.Listings);
    }

    [Fact]
    public async Task AnOlderBuildFinishingLastDoesNotReplaceANewerOne()
    {
        var store = new GatedStore();
        var cache = new ListingCache(Timeout.InfiniteTimeSpan);
        var older = cache.GetAsync(store, CancellationToken.None).AsTask();
        // The older build must have taken index 0 before the invalidation, so that the newer one
        // is sure to get index 1.
        Assert.True(SpinWait.SpinUntil(() => store.Listings == 1, TimeSpan.FromSeconds(10)));
        cache.Invalidate();
        var newer = cache.GetAsync(store, CancellationToken.None).AsTask();
        await store.Release(1, "New");
        Assert.Contains("New", Text(await newer.WaitAsync(TimeSpan.FromSeconds(10))));
        // The older build ends last. Its own caller still receives "Old", but the next request
        // must get "New" from the cache, with the count still at 2.
        await store.Release(0, "Old");
        Assert.Contains("Old", Text(await older.WaitAsync(TimeSpan.FromSeconds(10))));
        Assert.Contains("New", Text(await Get(cache, store)));
        Assert.Equal(2, store.Listings);
    }

    /// <summary>
    /// Zero and -5 both mean that nothing is kept, unlike -1, which is the infinite time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public async Task NoTimeToLiveAsksTheStoreForEveryRequest(int ttlMilliseconds)
    {
        var store = new GatedStore();
        var cache = new ListingCache(TimeSpan.FromMilliseconds(ttlMilliseconds));
        var first = cache.GetAsync(store, CancellationToken.None).AsTask();
        await store.Release(0, "Ana");
        Assert.Contains("Ana", Text(await first.WaitAsync(TimeSpan.FromSeconds(10))));
        var second = cache.GetAsync(store, CancellationToken.None).AsTask();
        // Fails if the second request was answered from the first listing, since index 1 would
        // then never be asked for.
        await store.Release(1, "Bea");
        Assert.Contains("Bea", Text(await second.WaitAsync(TimeSpan.FromSeconds(10))));
    }

    [Fact]
    public async Task ARequestGivingUpLeavesTheSharedBuildToTheOthers()
    {
        var store = new GatedStore();
        var cache = new ListingCache(Timeout.InfiniteTimeSpan);
        using var cts = new CancellationTokenSource();
        // The request that will be cancelled comes first, so it is the one that starts the build
        // the other joins. Cancelling must end its own wait only; the count of 1 shows that the
        // other needed no second build.
        var quitter = cache.GetAsync(store, cts.Token).AsTask();
        var waiter = cache.GetAsync(store, CancellationToken.None).AsTask();
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quitter.WaitAsync(TimeSpan.FromSeconds(10)));
        await store.Release(0, "Ana");
        Assert.Contains("Ana", Text(await waiter.WaitAsync(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, store.Listings);
    }
}
