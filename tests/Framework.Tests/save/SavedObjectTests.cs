/*
 * Tests how saved objects report their changes to the storage that holds them, using Bag objects
 * with a title, a count, a child Gem, and lists and dictionaries of gems. Several tests call
 * InStorage, which opens a storage, puts a bag in it and consumes the first change; they then
 * alter the bag and compare what Recorded returns with the exact expected sequence. Recorded
 * empties the change buffer, so a bare call to it discards the changes of the set-up before the
 * step under test. The other tests cover joining and leaving a storage, property defaults, the id,
 * initialisation and the classification of types.
 */
using Framework.Collections;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class SavedObjectTests
{
    /// <summary>
    /// A record struct compares by value, which lets Assert.Equal match whole sequences of changes.
    /// Strings in Data compare by content.
    /// </summary>
    private readonly record struct Change(SaveOperationType Operation, object? Data);

    private static FileStorage<Bag> BagStorage(SaveScope scope)
    {
        FileStorage<Bag> storage = scope.Manager.AddStorage<Bag>("Bags", "Bags.dat", false);
        // Changes reported to a disabled storage are lost, so it is enabled before a bag can join
        // it.
        storage.Enable();
        return storage;
    }

    /// <summary>The changes recorded since the last call, taken from the storage's change buffer.</summary>
    private static List<Change> Recorded(LocalStorage storage)
    {
        // The switch turns the queue that was being filled into PreviousQueue, which is then
        // drained to its end so that none of its entries are left for a later call.
        storage.ChangesBuffer.SwitchQueue();
        var changes = new List<Change>();
        BasicQueue<SaveChangesInfo> queue = storage.ChangesBuffer.PreviousQueue!;
        while (queue.Count > 0)
        {
            SaveChangesInfo info = queue.Dequeue();
            // Change drops the storage, so the entry's origin has to be checked here.
            Assert.Same(storage, info.Storage);
            changes.Add(new Change(info.Operation, info.Data));
        }
        return changes;
    }

    /// <summary>
    /// Gives a bag that is already in its storage, with the ItemAdded of joining consumed, so the
    /// first changes a test reads are its own. The caller owns the returned scope and has to
    /// dispose it.
    /// </summary>
    private static (SaveScope Scope, FileStorage<Bag> Storage, Bag Bag) InStorage()
    {
        var scope = new SaveScope();
        FileStorage<Bag> storage = BagStorage(scope);
        // Assigning the name is what joins the storage registered under "Bags", so the storage has
        // to be added first.
        var bag = new Bag { Storage = "Bags" };
        Assert.Equal([new Change(SaveOperationType.ItemAdded, bag)], Recorded(storage));
        return (scope, storage, bag);
    }

    [Fact]
    public void Replacing_a_string_reports_the_old_and_new_values_around_the_owner_updates()
    {
        (SaveScope scope, FileStorage<Bag> storage, Bag bag) = InStorage();
        using (scope)
        {
            bag.Title = "old";
            // Drops the changes of setting the first title, which leaves just the replacement for
            // the next comparison.
            Recorded(storage);
            bag.Title = "new";
            // The old string's removal and the new string's addition are each followed by an
            // update of the owner, and one more owner update closes the assignment: five entries
            // in all.
            Assert.Equal(
            [
                new(SaveOperationType.ItemDeleted, "old"), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemAdded, "new"), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemUpdated, bag),
            ], Recorded(storage));

            // The two assignments give two owner updates and no ItemDeleted or ItemAdded: writing
            // an equal string swaps no item, and an int is not reported as an item of its own.
            bag.Title = "new";
            bag.Count = 3;
            Assert.Equal([new(SaveOperationType.ItemUpdated, bag), new(SaveOperationType.ItemUpdated, bag)], Recorded(storage));
            Assert.True(storage.IsDirty);
        }
    }

    [Fact]
    public void Saved_objects_entering_and_leaving_a_held_list_follow_the_owner_storage()
    {
        (SaveScope scope, FileStorage<Bag> storage, Bag bag) = InStorage();
        using (scope)
        {
            var gems = new ObservableList<Gem>();
            bag.Gems = gems;
            Recorded(storage);
            var gem = new Gem();
            gems.Add(gem);
            Assert.Equal(
            [
                new(SaveOperationType.ItemAdded, gem), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemUpdated, bag),
            ], Recorded(storage));
            Assert.Same(storage, gem.RootStorage);

            gem.Carats = 2;
            // A gem's own change names the gem alone; the bag that holds it gets no update for it.
            Assert.Equal([new(SaveOperationType.ItemUpdated, gem)], Recorded(storage));

            gems.Remove(gem);
            Assert.Null(gem.RootStorage);
            gems.Add(new Gem());
            Recorded(storage);
            gems.Clear();
            // Clear gives a single owner update and no ItemDeleted for the gem it drops.
            Assert.Equal([new(SaveOperationType.ItemUpdated, bag)], Recorded(storage));

            bag.Gems = null;
            Assert.Equal(
            [
                new(SaveOperationType.ItemDeleted, gems), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemUpdated, bag),
            ], Recorded(storage));
            // The bag has let go of the list, so adding to it no longer reaches the storage.
            gems.Add(new Gem());
            Assert.Empty(Recorded(storage));
        }
    }

    [Fact]
    public void Dictionary_values_and_direct_children_get_the_root_storage()
    {
        (SaveScope scope, FileStorage<Bag> storage, Bag bag) = InStorage();
        using (scope)
        {
            var named = new ObservableDictionary<string, Gem>();
            bag.Named = named;
            var first = new Gem();
            named["a"] = first;
            Assert.Same(storage, first.RootStorage);
            var second = new Gem();
            Recorded(storage);
            named["a"] = second;
            // The new value is reported before the old one, the reverse of the order for a
            // replaced string title. Code that replays the changes sees "second" added before
            // "first" is deleted.
            Assert.Equal(
            [
                new(SaveOperationType.ItemAdded, second), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemDeleted, first), new(SaveOperationType.ItemUpdated, bag),
                new(SaveOperationType.ItemUpdated, bag),
            ], Recorded(storage));
            Assert.Null(first.RootStorage);

            var child = new Gem();
            bag.Child = child;
            Assert.Same(storage, child.RootStorage);
            bag.Child = null;
            Assert.Null(child.RootStorage);
        }
    }

    [Fact]
    public void A_list_held_under_two_keys_reports_each_change_twice()
    {
        (SaveScope scope, FileStorage<Bag> storage, Bag bag) = InStorage();
        using (scope)
        {
            var gems = new ObservableList<Gem>();
            bag.Gems = gems;
            // The same list now hangs under two keys of the bag and notifies it through both, so
            // the single Add below gives two ItemAdded entries. The count filters by operation to
            // leave the owner updates out.
            bag.SetProperty("Again", gems);
            Recorded(storage);
            gems.Add(new Gem());
            Assert.Equal(2, Recorded(storage).Count(change => change.Operation == SaveOperationType.ItemAdded));
        }
    }

    [Fact]
    public void Changes_before_joining_a_storage_are_not_reported_and_joining_passes_the_storage_down()
    {
        using var scope = new SaveScope();
        FileStorage<Bag> storage = BagStorage(scope);
        var gem = new Gem();
        // No storage is set yet, so these assignments leave the buffer empty and the storage not
        // dirty.
        var bag = new Bag { Title = "t", Child = gem, FromSave = true };
        Assert.Empty(Recorded(storage));
        Assert.False(storage.IsDirty);

        bag.Storage = "Bags";
        Assert.Same(storage, gem.RootStorage);
        // The flag was set on the bag alone; the gem got it from its owner.
        Assert.True(gem.FromSave);
        Assert.Same(bag, storage.Data.Single());

        Recorded(storage);
        // Naming the storage the bag is already in changes nothing and reports nothing.
        bag.Storage = "Bags";
        Assert.Empty(Recorded(storage));
        // This assignment takes the bag out of its storage: one ItemDeleted, after which both
        // storage properties read null and the data is empty.
        bag.Storage = "";
        Assert.Equal([new Change(SaveOperationType.ItemDeleted, bag)], Recorded(storage));
        Assert.Null(bag.Storage);
        Assert.Null(bag.RootStorage);
        Assert.Empty(storage.Data);
    }

    [Fact]
    public void Absent_properties_read_as_their_defaults_and_other_types_raise_a_cast_error()
    {
        var bag = new Bag();
        Assert.Equal(0, bag.GetProperty<int>("x"));
        Assert.Equal(0f, bag.GetProperty<float>("x"));
        Assert.Equal(0d, bag.GetProperty<double>("x"));
        Assert.Equal(0L, bag.GetProperty<long>("x"));
        Assert.False(bag.GetProperty<bool>("x"));
        Assert.Equal(default, bag.GetProperty<DateTime>("x"));
        // DateTime equality compares ticks and ignores Kind, so Kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, bag.GetProperty<DateTime>("x").Kind);
        Assert.Null(bag.GetProperty<string>("x"));
        Assert.Null(bag.GetProperty("x"));
        Assert.False(bag.HasProperty("x"));

        bag.Count = 4;
        // Count is stored as an int, and reading it as a float raises an error instead of
        // converting 4 to 4f. A write of the wrong type is refused as well and leaves the 4 in
        // place.
        Assert.Throws<InvalidCastException>(() => bag.GetProperty<float>(nameof(Bag.Count)));
        Assert.Throws<InvalidCastException>(() => bag.Store!.SetProperty(nameof(Bag.Count), "text"));
        Assert.Equal(4, bag.Count);
    }

    [Fact]
    public void An_id_is_set_once()
    {
        using var scope = new SaveScope();
        var bag = new Bag { ObjectId = "first" };
        bag.ObjectId = "first";
        bag.ObjectId = "";
        Assert.Empty(scope.LinesWith("Attempting"));
        // A second, different id raises no exception: it is logged and dropped, and "first" stays.
        bag.ObjectId = "second";

        Assert.Equal("first", bag.ObjectId);
        Assert.Equal(
            ["<color=yellow>" + typeof(Bag).FullName + "</color>: Attempting to set id on existing item,this means we didn't update user entry but created a new one instead\nWas first but tried save as second"],
            scope.LinesWith("Attempting"));
    }

    [Fact]
    public void Initialising_reaches_saved_objects_held_directly_in_lists_and_as_dictionary_values()
    {
        var direct = new Gem();
        var listed = new Gem();
        var valued = new Gem();
        // One gem for each way of holding it: as a property, as a list element and as a dictionary
        // value. Initialize has to reach all three from the bag.
        var bag = new Bag { Child = direct, Gems = new ObservableList<Gem> { listed }, Named = new ObservableDictionary<string, Gem> { ["v"] = valued } };
        bag.Initialize();
        Assert.True(bag.IsInitialized());
        Assert.True(direct.Initialized && listed.Initialized && valued.Initialized);
    }

    [Fact]
    public void Classes_are_classified_by_what_they_hold()
    {
        Assert.True(ObjectPropertiesStore.GetSaveObjectInfo(typeof(Gem))!.IsProperty);
        Assert.True(ObjectPropertiesStore.GetSaveObjectInfo(typeof(ObservableList<Gem>))!.IsList);
        var dictionary = ObjectPropertiesStore.GetSaveObjectInfo(typeof(Dictionary<string, Gem>))!;
        // The key type string is not a saved object but the value type Gem is, so just the second
        // flag is set. Types that involve no saved object, such as List<int>, give null.
        Assert.True(dictionary.IsDictionary && !dictionary.IsFirstArgsSaveObject && dictionary.IsSecondArgsSaveObject);
        Assert.Null(ObjectPropertiesStore.GetSaveObjectInfo(typeof(List<int>)));
        Assert.Null(ObjectPropertiesStore.GetSaveObjectInfo(typeof(string)));
    }
}
