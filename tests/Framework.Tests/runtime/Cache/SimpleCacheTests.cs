/*
 * Checks the expiring caches, the registry that hands them out and the Optional type their reads
 * return. SimpleCache takes its time from the static CacheClock.Provider, which the constructor
 * points at a manual clock, so entries age only when a test calls Advance. TempCache is tested
 * under a HeadlessHost instead and ages with its frames. The provider and CacheManager.Instance
 * are shared statics, so Dispose resets framework state after each test.
 */
using Framework.Core;
using Framework;
using Quillory.Cache;
using Quillory.Core;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Cache;

public sealed class SimpleCacheTests : IDisposable
{
    private readonly ManualClock _clock = new();

    public SimpleCacheTests() => CacheClock.Provider = _clock;

    public void Dispose()
    {
        FrameworkState.ResetForTests();
    }

    [Fact]
    public void An_entry_of_zero_seconds_expires_once_the_clock_moves()
    {
        var cache = new SimpleCache<string, int>(4, 10, 60);
        cache.Put("a", 1, 0);
        Assert.True(cache.TryGet("a", out int value));
        Assert.Equal(1, value);
        // With a lifetime of 0 the entry is still live at the instant it was stored; the smallest
        // move, one 100 ns tick, ends it. The failed read also sets the out value back to 0.
        _clock.Advance(1e-7);
        Assert.False(cache.TryGet("a", out value));
        Assert.Equal(0, value);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Put_on_an_existing_key_renews_it()
    {
        var cache = new SimpleCache<string, int>(4, 10, 5);
        cache.Put("a", 1);
        // The default lifetime is 5 seconds. The first entry would end at 5, but the second Put at
        // 4 moves the end to 9, so the read at 8 succeeds.
        _clock.Advance(4);
        cache.Put("a", 2);
        _clock.Advance(4);
        Assert.Equal(Optional<int>.FromValue(2), cache.Get("a"));
    }

    [Fact]
    public void Get_of_a_none_value_is_empty_and_get_all_skips_missing_and_expired()
    {
        var cache = new SimpleCache<string, string?>(4, 10, 60);
        cache.Put("none", null);
        cache.Put("live", "yes");
        cache.Put("old", "no", 1);
        // A stored null reads the same as a missing key, so callers cannot tell them apart through
        // Get.
        Assert.False(cache.Get("none").HasValue);
        _clock.Advance(2);
        var values = new Dictionary<string, string?>();
        cache.GetAll(["live", "old", "missing"], values);
        Assert.Equal(new Dictionary<string, string?> { ["live"] = "yes" }, values);
    }

    [Fact]
    public void Above_max_capacity_a_cleanup_sweeps_expired_entries()
    {
        var cache = new SimpleCache<int, int>(4, 2, 1);
        cache.PutAll(new Dictionary<int, int> { [1] = 1, [2] = 2 });
        _clock.Advance(2);
        // The third entry exceeds the maximum of 2 and triggers the sweep. Keys 1 and 2 had one
        // second and are two seconds old, so only key 3 is left.
        cache.Put(3, 3, 60);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Registry_hands_out_one_cache_per_type_pair()
    {
        ICache<string, int>? first = CacheManager.Instance.Get<string, int>(4, 10, 60);
        // The sizes and lifetime of a later call are ignored once a cache exists for the type
        // pair.
        Assert.Same(first, CacheManager.Instance.Get<string, int>(1, 1, 1));
        Assert.NotSame(first, CacheManager.Instance.Get<string, long>(4, 10, 60));
        // Setting null is remembered: the next Get returns null instead of creating a new cache.
        CacheManager.Instance.Set<string, int>(null);
        Assert.Null(CacheManager.Instance.Get<string, int>(4, 10, 60));
    }

    [Fact]
    public void Optional_values_and_equality()
    {
        Assert.Equal(Optional<string>.Empty, Optional<string>.FromValue(null));
        Assert.Equal(Optional<string>.FromValue("a"), (Optional<string>)"a");
        Assert.NotEqual(Optional<string>.FromValue("a"), Optional<string>.Empty);
        // Assert.Throws wants the exact type, so Value and the cast below fail with different
        // exceptions on an empty optional.
        Assert.Throws<InvalidOperationException>(() => Optional<int>.Empty.Value);
        Assert.Throws<OptionalNotPresentException>(() => (int)Optional<int>.MakeEmpty());
        Assert.Throws<TimeoutException>(() => Optional<int>.Empty.OrThrow(() => new TimeoutException()));
        Assert.Equal(5, Optional<int>.Empty.OrElse(() => 5));
        Assert.Equal(3, Optional<int>.FromValue(3).OrElse(9));
        Assert.False(Optional<int>.FromValue(3).Equals("3"));
    }

    [Fact]
    public void TempCache_drops_stale_entries_and_keeps_its_own_lifetime()
    {
        using var host = new HeadlessHost();
        TempCache<long, int> cache = CacheHelper.Get<long, int>("temp-test", 30);
        Assert.Same(cache, TempCache<long, int>.Get("temp-test", 99));
        Assert.Equal(30, cache._expiration);
        // The name alone does not identify a cache; the key and value types count too.
        Assert.NotSame(cache, TempCache<string, int>.Get("temp-test", 30));

        cache.content.Add(1, new EvanescentValue<int> { value = 10, expirationSeconds = 2 });
        cache.content.Add(2, new EvanescentValue<int> { value = 20, expirationSeconds = 5 });
        // Three simulated seconds pass the 2 second entry but not the 5 second one.
        host.StepFrames(3, 1f);
        CacheHelper.Get<long, int>("temp-test", 30);
        Assert.False(cache.content.ContainsKey(1));
        Assert.True(cache.content.ContainsKey(2));
    }
}
