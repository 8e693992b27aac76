/*
 * Tests the generic Pool, which keeps a list of the items it owns and a queue of those that are
 * free. In automatic mode an empty pool makes items through a factory; in manual mode it hands out
 * only what it was given by Put or Dispose. The tests use the nested Item, whose counters and flag
 * show which IPoolable calls the pool made. Each test builds its own pools, so nothing is shared.
 */
using Framework.Pool;

namespace Tessaro.Framework.Tests.runtime.Pool;

public class PoolTests
{
    /// <summary>
    /// A negative capacity counts as zero: -3 makes no items and does not throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void Capacity_makes_that_many_free_items_up_front(int capacity, int expected)
    {
        int made = 0;
        var pool = new Pool<Item>(() => new Item(++made), capacity);

        Assert.Equal(expected, pool.Items.Count);
        Assert.Equal(expected, pool.FreeItemsCount);
        Assert.Equal(expected, made);
        Assert.All(pool.Items, item => Assert.True(item.IsPooled));
    }

    [Fact]
    public void Get_hands_out_the_oldest_freed_item_first()
    {
        var pool = new Pool<Item>(3);
        // Taking all three empties the free queue, so the order of the Dispose calls alone decides
        // what comes next: c, a, b.
        Item a = pool.Get()!, b = pool.Get()!, c = pool.Get()!;

        pool.Dispose(c);
        pool.Dispose(a);
        pool.Dispose(b);

        Assert.Same(c, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void An_empty_pool_makes_one_item_in_automatic_mode_and_none_in_manual_mode()
    {
        int made = 0;
        var automatic = new Pool<Item>(() => new Item(++made));
        var got = new List<Item>();
        automatic.onItemGet = got.Add;

        // The get hook also fires for an item made on demand, and that item goes straight out
        // without being queued as free.
        Item item = automatic.Get()!;

        Assert.Equal(1, made);
        Assert.Equal(new[] { item }, got);
        Assert.Equal(0, automatic.FreeItemsCount);
        Assert.Null(new Pool<Item>(0, PoolMode.Manual).Get());
    }

    [Fact]
    public void Dispose_ignores_none_free_and_foreign_items_in_automatic_mode()
    {
        var pool = new Pool<Item>(1);
        var hooked = new List<Item>();
        pool.onItemDispose = hooked.Add;
        Item item = pool.Get()!;

        pool.Dispose(item);
        // Only the first return counts. This item is already free, null is skipped and Item 9 was
        // never owned, so the hook runs once and one item is free.
        pool.Dispose(item);
        pool.Dispose(null);
        pool.Dispose(new Item(9));

        Assert.Equal(new[] { item }, hooked);
        Assert.Equal(1, pool.FreeItemsCount);
    }

    [Fact]
    public void Dispose_without_a_hook_resets_a_poolable_item_but_leaves_its_pooled_flag()
    {
        var pool = new Pool<Item>(1);
        Item item = pool.Get()!;

        // With no dispose hook set, the pool calls Reset on the item. IsPooled stays true because
        // it marks ownership, not whether the item is free.
        pool.Dispose(item);

        Assert.Equal(1, item.Resets);
        Assert.True(item.IsPooled);
    }

    [Fact]
    public void Manual_mode_queues_foreign_objects_without_owning_them_and_adopts_put_objects()
    {
        var pool = new Pool<Item>(0, PoolMode.Manual);
        var foreign = new Item(1);
        var adopted = new Item(2);

        pool.Dispose(foreign);
        pool.Put(adopted);
        // The second Put of an owned object is ignored. The free queue is now foreign then
        // adopted, but only the adopted one is listed and flagged.
        pool.Put(adopted);

        Assert.Equal(new[] { adopted }, pool.Items);
        Assert.True(adopted.IsPooled);
        Assert.False(foreign.IsPooled);
        Assert.Same(foreign, pool.Get());
        Assert.Same(adopted, pool.Get());

        pool.Dispose(foreign);
        // Reset leaves only owned items free. The foreign object queued just before is dropped and
        // the adopted one, still out, returns, so the count is 1.
        pool.Reset();
        Assert.Equal(1, pool.FreeItemsCount);
        Assert.Same(adopted, pool.Get());
    }

    [Fact]
    public void Put_does_nothing_in_automatic_mode()
    {
        var pool = new Pool<Item>();
        pool.Put(new Item(1));

        Assert.Empty(pool.Items);
    }

    [Fact]
    public void Reset_frees_every_owned_item_through_the_hook_once()
    {
        var pool = new Pool<Item>(3);
        pool.Get();
        pool.Get();
        int hooked = 0;
        pool.onItemDispose = _ => hooked++;

        // Two items are out and one is free. The hook runs for all three, including the one that
        // was already free, and no item is queued twice.
        pool.Reset();

        Assert.Equal(3, pool.FreeItemsCount);
        Assert.Equal(3, hooked);
    }

    [Fact]
    public void Clear_forgets_every_item_and_disposes_poolable_ones()
    {
        var pool = new Pool<Item>(2);
        // The copy is needed because Clear empties pool.Items, and the items are inspected
        // afterwards.
        var items = pool.Items.ToList();
        pool.Get();

        pool.Clear();

        Assert.Empty(pool.Items);
        Assert.Equal(0, pool.FreeItemsCount);
        Assert.All(items, item => Assert.False(item.IsPooled));
        Assert.All(items, item => Assert.Equal(1, item.Disposals));
    }

    [Fact]
    public void The_default_factory_uses_the_public_parameterless_constructor()
    {
        var pool = new Pool<List<int>>(1);
        Assert.NotNull(pool.Get());
        // The factory passed in lets the pool be constructed; calling the default factory directly
        // then fails because the type has no parameterless constructor.
        Assert.Throws<MissingMethodException>(() => new Pool<NoDefaultConstructor>(() => null).CreateItemDefault());
    }

    [Fact]
    public void A_factory_that_gives_none_registers_nothing()
    {
        // The factory is asked for two items up front and again by Get. Its null results are not
        // stored, so the pool stays empty.
        var pool = new Pool<Item>(() => null, 2);

        Assert.Null(pool.Get());
        Assert.Empty(pool.Items);
    }

    internal sealed class NoDefaultConstructor
    {
        public NoDefaultConstructor(int id)
        {
            _ = id;
        }
    }

    internal sealed class Item : IPoolable
    {
        public Item(int id)
        {
            Id = id;
        }

        /// <summary>
        /// The default factory needs this constructor, for example in new Pool&lt;Item&gt;(3).
        /// </summary>
        public Item()
            : this(0)
        {
        }

        public int Id { get; }

        public int Resets { get; private set; }

        public int Disposals { get; private set; }

        public bool IsPooled { get; set; }

        public void Reset() => Resets++;

        public void Dispose() => Disposals++;

        public override string ToString() => "item" + Id;
    }
}
