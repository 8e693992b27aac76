using Framework.Pool;

namespace Tessaro.Framework.Tests.runtime.Pool;

public class PoolTests
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void Capacity_MakesThatManyFreeItemsUpFront(int capacity, int expected)
    {
        int made = 0;
        var pool = new Pool<Item>(() => new Item(++made), capacity);

        Assert.Equal(expected, pool.Items.Count);
        Assert.Equal(expected, pool.FreeItemsCount);
        Assert.Equal(expected, made);
        Assert.All(pool.Items, item => Assert.True(item.IsPooled));
    }

    [Fact]
    public void Get_HandsOutTheOldestFreedItemFirst()
    {
        var pool = new Pool<Item>(3);
        Item a = pool.Get()!, b = pool.Get()!, c = pool.Get()!;

        pool.Dispose(c);
        pool.Dispose(a);
        pool.Dispose(b);

        Assert.Same(c, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Same(b, pool.Get());
    }

    [Fact]
    public void AnEmptyPool_MakesOneItemInAutomaticModeAndNoneInManualMode()
    {
        int made = 0;
        var automatic = new Pool<Item>(() => new Item(++made));
        var got = new List<Item>();
        automatic.onItemGet = got.Add;

        Item item = automatic.Get()!;

        Assert.Equal(1, made);
        Assert.Equal(new[] { item }, got);
        Assert.Equal(0, automatic.FreeItemsCount);
        Assert.Null(new Pool<Item>(0, PoolMode.Manual).Get());
    }

    [Fact]
    public void Dispose_IgnoresNoneFreeAndForeignItemsInAutomaticMode()
    {
        var pool = new Pool<Item>(1);
        var hooked = new List<Item>();
        pool.onItemDispose = hooked.Add;
        Item item = pool.Get()!;

        pool.Dispose(item);
        pool.Dispose(item);
        pool.Dispose(null);
        pool.Dispose(new Item(9));

        Assert.Equal(new[] { item }, hooked);
        Assert.Equal(1, pool.FreeItemsCount);
    }

    [Fact]
    public void Dispose_WithoutAHook_ResetsAPoolableItemButLeavesItsPooledFlag()
    {
        var pool = new Pool<Item>(1);
        Item item = pool.Get()!;

        pool.Dispose(item);

        Assert.Equal(1, item.Resets);
        Assert.True(item.IsPooled);
    }

    [Fact]
    public void ManualMode_QueuesForeignObjectsWithoutOwningThemAndAdoptsPutObjects()
    {
        var pool = new Pool<Item>(0, PoolMode.Manual);
        var foreign = new Item(1);
        var adopted = new Item(2);

        pool.Dispose(foreign);
        pool.Put(adopted);
        pool.Put(adopted);

        Assert.Equal(new[] { adopted }, pool.Items);
        Assert.True(adopted.IsPooled);
        Assert.False(foreign.IsPooled);
        Assert.Same(foreign, pool.Get());
        Assert.Same(adopted, pool.Get());

        pool.Dispose(foreign);
        pool.Reset();
        Assert.Equal(1, pool.FreeItemsCount);
        Assert.Same(adopted, pool.Get());
    }

    [Fact]
    public void Put_DoesNothingInAutomaticMode()
    {
        var pool = new Pool<Item>();
        pool.Put(new Item(1));

        Assert.Empty(pool.Items);
    }

    [Fact]
    public void Reset_FreesEveryOwnedItemThroughTheHookOnce()
    {
        var pool = new Pool<Item>(3);
        pool.Get();
        pool.Get();
        int hooked = 0;
        pool.onItemDispose = _ => hooked++;

        pool.Reset();

        Assert.Equal(3, pool.FreeItemsCount);
        Assert.Equal(3, hooked);
    }

    [Fact]
    public void Clear_ForgetsEveryItemAndDisposesPoolableOnes()
    {
        var pool = new Pool<Item>(2);
        var items = pool.Items.ToList();
        pool.Get();

        pool.Clear();

        Assert.Empty(pool.Items);
        Assert.Equal(0, pool.FreeItemsCount);
        Assert.All(items, item => Assert.False(item.IsPooled));
        Assert.All(items, item => Assert.Equal(1, item.Disposals));
    }

    [Fact]
    public void TheDefaultFactory_UsesThePublicParameterlessConstructor()
    {
        var pool = new Pool<List<int>>(1);
        Assert.NotNull(pool.Get());
        Assert.Throws<MissingMethodException>(() => new Pool<NoDefaultConstructor>(() => null).CreateItemDefault());
    }

    [Fact]
    public void AFactoryThatGivesNone_RegistersNothing()
    {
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
