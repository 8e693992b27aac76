/*
 * Drives the save manager through whole runs: start, changes to records, frames, pause, quit and
 * restart. A test opens a SaveScope with the record classes it needs and calls StartSaves; those
 * that write files mostly turn CanSaveLocally on next. Writes are then triggered by stepping
 * frames or by pausing, and the results are checked through the files, the dirty flags and the
 * backups. Calling Restart and then StartSaves again shows what a second run reads back. The
 * remaining tests cover lookups, exception throttling and requests made without online support.
 */
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.save;

public class SaveManagerTests
{
    private static BrambleRecord JoinBramble(SaveScope scope)
    {
        // Initializers run in the order written, so the record has its id before assigning Storage
        // makes it join. The constructor has set Coins to 10 even earlier.
        var record = new BrambleRecord { ObjectId = "b", Storage = "Bramble" };
        return record;
    }

    [Fact]
    public void Fresh_install_creates_the_folder_and_an_id_without_writing_the_configuration()
    {
        using var scope = new SaveScope(typeof(BrambleRecord), typeof(UserRecord));
        scope.StartSaves();

        Assert.True(Directory.Exists(scope.SaveFolder));
        // The id has the lowercase 8-4-4-4-12 form of a GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", scope.Manager.Id);
        // The new id exists in memory only at this point; nothing has been written yet.
        Assert.False(File.Exists(scope.PathOf(SaveManager.ConfigFile)));
        // The configuration storage comes first, followed by the record classes in the order given
        // to the scope.
        Assert.Equal(["SaveConfig", "Bramble", "User"], scope.Manager.StoragesMap.Keys);
        Assert.All(scope.Manager.StoragesMap.Values, storage => Assert.True(storage.Protect && storage.CanSave));
        // The declared SaveFrequency picks the timer: Seconds gives a ClockTimer and Frame a
        // FrameTimer.
        Assert.IsType<ClockTimer>(scope.Manager.GetStorage("Bramble")!.Timer);
        // The declared Frequency of 0.01 ends up as an interval of 0 frames.
        Assert.Equal(0, ((FrameTimer)scope.Manager.GetStorage("User")!.Timer!).FrameInterval);
        // Without a timer, stepping frames does not save the configuration; the next test relies
        // on a pause for that.
        Assert.Null(scope.Manager.GetStorage(SaveManager.ConfigStorageName)!.Timer);
        Assert.False(scope.Manager.CanSaveLocally);
    }

    [Fact]
    public void A_fresh_id_is_written_at_the_first_pause_and_read_back_by_the_next_run()
    {
        using var scope = new SaveScope();
        scope.StartSaves();
        string id = scope.Manager.Id!;
        // Local saving is off after a start, so it is turned on before the pause that should write
        // the file.
        scope.Manager.CanSaveLocally = true;
        EngineLoop.SetPause(true);
        Assert.True(File.Exists(scope.PathOf(SaveManager.ConfigFile)));

        scope.Restart();
        scope.StartSaves();
        Assert.Equal(id, scope.Manager.Id);
        // Config must be the object the storage loaded, not a copy, or later changes to it would
        // not reach the file.
        Assert.Same(scope.Manager.Config, scope.Manager.GetStorage(SaveManager.ConfigStorageName)!.GetData().Single());
        // Loading alone must not mark the storage as changed.
        Assert.False(scope.Manager.GetStorage(SaveManager.ConfigStorageName)!.IsDirty);
    }

    [Fact]
    public void Changes_made_before_local_saving_is_on_are_replayed_once_and_then_saved_by_the_timer()
    {
        using var scope = new SaveScope(typeof(BrambleRecord));
        scope.StartSaves();
        LocalStorage bramble = scope.Manager.GetStorage("Bramble")!;
        BrambleRecord record = JoinBramble(scope);
        record.Coins = 4;
        Assert.False(bramble.IsDirty);
        // One change comes from joining the storage and one from setting Coins to 4.
        Assert.Equal(2, scope.Manager.PendingChangesCount);

        scope.Manager.CanSaveLocally = true;
        Assert.True(bramble.IsDirty);
        Assert.Equal(0, scope.Manager.PendingChangesCount);
        // Setting true again while it is already on must not replay anything.
        scope.Manager.CanSaveLocally = true;

        // 5 frames of 0.1 s make 0.5 s, short of the 1 s that BrambleRecord declares.
        scope.Host.StepFrames(5, 0.1f);
        Assert.False(File.Exists(scope.PathOf("Bramble.dat")));
        // 6 more frames bring the total to 1.1 s, past the 1 s mark, so one save is due.
        scope.Host.StepFrames(6, 0.1f);
        Assert.True(File.Exists(scope.PathOf("Bramble.dat")));
        Assert.Equal(1, bramble.SaveCount());

        scope.Restart();
        scope.StartSaves();
        // The value is 4 and not 10: what was saved has to win over the value set by the
        // constructor.
        Assert.Equal(4, ((BrambleRecord)scope.Manager.GetStorage("Bramble")!.GetData().Single()).Coins);
    }

    [Fact]
    public void Pause_and_quit_save_every_dirty_storage_even_when_automatic_saves_are_refused()
    {
        using var scope = new SaveScope(typeof(BrambleRecord), typeof(UserRecord));
        scope.StartSaves();
        scope.Manager.CanSaveLocally = true;
        // This refuses the saves that timers ask for; a pause or quit has to go ahead regardless.
        scope.Manager.SetAllowStorageAutoSaveDelegate(() => false);
        _ = new UserRecord { Nickname = "n", Storage = "User" };
        JoinBramble(scope);
        // 3 s pass, enough for both the frame timer of User and the 1 s timer of Bramble.
        scope.Host.StepFrames(30, 0.1f);
        Assert.False(File.Exists(scope.PathOf("User.dat")));

        // Passing false means resuming, which must not save.
        EngineLoop.SetPause(false);
        Assert.False(File.Exists(scope.PathOf("User.dat")));
        EngineLoop.SetPause(true);
        Assert.True(File.Exists(scope.PathOf("User.dat")));
        Assert.True(File.Exists(scope.PathOf("Bramble.dat")));

        // Makes User dirty again. The write on quit then finds an existing User.dat, and the
        // backup file shows that this second write took place.
        _ = new UserRecord { Storage = "User" };
        EngineLoop.Quit();
        Assert.True(File.Exists(scope.PathOf("_backup_0_User.dat")));
    }

    [Fact]
    public void A_storage_whose_write_failed_is_saved_again_on_pause()
    {
        using var scope = new SaveScope(typeof(UserRecord));
        scope.StartSaves();
        scope.Manager.CanSaveLocally = true;
        // A directory occupies the path of the temporary file, so the write cannot create it and
        // fails.
        Directory.CreateDirectory(scope.PathOf("User.dat.tmp"));
        _ = new UserRecord { Nickname = "kept", Storage = "User" };
        scope.Host.Step();
        LocalStorage user = scope.Manager.GetStorage("User")!;
        Assert.True(user.LastWriteFailed);
        // The dirty flag is cleared even though the write failed, so LastWriteFailed is what tells
        // the pause to save this storage again.
        Assert.False(user.IsDirty);
        Assert.Single(scope.LinesWith("WriteData Exception\ncontext: User.dat"));

        // The obstacle has to go before the pause, or the second attempt would fail the same way.
        Directory.Delete(scope.PathOf("User.dat.tmp"));
        scope.Manager.OnPause(true);
        Assert.False(user.LastWriteFailed);
        Assert.Contains("kept", user.GetSave());
    }

    [Fact]
    public void Deleting_everything_also_deletes_the_backups()
    {
        using var scope = new SaveScope(typeof(UserRecord));
        scope.StartSaves();
        scope.Manager.CanSaveLocally = true;
        _ = new UserRecord { Storage = "User" };
        scope.Host.Step();
        // A backup needs two writes: the first creates User.dat and the second turns it into the
        // backup.
        _ = new UserRecord { Storage = "User" };
        scope.Host.Step();
        Assert.True(File.Exists(scope.PathOf("_backup_0_User.dat")));

        scope.Manager.DeleteAll();
        Assert.Empty(Directory.GetFiles(scope.SaveFolder));
        // With no save left on disk, the date falls back to DateTime.MinValue.
        Assert.Equal(DateTime.MinValue, scope.Manager.GetLastLocalSaveDate());
    }

    [Fact]
    public void Access_denied_failures_reach_the_game_at_most_once_every_five_minutes()
    {
        using var scope = new SaveScope();
        var calls = new List<DateTime>();
        // The handler is static and belongs to the class, not to the manager of this scope.
        SaveManager.OnUnauthorizedException = _ => calls.Add(scope.Now);
        DateTime start = scope.Now;
        // At 299 s the 300 s are not yet over, so the call is held back. At 301 s it goes through,
        // which shows that the wait counts from the last call delivered: from the one held back,
        // just 2 s would have passed.
        foreach (double seconds in new[] { 0, 299, 301 })
        {
            scope.Now = start.AddSeconds(seconds);
            SaveManager.CheckException(new UnauthorizedAccessException());
            // Other exception types and null must not reach the handler at any of the three times.
            SaveManager.CheckException(new IOException());
            SaveManager.CheckException(null);
        }
        Assert.Equal([start, start.AddSeconds(301)], calls);
    }

    [Fact]
    public void Lookups_match_names_files_and_exact_classes()
    {
        using var scope = new SaveScope(typeof(UserRecord));
        scope.StartSaves();
        Assert.Same(scope.Manager.GetStorage("User"), scope.Manager.GetStorage(typeof(UserRecord)));
        Assert.Same(scope.Manager.GetStorage("User"), scope.Manager.GetStorageByFilename("User.dat"));
        Assert.NotNull(scope.Manager.GetStorage<UserRecord>("User"));
        // The name exists, but its storage holds another record class, so the answer is null.
        Assert.Null(scope.Manager.GetStorage<BrambleRecord>("User"));
        // A base class does not find the storage of a class derived from it.
        Assert.Null(scope.Manager.GetStorage(typeof(SaveObject)));
        Assert.Null(scope.Manager.GetStorage(""));
        Assert.Null(scope.Manager.GetStorageByFilename(null));

        // The name is already taken: the caller still gets a storage object, but the one
        // registered as "User" stays. The statistics below accordingly list two storages.
        FileStorage<BrambleRecord> taken = scope.Manager.AddStorage<BrambleRecord>("User", "Other.dat", false);
        Assert.NotSame(taken, scope.Manager.GetStorage("User"));
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => scope.Manager.AddStorage<UserRecord>("", "f", false)).ParamName);
        Assert.Equal("file", Assert.Throws<ArgumentNullException>(() => scope.Manager.AddStorage<UserRecord>("n", "", false)).ParamName);
        Assert.Equal([("SaveConfig", 0), ("User", 0)],
            scope.Manager.GetLocalStorageStatistics().Select(s => (s.name, s.nSavesSinceGameStarted)));
    }

    [Fact]
    public void Saved_objects_use_the_load_and_save_helpers_of_their_storage()
    {
        using var scope = new SaveScope(typeof(UserRecord));
        scope.StartSaves();
        scope.Manager.CanSaveLocally = true;
        var user = new UserRecord { ObjectId = "u1", Nickname = "first" };
        // The record names no storage of its own, so the target is passed in, and the record's
        // Storage stays null afterwards.
        user.SaveLocally<UserRecord>(false, "User");

        Assert.Null(user.Storage);
        // With false, the instance already held in memory comes back.
        Assert.Same(user, SaveData.LoadSingleInstanceLocally<UserRecord>(false, "User"));
        Assert.Same(user, SaveData.LoadObjectWithId<UserRecord>("u1", "User"));
        // With true, the test checks the saved value and does not expect the same instance.
        UserRecord reloaded = SaveData.LoadSingleInstanceLocally<UserRecord>(true, "User")!;
        Assert.Equal("first", reloaded.Nickname);
        // An unknown storage name gives null instead of an exception.
        Assert.Null(SaveData.LoadLocally<UserRecord>(false, "Missing"));
        Assert.Equal(["User"], scope.Manager.GetSaveFilesContent(["User"]).Keys);
    }

    [Fact]
    public void Without_online_support_requests_are_answered_at_once_and_no_online_storage_is_made()
    {
        using var scope = new SaveScope();
        // Neither entry may produce a storage: the first has a provider but is disabled, the
        // second is enabled but names no provider.
        scope.StartSaves(new SaveSystemParameters
        {
            OnlineStorages =
            [
                new OnlineStorageParameters { OnlineProvider = OnlineStorageProvider.S3, Enable = false },
                new OnlineStorageParameters { OnlineProvider = OnlineStorageProvider.None, Enable = true },
            ],
        });
        var answers = new List<object?>();
        scope.Manager.ListFiles("u", files => answers.Add(files));
        scope.Manager.HasOnlineSave("u", found => answers.Add(found));
        scope.Manager.DeleteSupportSaveAsync("u", () => answers.Add("deleted"));
        // The list is read right after the calls, so each callback must have run before its method
        // returned: null for the files, false for the save, then the deletion.
        Assert.Equal([null, false, "deleted"], answers);

        // The factory throws for a provider it has no storage for and names that provider in the
        // message.
        var error = Assert.Throws<ArgumentException>(() => OnlineStorageFactory.CreateProvider(OnlineStorageProvider.GCloud));
        Assert.Equal("Failed to find a storage for online provider GCloud", error.Message);
    }
}
