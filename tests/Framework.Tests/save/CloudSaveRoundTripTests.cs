/*
 * Carries one save through upload, fetch and apply between two CloudScopes that share a
 * LocalBackend. Install starts the saves, wires the cloud save and logs in; the test then writes
 * records in the first scope, waits for the upload and keeps the decrypted files for comparison.
 * The first scope is disposed and the QLUser released before the second is installed, since both
 * installs go through the same static services. The second begins with less progress, fetches,
 * applies, and must end with the same Hero and Quest files.
 */
using System.Collections;
using Framework.Core;
using Framework.Online;
using Framework.Online.Saves;
using Framework.Player;
using Framework.SaveManagement;
using Tessaro.Engine;
using Tessaro.Framework.Tests.player;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// Two installs of the game on one device, one after the other, each with its own data folder, over one
/// local back end: the first saves and uploads, the second (a reinstall that finds the same identity)
/// fetches that cloud save through the player's account and applies it.
/// </summary>
public sealed class CloudSaveRoundTripTests
{
    private static readonly Type[] Classes = [typeof(CurrencyRecord), typeof(HeroRecord), typeof(QuestRecord)];
    /// <summary>
    /// The same device identifier and credential are given to both installs, which is what leads
    /// the second login to the first one's profile.
    /// </summary>
    private static readonly string Credential = new('7', 64);

    /// <summary>
    /// Keeps the records in the order they are handed over, so they can be compared with the
    /// fetched list.
    /// </summary>
    private sealed class RecordingSink : ICloudSaveLogicSink
    {
        public List<SaveData> Set { get; } = new();

        public void SetLogic(SaveData data) => Set.Add(data);

        public void Reset()
        {
        }
    }

    // One install: the save system started from the declared storages, the app's cloud-save wiring, and
    // the player logged in through the device.
    private static CloudScope Install(LocalBackend backend, long progress, ICloudSaveLogicSink sink)
    {
        var cloud = new CloudScope(Classes, backend, accounts: true);
        AppInfo.DeviceUniqueIdentifier = "device-abc";
        AppInfo.DeviceCredential = Credential;
        cloud.Save.StartSaves();
        cloud.Save.Manager.CanSaveLocally = true;
        cloud.LocalProgress = progress;
        // Reads LocalProgress at each call, so a test that raises it later changes the status
        // without new wiring.
        CloudSaveService.metaDataProvider = () => new SaveMetadata { Progress = cloud.LocalProgress };
        CloudSaveService.logicSink = sink;
        CloudSaveWiring.Install();
        FrameworkState.GameLogics = new FixedGameLogics(new QLUserData());
        var user = QLUser.Instantiate();
        var ended = false;
        // Subscribed before Login, so the end of the login can't be missed.
        QLUser.onFullLoginEnd += () => ended = true;
        user.Login();
        cloud.Until(() => ended && OnlineCore.LoggedIn, 30);
        return cloud;
    }

    /// <summary>
    /// Goes through the manager's own storage, as declared at start; a name it doesn't know fails
    /// here.
    /// </summary>
    private static void Write<T>(CloudScope cloud, string storage, T record)
        where T : SaveData
    {
        LocalStorage target = cloud.Save.Manager.GetStorage(storage)!;
        target.Push(record);
        target.Save(false);
    }

    /// <summary>
    /// Runs the coroutine to its end by hand, ignoring what it yields; the dictionary is complete
    /// once MoveNext returns false.
    /// </summary>
    private static Dictionary<string, string> Decrypted()
    {
        var plain = new Dictionary<string, string>();
        IEnumerator read = FileStorageManager.GetAllSaveData(plain);
        while (read.MoveNext())
        {
        }
        return plain;
    }

    /// <summary>
    /// Accepts after one step without waiting for the download, so the fetch has to cope with an
    /// answer that may come first.
    /// </summary>
    private static IEnumerator Accept(SaveMetadata candidate)
    {
        yield return null;
        CloudSaveService.OnUserApplyChoice(true);
    }

    [Fact]
    public void A_save_uploaded_by_one_install_is_fetched_and_applied_by_another_of_the_same_account()
    {
        using var backend = new LocalBackend();
        Dictionary<string, string> first;
        string profileId;
        using (CloudScope a = Install(backend, 12, new RecordingSink()))
        {
            profileId = a.Core.ProfileId!;
            Write(a, "Currency", new CurrencyRecord { Level = 500 });
            Write(a, "Quest", new QuestRecord { Level = 3, Title = "bridge" });
            Write(a, "Hero", new HeroRecord { Level = 12, Title = "far", Tutorial = true });
            var uploader = (CloudSaveUploadOnline)CloudSaveService.uploadAdapter!;
            // Waits for the write as well as the flag, so that an idle uploader isn't taken for a
            // finished one.
            a.Until(() => !uploader.UploadScheduled && a.Calls("save-write").Count == 1, 30);
            Assert.Equal(12, uploader.OnlineProgress.Progress);
            // The upload raised what the account knows of the device's identity.
            Assert.Equal(12f, QLUser.Instance!.fetchedIdentities["device"].progress);
            // Taken while the first install is still open, because its data folder is not the one
            // the second reads.
            first = Decrypted();
            QLUser.Release();
        }

        var sink = new RecordingSink();
        using CloudScope b = Install(backend, 1, sink);
        Assert.Equal(profileId, b.Core.ProfileId);
        Write(b, "Currency", new CurrencyRecord { Level = 40 });
        Write(b, "Hero", new HeroRecord { Level = 1 });
        EngineLoop.SetPause(true);
        EngineLoop.SetPause(false);
        // Taken after the login, the writes and the pause, so the later comparison covers just the
        // fetch and the apply.
        string configPath = b.Save.PathOf(SaveManager.ConfigFile);
        byte[] config = File.ReadAllBytes(configPath);
        var uploaderB = (CloudSaveUploadOnline)CloudSaveService.uploadAdapter!;
        b.Until(() => !uploaderB.UploadScheduled, 30);
        // The back end is shared, so this one write is the first install's: progress 1 against the
        // server's 12 uploads nothing.
        Assert.Single(b.Calls("save-write"));
        Assert.Equal(CloudSaveStatus.NeedsDownload, CloudSaveService.cloudSaveStatus);

        CloudSaveService.fetcherAdapter!.userChoiceRoutine = Accept;
        Assert.True(CloudSaveService.FetchAvailable);
        b.Run(CloudSaveService.StartFetch(), 30);
        List<SaveData> fetched = CloudSaveService.GetFetchedSaveData()!;
        // Hero and Quest; three records were written, but the currency isn't part of a cloud save.
        Assert.Equal(2, fetched.Count);
        Assert.True(CloudSaveService.ApplySaveData(fetched));
        CloudSaveService.OnSavedApplied(true);

        Dictionary<string, string> second = Decrypted();
        Assert.Equal(first["Hero.dat"], second["Hero.dat"]);
        Assert.Equal(first["Quest.dat"], second["Quest.dat"]);
        Assert.Equal(fetched, sink.Set);
        // The applied save is the server's: once the game reports its progress, the two are in sync.
        b.LocalProgress = 12;
        // Local 12 now equals the server's 12, so there is nothing to download or upload.
        Assert.Equal(CloudSaveStatus.Sync, CloudSaveService.cloudSaveStatus);
        Assert.Equal(config, File.ReadAllBytes(configPath));
        b.Save.Restart();
        // The second install's own 40 coins remain, not the 500 of the first.
        Assert.Equal(40, SaveScope.OpenStorage<CurrencyRecord>("Currency", "Currency.dat", true).Data.Single().Level);
        Assert.Equal(12, SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true).Data.Single().Level);
        QLUser.Release();
    }
}
