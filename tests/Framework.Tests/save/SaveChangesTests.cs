/*
 * Follows change records from the buffer that collects them to the listeners that receive them.
 * The buffer tests switch queues by hand to imitate a save, then read the previous queue with
 * Drain. The dispatcher test filters by operation kind, and the storage test runs real saves to
 * see what they leave in the buffer. Reading a queue here empties it, so each queue can be checked
 * once.
 */
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class SaveChangesTests
{
    private sealed class Listener : IStorage
    {
        public List<SaveChangesInfo> Received { get; } = new();

        public void NotifyChanges(SaveChangesInfo info) => Received.Add(info);
    }

    /// <summary>
    /// The storage is null because the tests that use this helper look at the operation and the
    /// data alone.
    /// </summary>
    private static SaveChangesInfo Change(SaveOperationType operation, object? data = null) => new(operation, null, data, false);

    /// <summary>
    /// The pattern fails on null as well as on an empty queue, so both give an empty list.
    /// </summary>
    private static List<object?> Drain(BasicQueue<SaveChangesInfo>? queue)
    {
        var items = new List<object?>();
        while (queue is { Count: > 0 })
        {
            items.Add(queue.Dequeue().Data);
        }
        return items;
    }

    [Fact]
    public void A_buffer_needs_a_positive_capacity()
    {
        var error = Assert.Throws<ArgumentException>(() => new SaveChangesBuffer<BasicQueue<SaveChangesInfo>, SaveChangesInfo>(0));
        Assert.Equal("capacity", error.ParamName);
        // The message of an ArgumentException has the parameter name appended, hence the
        // comparison of its start.
        Assert.StartsWith("Capacity cannot be inferior or equal to zero", error.Message);
    }

    [Fact]
    public void Records_made_during_a_save_wait_for_the_next_save()
    {
        var buffer = new SaveChangesBuffer<BasicQueue<SaveChangesInfo>, SaveChangesInfo>();
        // There is no previous queue until the first switch.
        Assert.Null(buffer.PreviousQueue);
        buffer.Enqueue(Change(SaveOperationType.ItemAdded, "before"));
        buffer.SwitchQueue();
        // After the switch, Enqueue fills the new current queue, while EnqueueOnPrevious still
        // adds behind "before" in the one being saved.
        buffer.Enqueue(Change(SaveOperationType.ItemAdded, "during"));
        buffer.EnqueueOnPrevious(Change(SaveOperationType.StorageUpdated, "end"));
        Assert.Equal(["before", "end"], Drain(buffer.PreviousQueue));

        // "during" now moves to the previous side, and neither "before" nor "end" may come back
        // with it.
        buffer.SwitchQueue();
        Assert.Equal(["during"], Drain(buffer.PreviousQueue));
    }

    [Fact]
    public void A_buffer_of_one_queue_loses_the_records_made_before_a_save()
    {
        // With a capacity of one there is no second queue to hold "lost" across the switch.
        var buffer = new SaveChangesBuffer<BasicQueue<SaveChangesInfo>, SaveChangesInfo>(1);
        buffer.Enqueue(Change(SaveOperationType.ItemAdded, "lost"));
        buffer.SwitchQueue();
        Assert.Empty(Drain(buffer.PreviousQueue));
    }

    [Fact]
    public void Listeners_receive_only_the_kinds_they_asked_for_and_the_queue_is_always_drained()
    {
        var dispatcher = new SaveChangesDispatcher();
        var listener = new Listener();
        // The kinds are flags, so one registration can cover several.
        dispatcher.AddListener(listener, SaveOperationType.ItemAdded | SaveOperationType.ItemDeleted);
        dispatcher.AddListener(new Listener(), SaveOperationType.None);
        var queue = new BasicQueue<SaveChangesInfo>();
        queue.Enqueue(Change(SaveOperationType.ItemAdded, 1));
        queue.Enqueue(Change(SaveOperationType.ItemUpdated, 2));
        queue.Enqueue(Change(SaveOperationType.ItemDeleted, 3));
        queue.Enqueue(Change(SaveOperationType.StorageUpdated, 4));

        dispatcher.DispatchChanges(queue);

        // Items 2 and 4 have kinds this listener did not ask for.
        Assert.Equal([1, 3], listener.Received.Select(info => info.Data));
        // Those two have to leave the queue as well, or they would still be waiting at the next
        // dispatch.
        Assert.Equal(0, queue.Count);
        Assert.True(dispatcher.RemoveListener(listener));
        // Removing null just answers false, whereas adding null throws.
        Assert.False(dispatcher.RemoveListener(null));
        Assert.Throws<ArgumentNullException>(() => dispatcher.AddListener(null!, SaveOperationType.ItemAdded));
    }

    [Fact]
    public void A_save_ends_with_the_written_envelope_as_its_last_change_and_hands_its_changes_to_the_manager()
    {
        using var scope = new SaveScope();
        // Built directly instead of through the manager, so its changes stay in the buffer where
        // the test can read them.
        var alone = new FileStorage<Progress>("Alone", "Alone.dat", false);
        alone.Initialize();
        alone.LoadSync();
        alone.Enable();
        alone.Push(new Progress { Level = 3 });
        alone.Save(false);

        var changes = new List<SaveChangesInfo>();
        // Save has switched the buffer by now, so the changes it covered are on the previous side.
        BasicQueue<SaveChangesInfo> previous = alone.ChangesBuffer.PreviousQueue!;
        while (previous.Count > 0)
        {
            changes.Add(previous.Dequeue());
        }
        Assert.Equal(SaveOperationType.ItemAdded, changes[0].Operation);
        Assert.Equal(SaveOperationType.StorageUpdated, changes[^1].Operation);
        // The last change carries the whole text written to disk; a byte order mark left at the
        // start of the text read is trimmed before comparing.
        Assert.Equal(File.ReadAllText(alone.FullPath).TrimStart('\uFEFF'), changes[^1].Data);

        // A storage of the manager gives its changes to the manager's dispatcher, which drains them.
        FileStorage<Progress> managed = SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", false);
        managed.Push(new Progress { Level = 4 });
        managed.Save(false);
        // The storage above kept at least two changes after the same steps; here none may remain.
        Assert.Equal(0, managed.ChangesBuffer.PreviousQueue!.Count);
    }

    [Fact]
    public void An_empty_basic_queue_refuses_to_dequeue()
    {
        Assert.Throws<InvalidOperationException>(() => new BasicQueue<int>().Dequeue());
    }
}
