/*
 * Checks how pending changes are reduced to one per storage, and how the GCloud attributes of a
 * record class are read by reflection. The queue tests build changes with Change, whose tag
 * travels as the data, and read the resulting order back with Drain. The attribute tests use the
 * private classes Plain and Child, where Child inherits from Plain so that two attributes compete.
 */
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class OnlineStorageHooksTests
{
    /// <summary>
    /// An index picks the instance, so two changes with the same index carry the very same storage
    /// object.
    /// </summary>
    private static readonly LocalStorage[] Storages = [new FileStorage<Progress>("A", "A.dat"), new FileStorage<Progress>("B", "B.dat")];

    private static SaveChangesInfo Change(int storage, float time, string tag) =>
        new(SaveOperationType.ItemUpdated, Storages[storage], tag, time);

    /// <summary>
    /// Empties the queue as it reads; a caller can go straight on to test an empty queue.
    /// </summary>
    private static List<object?> Drain(S3ChangesPendingQueue queue)
    {
        var tags = new List<object?>();
        while (queue.Count > 0)
        {
            tags.Add(queue.Dequeue().Data);
        }
        return tags;
    }

    // Each change is "storage:time:tag"; the queue keeps the newest change of a storage at the place of its first.
    [Theory]
    [InlineData("0:10:a1 0:12.5:a2", "a2")]
    [InlineData("0:10:a1 0:12.5:a2 0:12.5:a3", "a2")]
    [InlineData("0:12.5:a1 0:10:a2", "a1")]
    [InlineData("0:1:a1 1:2:b1 0:3:a2", "a2 b1")]
    [InlineData("1:5:b1 0:1:a1 1:4:b2 0:2:a2", "b1 a2")]
    public void The_queue_holds_the_newest_change_of_each_storage_at_its_first_place(string changes, string expected)
    {
        // In the last case b2 (time 4) is older than b1 (5) and is dropped, while a2 (2) replaces
        // a1 (1) in second place, giving "b1 a2". An equal time does not replace: a3 at 12.5 loses
        // to a2 at 12.5.
        var queue = new S3ChangesPendingQueue();
        foreach (string change in changes.Split(' '))
        {
            string[] parts = change.Split(':');
            // The invariant culture keeps "12.5" readable on a machine whose decimal separator is
            // a comma.
            queue.Enqueue(Change(int.Parse(parts[0]), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2]));
        }
        Assert.Equal(expected.Split(' '), Drain(queue));
    }

    [Fact]
    public void A_dequeued_storage_queues_again_at_the_end_and_an_empty_queue_refuses_to_dequeue()
    {
        var queue = new S3ChangesPendingQueue();
        queue.Enqueue(Change(0, 1, "a1"));
        queue.Enqueue(Change(1, 1, "b1"));
        Assert.Equal("a1", queue.Dequeue().Data);
        // The time 0.5 is older than the 1 of a1, yet it is accepted because dequeuing a1 left
        // nothing to compare it with.
        queue.Enqueue(Change(0, 0.5f, "a2"));
        Assert.Equal(2, queue.Count);
        Assert.Equal(["b1", "a2"], Drain(queue));

        var error = Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Equal("Failed to dequeue an empty queue", error.Message);

        queue.Enqueue(Change(0, 1, "a3"));
        queue.Clear();
        Assert.Equal(0, queue.Count);
        // Time 0 is lower than the 1 of a3, so this passes if Clear forgets the times along with
        // the entries.
        queue.Enqueue(Change(0, 0, "a4"));
        Assert.Equal(["a4"], Drain(queue));
    }

    [Fact]
    public void Threads_filling_the_queue_at_once_leave_the_newest_change_of_each_storage()
    {
        var storages = Enumerable.Range(0, 40).Select(i => (LocalStorage)new FileStorage<Progress>("S" + i, "S" + i + ".dat")).ToArray();
        var queue = new S3ChangesPendingQueue();
        Parallel.For(0, 8, thread =>
        {
            for (int time = 0; time < 200; time++)
            {
                foreach (LocalStorage storage in storages)
                {
                    // The thread number adds 0.0 to 0.7, so no two threads share a time. The
                    // highest is 199 + 7 / 10 = 199.7, whichever thread runs last.
                    queue.Enqueue(new SaveChangesInfo(SaveOperationType.ItemUpdated, storage, time, time + thread / 10f));
                }
            }
        });

        // 8 threads x 200 times x 40 storages make 64,000 calls, which must leave 40 entries.
        Assert.Equal(storages.Length, queue.Count);
        var seen = new List<LocalStorage>();
        while (queue.Count > 0)
        {
            SaveChangesInfo change = queue.Dequeue();
            Assert.Equal(199.7f, change.FrameTime, 3);
            seen.Add(change.Storage!);
        }
        // The count alone would miss one storage queued twice and another lost.
        Assert.Equal(storages.Length, seen.Distinct().Count());
    }

    [GCloudDB]
    private class Plain : Progress
    {
    }

    /// <summary>
    /// Dependent makes CanSave false for this class, although it carries a database attribute.
    /// </summary>
    [GCloudDB(ResourceName = "children", Dependent = true, Deletable = true, SendDelay = 2f)]
    private class Child : Plain
    {
        /// <summary>
        /// Naming a shared table and column is what the test expects to turn isShared on for this
        /// field.
        /// </summary>
        [GCloudDBFieldName("owner", SharedTable = "players", SharedColumn = "id")]
        public string? Owner { get; set; }

        /// <summary>
        /// Has no field attribute, so the exact comparison of the field map fails if it shows up
        /// there.
        /// </summary>
        public string? NotStored { get; set; }
    }

    [Fact]
    public void The_database_attribute_has_its_defaults_and_the_first_one_wins_over_inherited()
    {
        GCloudDBAttribute plain = GCloudSaveInfo.GetDBInfosForObject(typeof(Plain))!;
        Assert.Equal((null, true, false, 0f, false), (plain.ResourceName, plain.Updatable, plain.Deletable, plain.SendDelay, plain.Dependent));

        GCloudDBAttribute child = GCloudSaveInfo.GetDBInfosForObject(typeof(Child))!;
        Assert.Equal(("children", true, true, 2f, true), (child.ResourceName, child.Updatable, child.Deletable, child.SendDelay, child.Dependent));
        // Reflection builds a new attribute object on each read, so getting the same instance
        // twice shows that the result is cached.
        Assert.Same(child, GCloudSaveInfo.GetDBInfosForObject(typeof(Child)));
        Assert.Null(GCloudSaveInfo.GetDBInfosForObject(typeof(Progress)));
    }

    [Theory]
    [InlineData(typeof(Plain), true)]
    [InlineData(typeof(Child), false)]
    [InlineData(typeof(Progress), false)]
    public void Only_a_class_with_an_independent_database_attribute_saves_on_its_own(Type type, bool canSave)
    {
        Assert.Equal(canSave, GCloudSaveInfo.CanSave(type));
    }

    [Fact]
    public void The_save_info_maps_each_field_name_to_its_property_and_is_cached()
    {
        GCloudSaveInfo info = GCloudSaveInfo.GetSaveInfosForObject(typeof(Child));
        Assert.Same(info, GCloudSaveInfo.GetSaveInfosForObject(typeof(Child)));
        Assert.Same(GCloudSaveInfo.GetDBInfosForObject(typeof(Child)), info.DBInfo);

        var fields = info.FieldInfos.ToDictionary(pair => pair.Key.Name, pair => (pair.Value, pair.Key.isShared));
        // Child, Plain and Progress declare no ObjectId, so the "id" entry comes from further up
        // the inheritance chain.
        Assert.Equal(new Dictionary<string, (string, bool)> { ["id"] = ("ObjectId", false), ["owner"] = ("Owner", true) }, fields);

        // A class without the attribute still gets a save info, with a null DBInfo.
        Assert.Null(GCloudSaveInfo.GetSaveInfosForObject(typeof(Progress)).DBInfo);
    }
}
