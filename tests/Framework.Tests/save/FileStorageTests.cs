/*
 * Exercises how a FileStorage writes its file, keeps backups and recovers from damage, using real
 * files in the folder of a SaveScope. Opening a storage loads it, so tests place their files first
 * and then open it, or call scope.Restart() to make the next opening read from disk again. The
 * level number in each Progress object identifies which file a load came from. Recovery is judged
 * by that level, by the log lines and by the files left behind. Backups come in five numbered
 * slots plus one legacy file without a number.
 */
using System.Text;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class FileStorageTests
{
    /// <summary>
    /// Backup write times are offsets in minutes from this fixed moment, so their order does not
    /// depend on how fast a test runs.
    /// </summary>
    private static readonly DateTime Base = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    private static FileStorage<Progress> Storage(SaveScope scope, bool protect = false) =>
        SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", protect);

    /// <summary>
    /// Clearing first keeps one object in the list, which the Single() calls in the tests rely on.
    /// </summary>
    private static void SaveLevel(FileStorage<Progress> storage, int level)
    {
        storage.Clear();
        storage.Push(new Progress { Level = level });
        storage.Save(false);
    }

    /// <summary>Writes a good file for each level into the slot, with increasing write times.</summary>
    private static void WriteBackup(SaveScope scope, int slot, int level, int minutes)
    {
        string path = scope.PathOf("_backup_" + slot + "_Progress.dat");
        File.WriteAllBytes(path, new SaveScopeFiles(scope).GoodFile(level));
        // Set after the write, since writing the file stamps it with the current time.
        File.SetLastWriteTime(path, Base.AddMinutes(minutes));
    }

    /// <summary>
    /// The restart makes the storage load from disk. Single() throws when nothing was loaded, so an
    /// empty storage fails the test instead of giving a default level.
    /// </summary>
    private static int LoadedLevel(SaveScope scope)
    {
        scope.Restart();
        FileStorage<Progress> storage = Storage(scope);
        return storage.Data.Single().Level;
    }

    [Fact]
    public void Saves_rotate_the_previous_file_through_five_backup_slots()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        SaveLevel(storage, 0);
        // The first save has no earlier file to keep, so no backup appears yet.
        Assert.False(File.Exists(scope.PathOf("_backup_0_Progress.dat")));
        for (int level = 1; level <= 6; level++)
        {
            SaveLevel(storage, level);
        }

        var files = new SaveScopeFiles(scope);
        // After levels 0 to 6 the main file holds 6 and slot 0 the file just before it, 5. Slots 1
        // to 4 hold 1, 2, 3 and 4, so among them a higher slot is newer, and level 0 has been
        // dropped.
        Assert.Equal(5, files.LevelIn("_backup_0_Progress.dat"));
        Assert.Equal([1, 2, 3, 4], Enumerable.Range(1, 4).Select(slot => files.LevelIn("_backup_" + slot + "_Progress.dat")));
        Assert.Equal(6, files.LevelIn("Progress.dat"));
        // The temporary file next to the main file must be gone once the save is finished.
        Assert.False(File.Exists(storage.FullPath + ".tmp"));
    }

    [Fact]
    public void Save_files_and_their_backups_are_readable_by_their_user_only()
    {
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        SaveLevel(storage, 0);
        // The second save is what creates slot 0, whose mode is checked as well.
        SaveLevel(storage, 1);

        // Compared for equality, so any extra bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(scope.PathOf("Progress.dat")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(scope.PathOf("_backup_0_Progress.dat")));
    }

    [Fact]
    public void A_main_file_that_fails_to_decode_is_restored_from_the_newest_backup_that_loads()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        WriteBackup(scope, 0, level: 10, minutes: 1);
        WriteBackup(scope, 1, level: 11, minutes: 3);
        WriteBackup(scope, 2, level: 12, minutes: 2);
        File.WriteAllBytes(scope.PathOf("_backup_1_Progress.dat"), Encoding.UTF8.GetBytes("{broken"));
        // Overwriting slot 1 gave it the current time. Putting back minute 3 keeps it the newest
        // of the three by the test's own clock.
        File.SetLastWriteTime(scope.PathOf("_backup_1_Progress.dat"), Base.AddMinutes(3));
        File.WriteAllText(scope.PathOf("Progress.dat"), "garbage");

        FileStorage<Progress> storage = Storage(scope);

        // Slot 1 is newest and tried first, but it is broken. Slot 0 comes next and loads as level
        // 10, although slot 2 has a later write time.
        Assert.Equal(10, storage.Data.Single().Level);
        // The text after "backupFile: " names the backup tried, so this checks the order of the
        // attempts as well as their number.
        Assert.Equal(["_backup_1_Progress", "_backup_0_Progress"],
            scope.LinesWith("RestoreBackup\ncontext: Progress.dat").Select(line => line.Split("backupFile: ")[1]));
        Assert.Equal(["<color=white>[Save]</color>: Restored Success\ncontext: Progress.dat\ndetails: _backup_0_Progress"],
            scope.LinesWith("Restored Success"));
        // The restore puts the backup's exact bytes in the main file, so the next load does not
        // need the backup again.
        Assert.Equal(File.ReadAllBytes(scope.PathOf("_backup_0_Progress.dat")), File.ReadAllBytes(storage.FullPath));

        SaveLevel(storage, 13);
        // The next save rotates the slots: slot 2 now holds level 10 instead of the 12 written
        // there at the start.
        Assert.Equal(10, new SaveScopeFiles(scope).LevelIn("_backup_2_Progress.dat"));
    }

    [Fact]
    public void A_missing_slot_zero_stops_the_search_but_every_slot_is_still_tried()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        WriteBackup(scope, 1, level: 21, minutes: 1);

        // There is no main file and no slot 0, so the search for the newest backup ends at once.
        // Slot 1 is still reached when the slots are tried one by one.
        Assert.Equal(21, LoadedLevel(scope));
        Assert.Single(scope.LinesWith("Restored Success\ncontext: Progress.dat\ndetails: _backup_1_Progress"));
    }

    /// <summary>Backups written as "slot:level:minutes"; the walk stops at the first missing slot, a tie keeps the lower slot.</summary>
    [Theory]
    [InlineData("0:40:5 1:41:5", 40)]
    [InlineData("0:50:1 2:52:9", 50)]
    [InlineData("0:60:1 1:61:3 2:62:2", 61)]
    [InlineData("0:70:2 1:71:1 2:72:2", 70)]
    public void The_newest_backup_is_found_by_write_time_among_the_slots_present_from_zero(string backups, int level)
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        foreach (string backup in backups.Split(' '))
        {
            int[] parts = backup.Split(':').Select(int.Parse).ToArray();
            WriteBackup(scope, parts[0], parts[1], parts[2]);
        }

        // For "0:50:1 2:52:9" the walk ends at the missing slot 1, so slot 2 is not considered
        // despite its later time, and level 50 loads. For "0:60:1 1:61:3 2:62:2" the slots have no
        // gap and minute 3 wins, giving 61.
        Assert.Equal(level, LoadedLevel(scope));
    }

    [Fact]
    public void When_no_save_can_be_read_every_file_is_kept_aside_and_later_saves_never_touch_them()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        // One damaged file for each kind of source a load can try: main file, numbered slots and
        // legacy backup. If one of them could be read, the load would restore it.
        var damaged = new Dictionary<string, byte[]>
        {
            ["Progress.dat"] = Encoding.UTF8.GetBytes("main garbage"),
            ["_backup_0_Progress.dat"] = Encoding.UTF8.GetBytes("{broken 0"),
            ["_backup_1_Progress.dat"] = Encoding.UTF8.GetBytes("{broken 1"),
            ["_backup_Progress.dat"] = Encoding.UTF8.GetBytes("{broken legacy"),
        };
        foreach ((string file, byte[] bytes) in damaged)
        {
            File.WriteAllBytes(scope.PathOf(file), bytes);
        }
        // The scope's clock supplies the stamp in the kept names: 10:30:00 UTC on this day becomes
        // 20240602T103000Z.
        scope.Now = new DateTime(2024, 6, 2, 10, 30, 0, DateTimeKind.Utc);

        FileStorage<Progress> storage = Storage(scope);

        Assert.Empty(storage.Data);
        string[] kept = damaged.Keys.Select(file => "_unreadable_20240602T103000Z_" + file).ToArray();
        // The names are compared in order: main file, slots from 0 upwards, then the legacy
        // backup.
        Assert.Equal(kept, storage.UnreadableFiles);
        Assert.Same(storage, Assert.Single(SaveManager.Instance.UnreadableStorages));
        Assert.Single(scope.LinesWith("LoadSync Unreadable\ncontext: Progress.dat\ndetails: " + string.Join(", ", kept)));
        // The damaged file is moved, not copied, which leaves the main path free for the next
        // save.
        Assert.False(File.Exists(storage.FullPath));
        // Seven saves are enough to fill all five slots and start dropping old levels, so rotation
        // has had every chance to reach the kept files.
        for (int level = 1; level <= 7; level++)
        {
            SaveLevel(storage, level);
        }
        foreach ((string file, byte[] bytes) in damaged)
        {
            Assert.Equal(bytes, File.ReadAllBytes(scope.PathOf("_unreadable_20240602T103000Z_" + file)));
        }
        Assert.Empty(Directory.GetFiles(scope.SaveFolder, "_unreadable_*.tmp"));

        scope.Restart();
        FileStorage<Progress> reloaded = Storage(scope);
        Assert.Equal(7, reloaded.Data.Single().Level);
        // The list describes the current load only. This one succeeded, so the files kept aside
        // earlier are not reported again.
        Assert.Empty(reloaded.UnreadableFiles);
    }

    [Fact]
    public void A_restore_that_succeeds_keeps_no_copy_of_the_damaged_main_file()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        WriteBackup(scope, 0, level: 80, minutes: 1);
        File.WriteAllText(scope.PathOf("Progress.dat"), "garbage");

        // The backup loads, so the damaged main file is replaced by it and nothing is set aside.
        Assert.Equal(80, LoadedLevel(scope));
        Assert.Empty(Directory.GetFiles(scope.SaveFolder, "_unreadable_*"));
    }

    [Fact]
    public void A_folder_in_place_of_the_main_file_is_moved_aside_and_the_backup_restored()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        WriteBackup(scope, 0, level: 81, minutes: 1);
        // A folder at this path can be neither read nor overwritten as a file, so a restore has to
        // clear it out of the way first.
        Directory.CreateDirectory(scope.PathOf("Progress.dat"));
        File.WriteAllText(Path.Combine(scope.PathOf("Progress.dat"), "inside"), "x");

        FileStorage<Progress> storage = Storage(scope);

        Assert.Equal(81, storage.Data.Single().Level);
        // A backup was restored, so the storage does not count as unreadable even though something
        // was moved aside.
        Assert.Empty(storage.UnreadableFiles);
        string kept = Assert.Single(Directory.GetDirectories(scope.SaveFolder, "_unreadable_*_Progress.dat"));
        // The folder is moved whole, with its content intact.
        Assert.True(File.Exists(Path.Combine(kept, "inside")));
        // Shows that the path is free again: this save would fail if the folder still stood there.
        SaveLevel(storage, 82);
        Assert.Equal(82, LoadedLevel(scope));
        Assert.Equal(81, new SaveScopeFiles(scope).LevelIn("_backup_1_Progress.dat"));
    }

    [Fact]
    public void A_main_file_with_a_wrong_fingerprint_reports_it_and_falls_back()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope, protect: true);
        SaveLevel(storage, 1);
        // The second save turns level 1 into the backup that the fallback must find.
        SaveLevel(storage, 2);
        var files = new SaveScopeFiles(scope);
        // The text is encrypted properly, so decryption and parsing succeed and only the
        // fingerprint 00-11 is wrong. Loading level 99 would mean that the check was skipped.
        File.WriteAllBytes(storage.FullPath, files.Protect(
            "{\"Content\":\"[{\\\"Level\\\":99}]\",\"ContentVersion\":\"00-11\",\"CreationTime\":\"2024-05-01T13:45:10+02:00\"}"));

        scope.Restart();
        FileStorage<Progress> reloaded = Storage(scope, protect: true);

        Assert.Equal(1, reloaded.Data.Single().Level);
        Assert.Single(scope.LinesWith("ReadSaveInfo Hash failed\ncontext: Progress.dat\ndetails: waiting "));
        Assert.Single(scope.LinesWith("Restored Success\ncontext: Progress.dat\ndetails: _backup_0_Progress"));
    }

    [Fact]
    public void The_save_text_of_a_file_with_a_wrong_fingerprint_is_not_given()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        SaveLevel(storage, 2);
        Assert.Contains("\"Level\":2", storage.GetSave());

        File.WriteAllText(storage.FullPath, "{\"Content\":\"[{\\\"Level\\\":99}]\",\"ContentVersion\":\"00-11\",\"CreationTime\":\"2024-05-01T13:45:10+02:00\"}");

        // The storage still holds level 2 in memory. The null shows that GetSave reads the file
        // again on each call and checks its fingerprint, instead of serialising the objects.
        Assert.Null(storage.GetSave());
    }

    [Fact]
    public void Deleting_the_backups_leaves_nothing_for_a_restore_not_even_the_legacy_backup()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        SaveLevel(storage, 1);
        SaveLevel(storage, 2);
        // Saves do not create this file in these tests, so it is placed by hand to prove that
        // DeleteBackups covers it too.
        File.WriteAllBytes(scope.PathOf("_backup_Progress.dat"), new SaveScopeFiles(scope).GoodFile(31));

        // Both calls are needed. Delete removes the main file, but a backup left behind would
        // bring the data back at the next load.
        storage.Delete();
        storage.DeleteBackups();
        scope.Restart();

        Assert.Empty(Storage(scope).Data);
        Assert.Empty(Directory.GetFiles(scope.SaveFolder, "*Progress*"));
    }

    [Fact]
    public void With_no_file_and_no_backup_the_storage_starts_empty_without_a_report()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        Assert.Empty(storage.Data);
        // A missing file with no backup is an ordinary first start, so it sends no event and logs
        // no save line, unlike a file that is present but cannot be read.
        Assert.Empty(scope.Events);
        Assert.Empty(scope.LinesWith("[Save]"));
    }

    [Fact]
    public void The_legacy_backup_is_read_when_every_slot_fails()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        File.WriteAllBytes(scope.PathOf("_backup_Progress.dat"), new SaveScopeFiles(scope).GoodFile(31));
        Assert.Equal(31, LoadedLevel(scope));
        Assert.Single(scope.LinesWith("Restored Success\ncontext: Progress.dat\ndetails: _backup_Progress"));
    }

    [Fact]
    public void A_list_that_fails_to_serialise_leaves_the_file_and_its_backups_untouched()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        SaveLevel(storage, 1);
        byte[] before = File.ReadAllBytes(storage.FullPath);
        var broken = new Progress();
        broken.SetProperty("Title", "x");
        // The property holds a string, so putting a number in its place makes the cast fail during
        // serialisation. The setter could not store such a value.
        broken.PropertyDictionary!["Title"] = 42;
        storage.Push(broken);
        storage.Save(false);

        // Serialising has to come before anything on disk changes. If the slots were rotated
        // first, this failed save would already have created slot 0.
        Assert.Equal(before, File.ReadAllBytes(storage.FullPath));
        Assert.False(File.Exists(scope.PathOf("_backup_0_Progress.dat")));
        Assert.Single(scope.LinesWith("PrepareDataForWrite Exception\ncontext: Progress.dat\nexceptionType: System.InvalidCastException"));
        // Save does not throw on this failure, so a caller learns of it from this flag.
        Assert.True(storage.LastWriteFailed);
    }

    [Fact]
    public void The_first_complement_writes_and_every_complement_reads()
    {
        using var scope = new SaveScope { Complements = ["First", "Second"] };
        FileStorage<Progress> storage = Storage(scope, protect: true);
        SaveLevel(storage, 3);
        byte[] file = File.ReadAllBytes(storage.FullPath);

        // The pass phrase is the file name followed by the complement. Passing a single cipher
        // shows which complement wrote the file: "First" reads it and "Second" gives null.
        Assert.NotNull(FileStorageManager.ConvertToSaveInfo(file, "Progress.dat", false,
            [FileStorageManager.CreateCryptography("Progress.datFirst")]));
        Assert.Null(FileStorageManager.ConvertToSaveInfo(file, "Progress.dat", false,
            [FileStorageManager.CreateCryptography("Progress.datSecond")]));

        // A file written under the second complement still reads.
        File.WriteAllBytes(storage.FullPath, FileStorageManager.CreateCryptography("Progress.datSecond")
            .Encrypt(Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(new SaveScopeFiles(scope).GoodFile(4).AsSpan(3)))));
        // The file just placed holds the good file's text without its three-byte mark, re-encoded
        // as UTF-16 and encrypted under the second complement.
        scope.Restart();
        Assert.Equal(4, Storage(scope, protect: true).Data.Single().Level);
    }

    [Fact]
    public void An_object_pushed_twice_is_held_and_saved_once()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        var progress = new Progress { Level = 5 };
        storage.Push(progress);
        storage.Push(progress);
        storage.Save(false);

        // The second push of the same instance is ignored. Otherwise the list and the file would
        // hold it twice, and Single() in LoadedLevel would throw.
        Assert.Single(storage.Data);
        Assert.Equal(5, LoadedLevel(scope));
    }

    [Fact]
    public void A_protected_storage_without_a_complement_never_writes()
    {
        using var scope = new SaveScope { Complements = [] };
        FileStorage<Progress> storage = Storage(scope, protect: true);
        SaveLevel(storage, 1);
        // With no complement there is no cipher, and the save is dropped with a log line instead
        // of falling back to a plain file.
        Assert.False(File.Exists(storage.FullPath));
        Assert.Single(scope.LinesWith(
            "Please provide at least one encryption passphrase to differentiate your encryption from other Tessaro games"));
        Assert.Single(scope.LinesWith("WriteData NullPointer\ncontext: Progress.dat\ndetails: _cryptography"));
    }

    [Fact]
    public void Values_set_back_to_their_defaults_survive_a_round_trip()
    {
        using var scope = new SaveScope();
        FileStorage<BrambleRecord> storage = SaveScope.OpenStorage<BrambleRecord>("Bramble", "Bramble.dat", true);
        var record = new BrambleRecord { ObjectId = "bramble" };
        // An explicit zero must come back as zero after the restart.
        record.Coins = 0;
        storage.Push(record);
        storage.Save(false);

        scope.Restart();
        FileStorage<BrambleRecord> reloaded = SaveScope.OpenStorage<BrambleRecord>("Bramble", "Bramble.dat", true);
        BrambleRecord loaded = reloaded.Data.Single();
        Assert.Equal(0, loaded.Coins);
        Assert.Equal("bramble", loaded.ObjectId);
        // Loading also marks the object as coming from a save and ties it to the storage that was
        // opened after the restart.
        Assert.True(loaded.FromSave);
        Assert.Equal("Bramble", loaded.Storage);
        Assert.Same(reloaded, loaded.RootStorage);
    }

    [Fact]
    public void A_file_holding_only_a_byte_order_mark_is_empty()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        // A missing file does not count as empty; only a file that exists without content does.
        Assert.False(storage.IsFileEmpty());
        Directory.CreateDirectory(scope.SaveFolder);
        // These three bytes are the UTF-8 mark alone, so the length is not zero although there is
        // no text.
        File.WriteAllBytes(storage.FullPath, [0xEF, 0xBB, 0xBF]);
        Assert.True(storage.IsFileEmpty());
        storage.Delete();
        Assert.False(File.Exists(storage.FullPath));
    }

    [Fact]
    public void Clearing_or_replacing_the_data_leaves_only_the_new_objects()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        var first = new Progress { Level = 1 };
        storage.Push(first);
        storage.Clear();
        // Pushing the same object again must work, so Clear also has to forget the object for the
        // duplicate check, not just empty the list.
        storage.Push(first);
        Assert.Same(first, storage.Data.Single());

        storage.ReplaceData("{\"Content\":\"[{\\\"Level\\\":5}]\"}");

        Assert.Equal(5, storage.Data.Single().Level);
        Assert.Null(first.RootStorage);
    }

    [Fact]
    public void Replacing_the_data_detaches_the_old_objects_and_skips_the_fingerprint()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope);
        // Setting Storage attaches the object to the open storage without a push.
        var old = new Progress { Storage = "Progress" };
        // The fingerprint "stale" does not match the content, yet the data is taken. Loading a
        // file with such a mismatch would refuse it.
        storage.ReplaceData("{\"Content\":\"[{\\\"Level\\\":5}]\",\"ContentVersion\":\"stale\"}");
        // A replaced object must lose its link to the storage, or code still holding it would
        // appear to work on saved data.
        Assert.Null(old.RootStorage);
        Assert.Equal(5, storage.Data.Single().Level);
    }
}
