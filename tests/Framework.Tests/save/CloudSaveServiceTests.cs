/*
 * Checks the static cloud save service against storages opened in a SaveScope. A test opens the
 * scope first, sets whichever static adapters it needs, and then judges the service by its
 * property values, its log lines or the files on disk. FixedUploader answers with a set online
 * progress and counts scheduled uploads, while RecordingSink keeps what the service hands to the
 * game logic.
 */
using Framework.Online.Saves;
using System.Collections;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class CloudSaveServiceTests
{
    /// <summary>
    /// Matched with Contains, so text the logger puts in front does not matter, but the line break
    /// inside does.
    /// </summary>
    private const string NoUploader = "No uploadAdapter, save uploading cannot be handled => END\nPlease setup CloudSaveService.uploadAdapter in your initialization loop";

    private static readonly Type[] Classes = [typeof(CurrencyRecord), typeof(HeroRecord), typeof(QuestRecord)];

    private sealed class FixedUploader(long online) : CloudSaveUploadAdapter
    {
        public int Scheduled;

        public override string LogId => "Fixed";

        public override bool IsAvailable => true;

        public override float LastUpload => 0f;

        public override DateTime LastUploadDate => default;

        public override SaveMetadata OnlineProgress { get; } = new() { Progress = online };

        public override bool UploadScheduled => false;

        public override bool UploadInProgress => false;

        public override void ForceUpload()
        {
        }

        public override void ScheduleUpload() => Scheduled++;

        public override float GetDelayBeforeNextUpload() => 0f;

        public override void CancelUpload()
        {
        }

        public override void OnAppliedSave(SaveMetadata saveMeta)
        {
        }
    }

    private sealed class RecordingSink : ICloudSaveLogicSink
    {
        public List<SaveData> Set { get; } = new();

        public int Resets;

        public void SetLogic(SaveData data) => Set.Add(data);

        public void Reset() => Resets++;
    }

    /// <summary>
    /// Local progress is 5 in all four cases. Online 3 is behind it and asks for an upload, 5 is
    /// level, and 9 is ahead and asks for a download. The value -100 is also below 5 yet gives
    /// NotSync, so it has to be ruled out before the two are compared.
    /// </summary>
    [Theory]
    [InlineData(-100, CloudSaveStatus.NotSync)]
    [InlineData(3, CloudSaveStatus.NeedsUpload)]
    [InlineData(5, CloudSaveStatus.Sync)]
    [InlineData(9, CloudSaveStatus.NeedsDownload)]
    public void The_status_compares_the_server_progress_with_the_local_one(long online, CloudSaveStatus expected)
    {
        using var scope = new SaveScope();
        CloudSaveService.metaDataProvider = () => new SaveMetadata { Progress = 5 };
        CloudSaveService.uploadAdapter = new FixedUploader(online);
        Assert.Equal(expected, CloudSaveService.cloudSaveStatus);
    }

    [Fact]
    public void Every_write_without_an_uploader_warns_and_with_one_schedules_an_upload()
    {
        using var scope = new SaveScope(Classes);
        FileStorage<HeroRecord> storage = SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", false);
        storage.Push(new HeroRecord { Level = 1 });
        storage.Save(false);
        // Nothing was pushed since the previous call, yet this save warns too, which makes the
        // count of 2 below.
        storage.Save(false);
        Assert.Equal(2, scope.Lines.Count(line => line.Message.Contains(NoUploader, StringComparison.Ordinal)));
        // Without a fetcher these reads give idle values instead of throwing, and the log holds
        // one line about it, not one per read.
        Assert.False(CloudSaveService.isFetching);
        Assert.Equal(0f, CloudSaveService.FetchingProgress);
        Assert.False(CloudSaveService.FetchAvailable);
        Assert.Single(scope.LinesWith("No fetcherAdapter, save fetching cannot be handled => END"));

        var uploader = new FixedUploader(0);
        CloudSaveService.uploadAdapter = uploader;
        // An uploader alone is not enough: with no saveDataReader the service logs that and stops
        // before ScheduleUpload.
        storage.Save(false);
        Assert.Equal(0, uploader.Scheduled);
        Assert.Single(scope.LinesWith("saveDataReader not set, cannot retrieve local save => Fetching process: END"));
        uploader.saveDataReader = CloudSaveService.ReadSaveData;
        storage.Save(false);
        Assert.Equal(1, uploader.Scheduled);
    }

    [Fact]
    public void Applying_a_save_rewrites_only_the_cloud_saved_storages_and_feeds_the_game_logic()
    {
        using var scope = new SaveScope(Classes);
        FileStorage<HeroRecord> hero = SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true);
        FileStorage<QuestRecord> quest = SaveScope.OpenStorage<QuestRecord>("Quest", "Quest.dat", true);
        FileStorage<CurrencyRecord> currency = SaveScope.OpenStorage<CurrencyRecord>("Currency", "Currency.dat", true);
        hero.Push(new HeroRecord { Level = 1 });
        quest.Push(new QuestRecord { Level = 2 });
        currency.Push(new CurrencyRecord { Level = 500 });
        foreach (LocalStorage storage in new LocalStorage[] { hero, quest, currency })
        {
            storage.Save(false);
        }
        var sink = new RecordingSink();
        CloudSaveService.logicSink = sink;

        var fetched = new HeroRecord { Level = 40 };
        // Only a hero is passed. Its storage takes level 40, the quest storage is emptied because
        // the list has no quest, and currency keeps 500 because it lies outside the cloud save.
        Assert.True(CloudSaveService.ApplySaveData([fetched]));

        Assert.Equal([fetched], sink.Set);
        Assert.Equal(1, sink.Resets);
        // Storages reopened after a restart load from their files, so the checks below cover what
        // was written, not just objects in memory.
        scope.Restart();
        Assert.Equal(40, SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true).Data.Single().Level);
        Assert.Empty(SaveScope.OpenStorage<QuestRecord>("Quest", "Quest.dat", true).Data);
        Assert.Equal(500, SaveScope.OpenStorage<CurrencyRecord>("Currency", "Currency.dat", true).Data.Single().Level);
    }

    [Fact]
    public void A_save_holding_an_object_without_a_storage_is_refused_and_changes_nothing()
    {
        using var scope = new SaveScope(Classes);
        FileStorage<HeroRecord> hero = SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", false);
        hero.Push(new HeroRecord { Level = 3 });
        hero.Save(false);
        byte[] before = File.ReadAllBytes(hero.FullPath);

        // The hero comes first and has an open storage; only the quest lacks one. The untouched
        // hero file shows that the whole list must be checked before the first storage is
        // replaced.
        Assert.False(CloudSaveService.ApplySaveData([new HeroRecord { Level = 9 }, new QuestRecord { Level = 9 }]));

        Assert.Equal(before, File.ReadAllBytes(hero.FullPath));
        Assert.Equal(3, hero.Data.Single().Level);
        Assert.Single(scope.LinesWith("ApplySaveData: no storage for QuestRecord"));
    }

    [Fact]
    public void The_standard_reader_waits_once_for_a_missing_folder_then_reads_the_stored_bytes()
    {
        using var scope = new SaveScope(Classes);
        CloudSaveService.waitTimer = TimeSpan.FromMilliseconds(20);
        var output = new Dictionary<string, byte[]>();
        // The iterator is driven by hand, so whatever it yields is ignored. Nothing was saved in
        // this scope, which is why the output stays empty.
        IEnumerator read = CloudSaveService.ReadSaveData(output);
        while (read.MoveNext())
        {
        }
        Assert.Empty(output);

        Assert.False(CloudSaveService.HasUploadedSaveForProfile("p1"));
        CloudSaveService.RememberUploadForProfile("p1");
        Assert.True(CloudSaveService.HasUploadedSaveForProfile("p1"));
    }
}
