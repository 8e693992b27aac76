/*
 * Tests a two-level registry: named context managers, each with numbered contexts that hold pools
 * by key. Callers activate a manager by name, then a context on it, and after that get, add or
 * free objects through the manager or the static shortcuts. Released contexts and deactivated
 * managers hand their pools on for reuse. The registry is static, so FrameworkState is reset
 * before and after each test.
 */
using Framework.Core;
using Framework.Pool;

namespace Tessaro.Framework.Tests.runtime.Pool;

public sealed class PoolContextManagerTests : IDisposable
{
    public PoolContextManagerTests() => FrameworkState.ResetForTests();

    public void Dispose() => FrameworkState.ResetForTests();

    [Fact]
    public void Three_manager_names_use_the_two_premade_managers_then_make_a_third()
    {
        // The reset state holds two idle managers. Names "a" and "b" use them up, so "c" is the
        // first that needs a new one.
        Assert.Equal(2, PoolContextManager.IdleManagerCount);

        PoolContextManager.ActivateContextManager("a");
        PoolContextManager.ActivateContextManager("b");
        Assert.Equal(2, PoolContextManager.ManagerCount);
        PoolContextManager.ActivateContextManager("c");

        Assert.Equal(3, PoolContextManager.ManagerCount);
        Assert.Same(PoolContextManager.GetContextManager("c"), PoolContextManager.CurrentContextManager);
        // Activating a known name only switches the current manager; the count stays at 3.
        PoolContextManager.ActivateContextManager("a");
        Assert.Same(PoolContextManager.GetContextManager("a"), PoolContextManager.CurrentContextManager);
        Assert.Equal(3, PoolContextManager.ManagerCount);
    }

    [Fact]
    public void Object_errors_name_the_object_and_the_pool()
    {
        PoolContextManager manager = Activate("ui", 1);
        // The helper opened context 1, so it is closed here to reach the state with no current
        // context. Adding and freeing throw in that state, and the message names the object
        // through its ToString.
        manager.DeactivateContext();
        var noContext = Assert.Throws<InvalidOperationException>(() => manager.AddObject("rows", new Row("r1")));
        Assert.Equal("Failed to pool item r1, no current context", noContext.Message);
        Assert.Throws<InvalidOperationException>(() => manager.FlagObjectFree("rows", new Row("r1")));

        // With a context open, the failure is a different one: the pool key is unknown. GetPool
        // answers the same unknown key with null instead of throwing.
        manager.ActivateContext(2);
        var unknown = Assert.Throws<InvalidOperationException>(() => manager.FlagObjectFree("never", new Row("r2")));
        Assert.Equal("Pool item r2, is not associated to pool never", unknown.Message);
        Assert.Null(manager.GetPool<Row>("never"));
    }

    [Fact]
    public void A_released_context_lends_its_pools_and_freed_objects_to_the_next_context()
    {
        PoolContextManager manager = Activate("ui", 7);
        var row = new Row("r");
        manager.AddObject("rows", row);
        Assert.Same(row, manager.GetObject<Row>("rows"));
        // The only row is already out and this call has no factory to make another, so it returns
        // null.
        Assert.Null(manager.GetObject<Row>("rows"));

        // The row is still handed out at this point. Releasing the context frees it and passes the
        // pool on, so context 8 finds it under the same key.
        manager.ReleaseContext(7);
        manager.ActivateContext(8);

        Assert.Same(row, manager.GetObject<Row>("rows"));
        // The key exists but its pool holds rows, so asking for another type gives null and not a
        // cast error.
        Assert.Null(manager.GetObject<string>("rows"));
    }

    [Fact]
    public void Static_get_object_adopts_made_objects_into_the_active_context_and_hands_them_out()
    {
        Activate("ui", 1);
        int made = 0;
        CreateNewObjectDelegate make = () => new Row("r" + ++made);

        Row first = PoolContextManager.GetObject<Row>("rows", make)!;
        Assert.True(PoolContextManager.FreeObject("rows", first));
        // The freed row is used before the factory. The next call finds nothing free and makes
        // "r2", and both rows then belong to the pool.
        Row again = PoolContextManager.GetObject<Row>("rows", make)!;
        Row second = PoolContextManager.GetObject<Row>("rows", make)!;

        Assert.Same(first, again);
        Assert.Equal("r2", second.Name);
        Assert.Equal(2, PoolContextManager.CurrentContextManager!.GetPool<Row>("rows")!.Items.Count);
        // A factory result of the wrong type is turned into null.
        Assert.Null(PoolContextManager.GetObject<Row>("rows", () => "not a row"));
    }

    [Fact]
    public void Without_an_active_manager_objects_are_made_and_nothing_is_pooled()
    {
        var row = new Row("r");
        Assert.Same(row, PoolContextManager.GetObject<Row>("rows", () => row));
        Assert.False(PoolContextManager.FreeObject("rows", row));

        // Activating a manager does not open a context, so freeing still reports false.
        PoolContextManager.ActivateContextManager("ui");
        Assert.False(PoolContextManager.HasCurrentActiveContext());
        Assert.False(PoolContextManager.FreeObject("rows", row));
    }

    [Fact]
    public void A_recycled_manager_starts_inactive_at_context_zero_like_a_new_one()
    {
        PoolContextManager used = Activate("first", 5);
        used.AddObject("rows", new Row("r"));
        // This clears the current manager and returns it to the idle ones. The checks below do not
        // depend on which idle manager "second" receives.
        PoolContextManager.DeactivateContextManager("first");
        Assert.Null(PoolContextManager.CurrentContextManager);

        PoolContextManager.ActivateContextManager("second");
        PoolContextManager manager = PoolContextManager.CurrentContextManager!;

        Assert.False(manager.IsActive);
        Assert.Equal(0, manager.CurrentContext);
        Row made = PoolContextManager.GetObject<Row>("rows", () => new Row("new"))!;
        Assert.Equal("new", made.Name);
        manager.ActivateContext(1);
        // The row added under "first" must not show up here, even though the key is the same.
        Assert.Null(manager.GetObject<Row>("rows"));
    }

    [Fact]
    public void A_manager_given_back_hands_its_cleared_pools_to_later_contexts()
    {
        PoolContextManager manager = Activate("ui", 1);
        Pool<Row> pool = manager.AddPool<Row>("rows");
        pool.Put(new Row("r"));

        PoolContextManager.DeactivateContextManager("ui");
        // The pool from the deactivated manager comes back emptied. It is handed out once, so the
        // next CreatePool returns a different one.
        Pool<Row> reused = PoolContextManager.CreatePool<Row>();

        Assert.Same(pool, reused);
        Assert.Empty(reused.Items);
        Assert.NotSame(reused, PoolContextManager.CreatePool<Row>());
    }

    [Fact]
    public void A_current_ID_without_a_live_context_raises_the_missing_key_error()
    {
        PoolContextManager manager = Activate("ui", 3);
        // Releasing the context leaves 3 as the current ID, so the lookup raises the missing key
        // error. Only DeactivateContext clears the ID, after which the same call returns null.
        manager.ReleaseContext(3);

        Assert.Throws<KeyNotFoundException>(() => manager.GetObject<Row>("rows"));
        manager.DeactivateContext();
        Assert.Null(manager.GetObject<Row>("rows"));
    }

    /// <summary>
    /// The order matters: the manager has to be current before a context can be opened on it.
    /// </summary>
    private static PoolContextManager Activate(string name, int context)
    {
        PoolContextManager.ActivateContextManager(name);
        PoolContextManager manager = PoolContextManager.CurrentContextManager!;
        manager.ActivateContext(context);
        return manager;
    }

    private sealed class Row(string name)
    {
        public string Name { get; } = name;

        /// <summary>
        /// The pool's error messages print the object through this, as in "Failed to pool item r1".
        /// </summary>
        public override string ToString() => Name;
    }
}
