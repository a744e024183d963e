/*
 * Exercises ArrayCache and ObjectPool mainly by reference identity, because a reused array and a
 * fresh one of the same length look alike. Applying takes an array out of the cache and releasing
 * puts it in, so Count shows how many are waiting, not how many exist. The threaded test runs the
 * same pair of calls from several workers and looks for one array held by two of them.
 */
namespace Game.Tests;

public sealed class PoolTests
{
    [Fact]
    public void ApplyCache_of_a_length_not_held_gives_a_new_array_and_keeps_the_others()
    {
        var cache = new ArrayCache<byte>(4);
        var small = new byte[512];
        cache.ReleaseCache(small);

        var big = cache.ApplyCache(1024);

        Assert.Equal(1024, big.Length);
        Assert.Same(small, cache.ApplyCache(512));
        // The 512 hit emptied the cache; the 1024 array was a miss and counts only once it is
        // released.
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Releasing_into_a_full_cache_overwrites_the_slots_in_turn()
    {
        var cache = new ArrayCache<int>(4);
        // The lengths 1 to 6 differ, so each length stands for exactly one array.
        var arrays = Enumerable.Range(1, 6).Select(n => new int[n]).ToArray();
        foreach (var a in arrays) cache.ReleaseCache(a);

        // The fifth went into slot 0, the sixth into slot 1; lengths 1 and 2 are gone.
        Assert.NotSame(arrays[0], cache.ApplyCache(1));
        Assert.NotSame(arrays[1], cache.ApplyCache(2));
        Assert.Same(arrays[4], cache.ApplyCache(5));
        Assert.Same(arrays[5], cache.ApplyCache(6));
        Assert.Same(arrays[2], cache.ApplyCache(3));
        Assert.Same(arrays[3], cache.ApplyCache(4));
        // Four hits drained the four slots, and the two misses added nothing.
        Assert.Equal(0, cache.Count);
    }

    [Theory]
    [InlineData(1000, 512, 1024)]
    [InlineData(1024, 512, 1024)]
    [InlineData(1025, 512, 1536)]
    [InlineData(0, 512, 0)]
    [InlineData(7, 1, 7)]
    public void GetCacheArrayLen_rounds_up_to_the_step(int length, int step, int expected) =>
        Assert.Equal(expected, ArrayCache<byte>.GetCacheArrayLen(length, step));

    [Fact]
    public void ApplyFitCache_reuses_a_buffer_of_a_nearby_size()
    {
        var cache = new ArrayCache<byte>(4);
        var buffer = cache.ApplyFitCache(1000, 512);
        cache.ReleaseCache(buffer);
        // With a step of 512 both 1000 and 700 round up to 1024, so the second request finds the
        // first buffer.
        Assert.Same(buffer, cache.ApplyFitCache(700, 512));
    }

    [Fact]
    public void Threads_taking_and_giving_back_never_share_an_array()
    {
        var cache = new ArrayCache<byte>(4);
        var inUse = new System.Collections.Concurrent.ConcurrentDictionary<byte[], bool>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 20000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var a = cache.ApplyCache(64 * (1 + i % 3));
            if (!inUse.TryAdd(a, true)) Interlocked.Increment(ref clashes);
            // The mark must go before the release; otherwise another thread could take the array,
            // find the old mark and count a false clash.
            inUse.TryRemove(a, out _);
            cache.ReleaseCache(a);
        });
        Assert.Equal(0, clashes);
        Assert.InRange(cache.Count, 1, 4);
    }

    [Fact]
    public void ObjectPool_reuses_stored_objects_after_resetting_them()
    {
        int made = 0;
        var pool = new ObjectPool<List<int>>(() => { made++; return new List<int>(); }, l => l.Clear());
        var a = pool.New();
        a.Add(1);
        pool.Store(a);

        Assert.Same(a, pool.New());
        Assert.Empty(a);
        // The only stored object is already out, so the factory runs a second time and made
        // becomes 2.
        Assert.NotSame(a, pool.New());
        Assert.Equal(2, made);
        pool.Store(a);
        pool.Clear();
        Assert.Equal(0, pool.Count);
    }
}
