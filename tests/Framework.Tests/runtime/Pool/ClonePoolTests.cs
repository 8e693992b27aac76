/*
 * Drives the clone pool through its static manager and through the Clone, FillPool, Recycle and
 * RecycleChildren calls on scene objects and transforms. The constructor registers two templates
 * and loads them as clone sources, and _built counts how often a template is built after that. A
 * clone is idle while it sits under the manager's hidden container and in use once it is parented
 * elsewhere, so the tests move clones to _stage to take them. Dispose removes the singleton
 * manager before the host, which keeps pools from leaking into the next test.
 */
using System.Numerics;
using Framework.Pool;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Pool;

public sealed class ClonePoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _coin;
    private readonly SceneObject _gem;
    private readonly SceneObject _stage = new("Stage");
    private int _built;

    public ClonePoolTests()
    {
        // The callback runs for each object built from the template. Its offset of (3, 4, 5) makes
        // it visible whether a clone's position is reset.
        EngineResources.RegisterTemplate("Tests/Coin", o =>
        {
            _built++;
            o.Transform.LocalPosition = new Vector3(3, 4, 5);
        });
        EngineResources.RegisterTemplate("Tests/Gem", _ => _built++);
        _coin = EngineResources.Load<SceneObject>("Tests/Coin")!;
        _gem = EngineResources.Load<SceneObject>("Tests/Gem")!;
        // Counting starts after the sources are loaded, so the tests see only the builds caused by
        // cloning.
        _built = 0;
    }

    public void Dispose()
    {
        // The singleton keeps its component across engine resets unless that component is destroyed.
        SceneObjectClonePoolManager? manager = SceneObjectClonePoolManager.Instance;
        if (manager != null)
        {
            // Destruction is immediate because no further frame is stepped here to complete a
            // deferred one.
            EngineObject.DestroyImmediate(manager.SceneObject);
        }

        _host.Dispose();
    }

    /// <summary>
    /// Parent of the parked clones. The tests read it after a pool call, when the manager and its
    /// container already exist.
    /// </summary>
    private static Transform Container => SceneObjectClonePoolManager.Instance!.poolablesContainer!;

    [Fact]
    public void A_clone_is_named_like_its_source_and_parked_under_the_hidden_container()
    {
        SceneObject clone = _coin.Clone("coins");

        Assert.Equal("Coin", clone.Name);
        // The template places its object at (3, 4, 5), so zero shows that the pool resets the
        // position of a new clone.
        Assert.Equal(Vector3.Zero, clone.Transform.Position);
        Assert.Equal("_PoolManager/Poolables Container/Coin", global::Framework.Helpers.EngineHelper.GetFullPath(clone));
        Assert.False(Container.SceneObject.ActiveSelf);
        Assert.False(clone.ActiveInHierarchy);
        // The clone's own flag stays on and only the inactive container hides it. Parenting it to
        // an active object is therefore enough to show it.
        Assert.True(clone.ActiveSelf);
        // The clone was never moved out of the container, so it still counts as idle and the
        // second call returns it again.
        Assert.Same(clone, _coin.Clone("coins"));

        // Pooled clones must survive a scene change: the same clone comes back and the build count
        // stays at 1.
        EngineScenes.Register("Next", _ => { });
        EngineScenes.LoadScene("Next");
        Assert.Same(clone, _coin.Clone("coins"));
        Assert.Equal(1, _built);
    }

    [Fact]
    public void A_recycled_clone_is_reused_not_recreated()
    {
        SceneObject first = _coin.Clone("coins");
        first.Transform.SetParent(_stage.Transform);
        Assert.True(first.ActiveInHierarchy);

        for (int i = 0; i < 3; i++)
        {
            // Three rounds of recycling and cloning must go on using one object. The single build
            // and the single list entry below show that recycling neither copies the clone nor
            // lists it twice.
            first.Recycle("coins");
            Assert.Same(Container, first.Transform.Parent);
            SceneObject again = _coin.Clone("coins");
            Assert.Same(first, again);
            again.Transform.SetParent(_stage.Transform);
            _host.Step();
        }

        Assert.Equal(1, _built);
        Assert.Single(SceneObjectClonePoolManager.GetPool("coins").poolables);
    }

    /// <summary>
    /// Capacity is held between 2 and 10000, whichever call makes the pool. FillPool uses the
    /// clamped number as well, so asking for 0 creates 2 clones and asking for 20000 creates 10000.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(7, 7)]
    [InlineData(20000, 10000)]
    public void The_capacity_is_clamped_when_a_pool_is_made_by_clone_fill_or_batch(int capacity, int expected)
    {
        _coin.Clone("clone", capacity);
        _coin.FillPool("fill", capacity);
        SceneObjectClonePoolManager.CloneBatch(_coin, "batch", 1, capacity);

        Assert.Equal(expected, SceneObjectClonePoolManager.GetPool("clone").capacity);
        Assert.Equal(expected, SceneObjectClonePoolManager.GetPool("fill").capacity);
        Assert.Equal(expected, SceneObjectClonePoolManager.GetPool("batch").capacity);
        Assert.Equal(expected, SceneObjectClonePoolManager.GetPool("fill").poolables.Count);
    }

    [Fact]
    public void An_idle_clone_of_one_source_is_never_handed_out_for_another()
    {
        // Both sources share one pool key, so the pool has to match idle clones by their source
        // and not just take the first idle one.
        SceneObject coin = _coin.Clone("mixed");
        SceneObject gem = _gem.Clone("mixed");

        Assert.NotSame(coin, gem);
        Assert.Same(coin, _coin.Clone("mixed"));
        Assert.Same(gem, _gem.Clone("mixed"));
    }

    [Fact]
    public void Clones_in_use_beyond_the_capacity_raise_it()
    {
        for (int i = 0; i < 3; i++)
        {
            // Each clone leaves the container before the next is requested. The third request
            // finds both earlier clones in use, so the pool makes another and raises its capacity
            // from 2 to 3 rather than take one back.
            _coin.Clone("coins", 2).Transform.SetParent(_stage.Transform);
        }

        SceneObjectPool pool = SceneObjectClonePoolManager.GetPool("coins");
        Assert.Equal(3, pool.capacity);
        Assert.Equal(3, pool.poolables.Count);
        Assert.Equal(3, _stage.Transform.ChildCount);
    }

    [Fact]
    public void Idle_clones_beyond_the_capacity_are_destroyed_least_recently_used_first()
    {
        _coin.FillPool("coins", 2);
        SceneObjectPool pool = SceneObjectClonePoolManager.GetPool("coins");
        // The list runs from most to least recently used, so the last of the two entries is the
        // first candidate for removal.
        SceneObject oldest = pool.poolables[1].target!;
        _coin.Clone("coins");
        // The pool already exists, so this adds a third clone but leaves the capacity at 2. The
        // pool stays one over its limit until the Clone and the frame below.
        _coin.FillPool("coins", 3);
        Assert.Equal(3, pool.poolables.Count);
        Assert.Equal(2, pool.capacity);

        SceneObject taken = _coin.Clone("coins");
        _host.Step();

        // The reference itself is not null; the engine's equality operator reports a destroyed
        // object as equal to null. Assert.Null would compare the plain reference and fail.
        Assert.True(oldest == null);
        Assert.True(taken != null);
        Assert.Equal(2, pool.poolables.Count);
        Assert.Same(taken, pool.poolables[0].target);
    }

    [Fact]
    public void Recycle_into_a_full_pool_destroys_the_object_unless_it_is_listed()
    {
        SceneObject listed = _coin.Clone("coins", 2);
        listed.Transform.SetParent(_stage.Transform);
        // Two clones in use fill the capacity of 2. The stranger has no entry and finds no room,
        // so it is destroyed, while the listed clone already owns an entry and is parked.
        _coin.Clone("coins", 2).Transform.SetParent(_stage.Transform);
        var stranger = new SceneObject("Stranger");

        stranger.Recycle("coins");
        listed.Recycle("coins");
        // Destroyed objects are checked after a frame, once a deferred destruction has taken
        // effect.
        _host.Step();

        Assert.True(stranger == null);
        Assert.Same(Container, listed.Transform.Parent);
    }

    [Fact]
    public void A_recycled_foreign_object_is_handed_out_only_for_itself()
    {
        var stranger = new SceneObject("Stranger");
        stranger.Transform.Position = new Vector3(1, 2, 3);

        stranger.Recycle("misc");

        Assert.Equal(new Vector3(1, 2, 3), stranger.Transform.Position);
        Assert.NotSame(stranger, _coin.Clone("misc"));
        // A foreign object is stored as its own source. Asking for a coin passes it over, and only
        // a request with the stranger itself as the source gets it back.
        Assert.Same(stranger, stranger.Clone("misc"));
    }

    [Fact]
    public void RecycleChildren_parks_every_child()
    {
        for (int i = 0; i < 4; i++)
        {
            _coin.Clone("coins").Transform.SetParent(_stage.Transform);
        }

        // Parking moves a child off the stage while the children are being walked, so a plain
        // forward loop over the live list would skip some. Zero children left and four in the
        // container show that none was missed.
        _stage.Transform.RecycleChildren("coins");

        Assert.Equal(0, _stage.Transform.ChildCount);
        Assert.Equal(4, Container.ChildCount);
    }

    [Fact]
    public void CloneBatch_makes_the_missing_clones_and_lists_them()
    {
        SceneObject idle = _coin.Clone("coins");

        List<SceneObject> batch = SceneObjectClonePoolManager.CloneBatch(_coin, "coins", 4);

        Assert.Equal(4, batch.Count);
        Assert.Equal(4, batch.Distinct().Count());
        // The three new clones come first and the reused idle one last. With the clone made before
        // the batch, that adds up to four builds.
        Assert.Same(idle, batch[3]);
        Assert.Equal(4, SceneObjectClonePoolManager.GetPool("coins").poolables.Count);
        Assert.All(batch, c => Assert.Same(Container, c.Transform.Parent));
        Assert.Equal(4, _built);
    }

    [Fact]
    public void ClearPool_destroys_clones_in_use_and_idle_but_keeps_the_pool()
    {
        SceneObject used = _coin.Clone("coins", 5);
        // This clone is outside the container, so the test shows that clearing reaches clones in
        // use and not just parked ones.
        used.Transform.SetParent(_stage.Transform);
        SceneObject idle = _gem.Clone("coins");

        SceneObjectClonePoolManager.ClearPool("coins");
        _host.Step();

        Assert.True(used == null);
        Assert.True(idle == null);
        Assert.Empty(SceneObjectClonePoolManager.GetPool("coins").poolables);
        // Only the entries go; the pool keeps the capacity of 5 it was made with.
        Assert.Equal(5, SceneObjectClonePoolManager.GetPool("coins").capacity);
    }

    [Fact]
    public void Clearing_without_a_manager_makes_one_and_clears_nothing()
    {
        // This relies on Dispose having destroyed the previous test's manager; otherwise old pools
        // could still be listed.
        SceneObjectClonePoolManager.ClearAllPools();

        Assert.Empty(SceneObjectClonePoolManager.Instance!.pools);
        Assert.NotNull(SceneObject.Find("_PoolManager"));
    }
}
