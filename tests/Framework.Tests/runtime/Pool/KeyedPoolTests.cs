/*
 * Checks the pools that a static manager keeps by string key, where idle objects are inactive
 * children of a pool object in the scene. A test creates a pool with MakeCoin as its factory,
 * takes objects with Get and gives them back through the pool or the manager. The counter _made
 * tells reused objects from new ones. Since the registry is static, it is reset both before and
 * after each test.
 */
using System.Numerics;
using Framework;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Pool;

public sealed class KeyedPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private int _made;

    public KeyedPoolTests() => SceneObjectPoolManager.ResetForTests();

    public void Dispose()
    {
        SceneObjectPoolManager.ResetForTests();
        _host.Dispose();
    }

    [Fact]
    public void Create_makes_the_pool_object_with_idle_objects_from_the_callback()
    {
        SceneObjectPool pool = SceneObjectPoolManager.Create("Coins", MakeCoin, 3)!;

        Assert.Equal("Coins(Pool)", pool.SceneObject.Name);
        Assert.Equal("Coins", pool.PoolKey);
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.Equal(3, pool.UnusedCount);
        Assert.Equal(0, pool.UsedCount);
        for (int i = 0; i < 3; i++)
        {
            Assert.False(pool.Transform.GetChild(i).SceneObject.ActiveSelf);
        }

        // A second Create with a known key returns the existing pool and does not call the
        // factory, so _made stays at 3.
        Assert.Same(pool, SceneObjectPoolManager.Create("Coins", MakeCoin, 3));
        Assert.Same(pool, SceneObjectPoolManager.Get("Coins"));
        Assert.Equal(3, _made);
    }

    [Fact]
    public void Create_over_an_object_without_the_pool_logs_and_gives_none()
    {
        // This object takes the name the pool would use but carries no pool component. Create then
        // logs an error, registers nothing and returns null before making a single coin.
        _ = new SceneObject("Coins(Pool)");

        Assert.Null(SceneObjectPoolManager.Create("Coins", MakeCoin, 3));

        Assert.Contains((LogType.Error, "Could not initialize 'Coins(Pool)' pool"), _host.Logs.Messages);
        Assert.Null(SceneObjectPoolManager.Get("Coins"));
        Assert.Equal(0, _made);
    }

    [Fact]
    public void Get_hands_out_the_oldest_idle_object_or_makes_one()
    {
        SceneObjectPool pool = SceneObjectPoolManager.Create("Coins", MakeCoin, 2)!;
        var spawned = new List<SceneObject>();
        pool.onObjectSpawned += spawned.Add;
        // GetSample shows the next idle object without taking it, so the first Get must return the
        // same one. With no idle object left it throws, as checked at the end.
        SceneObject oldest = pool.GetSample();

        SceneObject first = pool.Get();
        pool.Get();
        // Both prepared coins are out, so the factory makes a third. It is parented to the pool
        // and raises the spawn event like a reused one.
        SceneObject made = pool.Get();

        Assert.Same(oldest, first);
        Assert.True(first.ActiveSelf);
        Assert.Equal(3, _made);
        Assert.Equal(0, pool.UnusedCount);
        Assert.Same(pool.Transform, made.Transform.Parent);
        Assert.Equal(3, spawned.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetSample());
    }

    [Fact]
    public void Dispose_parks_the_object_under_the_pool_with_its_local_placement()
    {
        SceneObjectPool pool = SceneObjectPoolManager.Create("Coins", MakeCoin)!;
        // The offset separates local from world placement. Keeping the world position of a coin at
        // (1, 2, 3) would give it a local x of -99 under this pool, not 1.
        pool.Transform.Position = new Vector3(100, 0, 0);
        var elsewhere = new SceneObject("Elsewhere");
        SceneObject coin = pool.Get();
        coin.Transform.SetParent(elsewhere.Transform, false);
        coin.Transform.LocalPosition = new Vector3(1, 2, 3);

        // The manager gets only the object and has to find the owning pool by itself.
        SceneObjectPoolManager.Dispose(coin);

        Assert.Same(pool.Transform, coin.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), coin.Transform.LocalPosition);
        Assert.False(coin.ActiveSelf);
        Assert.False(pool.IsUsed(coin));
        Assert.Same(coin, pool.GetSample());
    }

    [Fact]
    public void DisposeAll_gives_back_every_object_last_handed_out_first()
    {
        SceneObjectPool pool = SceneObjectPoolManager.Create("Coins", MakeCoin, 3)!;
        SceneObjectPoolManager.Create("Gems", MakeCoin, 1)!.Get();
        var given = new List<SceneObject>();
        pool.onObjectUnspawned += given.Add;
        SceneObject a = pool.Get(), b = pool.Get(), c = pool.Get();

        SceneObjectPoolManager.DisposeAll();
        // The coin is already back, so this second return must not raise the event again; the list
        // stays at c, b, a.
        pool.Dispose(a);

        Assert.Equal(new[] { c, b, a }, given);
        Assert.Equal(0, SceneObjectPoolManager.Get("Gems")!.UsedCount);
    }

    private SceneObject MakeCoin() => new("Coin" + ++_made);
}
