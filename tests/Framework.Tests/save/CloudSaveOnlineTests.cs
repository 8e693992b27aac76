/*
 * Runs the upload and fetch halves of the cloud save against a back end that records requests,
 * using storages that write real files. An upload test installs an uploader, saves the storages to
 * schedule an upload, waits for UploadScheduled to drop, then compares the recorded calls and the
 * server's row with the local files. A fetch test seeds rows for other profiles, lists them as
 * candidates in a ScriptedAccount, and runs StartFetch with a coroutine that answers for the
 * player. The account and the fetcher are reached through static members of CloudSaveService, so a
 * test sets them before the upload or fetch that uses them.
 */
using System.Collections;
using System.Globalization;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Saves;
using Framework.SaveManagement;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.save;

/// <summary>The account as the cloud save sees it: candidates a test chooses, and the bugs reported.</summary>
internal sealed class ScriptedAccount : ICloudSaveAccount
{
    /// <summary>
    /// Replaceable as a whole, so that a test can change what a second fetch finds without
    /// installing a new account.
    /// </summary>
    public List<CloudSaveCandidate> Candidates { get; set; } = new();

    /// <summary>
    /// Values are kept as the objects they arrive as: a status code is a boxed long, which is why
    /// the tests compare it with 500L or a cast int.
    /// </summary>
    public List<(string Type, string Name0, object? Value0, string? Name1, object? Value1)> Bugs { get; } = new();

    public int Updates;

    /// <summary>
    /// A coroutine, so the count rises when the routine is first advanced and not when the method
    /// is called. It changes no candidate, since the test has already filled the list.
    /// </summary>
    public IEnumerator UpdateAllMetaData(bool forceUpdate)
    {
        Updates++;
        yield return null;
    }

    public IReadOnlyList<CloudSaveCandidate> FetchedIdentities => Candidates;

    /// <summary>
    /// Progress can go up but not down: a candidate at 6 becomes 9 when told 9, and stays at 6 when
    /// told 5. The candidate's Metadata is left as it was. The filter runs lazily while the loop
    /// writes, which is fine because the list itself doesn't change.
    /// </summary>
    public void RaiseProgress(IdentityBundle identity, long progress)
    {
        foreach (CloudSaveCandidate candidate in Candidates.Where(c => Equals(c.Identity, identity) && c.Progress < progress))
        {
            candidate.Progress = progress;
        }
    }

    public void LogBug(string errorType, string name0, object? value0, string? name1 = null, object? value1 = null) =>
        Bugs.Add((errorType, name0, value0, name1, value1));
}

public class CloudSaveOnlineTests
{
    private static readonly Type[] Classes = [typeof(CurrencyRecord), typeof(HeroRecord), typeof(QuestRecord)];

    /// <summary>
    /// Leaves both files on disk and returns the open storages for later writes. When an uploader
    /// is already installed these saves also schedule an upload, so callers install it first. The
    /// currency record carries its coins in Level.
    /// </summary>
    private static (FileStorage<HeroRecord> Hero, FileStorage<CurrencyRecord> Currency) OpenStorages(int heroLevel, int coins)
    {
        FileStorage<HeroRecord> hero = SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true);
        FileStorage<CurrencyRecord> currency = SaveScope.OpenStorage<CurrencyRecord>("Currency", "Currency.dat", true);
        currency.Push(new CurrencyRecord { Level = coins });
        currency.Save(false);
        hero.Push(new HeroRecord { Level = heroLevel, Title = "hero" });
        hero.Save(false);
        return (hero, currency);
    }

    // The cloud save a profile holds on the back end, as its files map.
    private static Dictionary<string, byte[]> ServerFiles(CloudScope cloud, string profileId)
    {
        // Expects a row with content for the profile; a missing row fails here and not in a later
        // assertion.
        object?[] row = cloud.Backend.Store.QueryOne("SELECT content FROM saves WHERE profile_id = $p", ("$p", profileId))!;
        var content = (Dictionary<string, object?>)Wire.Decode((byte[])row[0]!)!;
        return ((Dictionary<string, object?>)content["files"]!).ToDictionary(pair => pair.Key, pair => (byte[])pair.Value!);
    }

    /// <summary>
    /// Puts a save on the server without going through an uploader. With no files the content
    /// column stays null, which is enough for tests that read just the progress from the metadata.
    /// </summary>
    private static void SeedServerSave(CloudScope cloud, string profileId, long progress, Dictionary<string, byte[]>? files = null)
    {
        // Nests the files as "files" -> name -> bytes, the same shape that ServerFiles unwraps.
        object? content = files == null ? null : Wire.Encode(new Dictionary<string, object?> { ["files"] = files.ToDictionary(f => f.Key, f => (object?)f.Value) });
        cloud.Backend.Store.Execute(
            "INSERT INTO saves (profile_id, filename, metadata, content, updated_ms) VALUES ($p, 'save', $m, $c, 0)",
            ("$p", profileId), ("$m", Wire.Encode(new Dictionary<string, object?> { ["progress"] = progress, ["profileLevel"] = 0L })), ("$c", content));
    }

    [Fact]
    public void The_first_write_fetches_the_server_progress_then_uploads_the_stored_files_and_later_writes_keep_the_spacing()
    {
        using var cloud = new CloudScope(Classes);
        AuthInfo me = cloud.Login();
        CloudSaveUploadOnline uploader = cloud.InstallUploader(8);
        var (hero, _) = OpenStorages(1, 500);
        Assert.True(uploader.UploadScheduled);

        // The flag stays up through the waiting and the requests, so once it drops the whole
        // attempt is over and the calls can be counted.
        cloud.Until(() => !uploader.UploadScheduled);
        Assert.Single(cloud.Calls("save-metadata"));
        Assert.Single(cloud.Calls("save-write"));
        var paths = cloud.Backend.Requests.All.Select(r => r.Path).ToList();
        // IndexOf gives -1 for a path that isn't there, which would satisfy this comparison; the
        // two Single checks above rule that out.
        Assert.True(paths.IndexOf("/test-save-metadata") < paths.IndexOf("/test-save-write"));
        Dictionary<string, byte[]> uploaded = ServerFiles(cloud, me.ProfileId!);
        // Both storages were saved, yet the upload carries Hero.dat alone: Currency.dat stays on
        // the device.
        Assert.Equal(["Hero.dat"], uploaded.Keys);
        Assert.Equal(File.ReadAllBytes(hero.FullPath), uploaded["Hero.dat"]);
        Assert.Equal(8, uploader.OnlineProgress.Progress);
        Assert.True(CloudSaveService.HasUploadedSaveForProfile(me.ProfileId!));
        // The default of -5 tells a stored 0 from a key that was not written.
        Assert.Equal(0, Preferences.GetInt(me.ProfileId + "_wasUploaded", -5));
        long stored = long.Parse(Preferences.GetString(CloudSaveUploadOnline.LastUploadDateKey), CultureInfo.InvariantCulture);
        // ToBinary sets the top bit for a DateTime of local kind, so the number is negative; a UTC
        // date would give a positive one.
        Assert.True(stored < 0, "the stored date is not a local-time binary date");
        Assert.InRange(uploader.LastUploadDate, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));

        // A write 10 s after that attempt ended waits 170 s more; writes in between start nothing new.
        cloud.Wait(10f);
        // Raised above the 8 just uploaded, because an equal progress would be refused and no
        // second write would reach the server.
        cloud.LocalProgress = 9;
        hero.Save(false);
        Assert.True(uploader.UploadScheduled);
        Assert.InRange(uploader.GetDelayBeforeNextUpload(), 169f, 171f);
        hero.Save(false);
        // 165 s is short of the 170 s still to wait, so the first upload remains the single one
        // here. The save just before this must neither bring the pending upload forward nor add
        // another.
        cloud.Wait(165f);
        Assert.Single(cloud.Calls("save-write"));
        cloud.Until(() => !uploader.UploadScheduled);
        Assert.Equal(2, cloud.Calls("save-write").Count);
        // Still one metadata request after two uploads: the progress known from the first upload
        // is used for the second comparison.
        Assert.Single(cloud.Calls("save-metadata"));
        Assert.Equal(9, uploader.OnlineProgress.Progress);

        // A cancelled upload is scheduled again by the next write.
        hero.Save(false);
        Assert.True(uploader.UploadScheduled);
        CloudSaveService.CancelUpload();
        Assert.False(uploader.UploadScheduled);
        hero.Save(false);
        Assert.True(uploader.UploadScheduled);
    }

    /// <summary>
    /// Covers both limits of the rule. Progress 0 is refused even when the server has no save, 7
    /// against 7 is refused because the comparison is strict, and 8 against 7 goes through.
    /// </summary>
    [Theory]
    [InlineData(0L, null, "Save was not uploaded. Reason: Progress == 0")]
    [InlineData(7L, 7L, "Save was not uploaded because online save is more advanced.")]
    [InlineData(8L, 7L, "Uploading Successful")]
    public void Only_a_local_progress_above_zero_and_above_the_servers_is_uploaded(long local, long? server, string trace)
    {
        using var cloud = new CloudScope(Classes);
        AuthInfo me = cloud.Login();
        // A null server value leaves the profile without any row, which is a different case from a
        // row holding progress 0.
        if (server is long progress)
        {
            SeedServerSave(cloud, me.ProfileId!, progress);
        }
        CloudSaveUploadOnline uploader = cloud.InstallUploader(local);
        OpenStorages(1, 500);
        cloud.Until(() => !uploader.UploadScheduled);

        Assert.Single(cloud.Save.LinesWith(trace));
        // Works out the expected writes from the inputs, with -1 for no server save: 0 > -1 holds
        // but local is 0, giving 0; 7 > 7 fails, giving 0; 8 > 7 gives 1.
        Assert.Equal(local > (server ?? -1) && local != 0 ? 1 : 0, cloud.Calls("save-write").Count);
    }

    /// <summary>
    /// An unreadable progress must not be taken for "no save on the server". If it were, the local
    /// 5 would pass the comparison and overwrite the more advanced 9.
    /// </summary>
    [Theory]
    [InlineData("server error")]
    [InlineData("truncated reply")]
    [InlineData("not messagepack")]
    [InlineData("progress as text")]
    public void A_server_progress_that_cannot_be_read_uploads_nothing_over_the_servers_save(string kind)
    {
        using var cloud = new CloudScope(Classes);
        AuthInfo me = cloud.Login();
        // Three marker bytes stand in for a save, so any overwrite shows up in the comparison
        // below.
        SeedServerSave(cloud, me.ProfileId!, 9, new() { ["Hero.dat"] = [1, 2, 3] });
        // The scripted fault is used up by the first metadata request; the second half of the test
        // relies on the next one being answered normally. The last arm is a well-formed reply
        // whose progress has the wrong type, so it gets past decoding and must fail on the value.
        cloud.Backend.Faults.Script("/test-save-metadata", kind switch
        {
            "server error" => Fault.WithStatus(500),
            "truncated reply" => new Fault { Truncate = true },
            "not messagepack" => new Fault { Status = 200, Body = "<html>sign in</html>"u8.ToArray(), ContentType = "application/x-msgpack" },
            _ => new Fault { Status = 200, ContentType = "application/x-msgpack", Body = Wire.Envelope(new Dictionary<string, object?> { ["progress"] = "lots" }) },
        });
        CloudSaveUploadOnline uploader = cloud.InstallUploader(5);
        var (hero, _) = OpenStorages(1, 500);
        cloud.Until(() => !uploader.UploadScheduled);

        Assert.Empty(cloud.Calls("save-write"));
        Assert.Equal([1, 2, 3], ServerFiles(cloud, me.ProfileId!)["Hero.dat"]);

        // The next write reads the server's progress again, and the more advanced server save is kept.
        hero.Save(false);
        // This time the server's 9 is read and compared with the local 5, so the absence of a
        // write now comes from the comparison and not from a failed read.
        cloud.Until(() => !uploader.UploadScheduled);
        Assert.Equal(9, uploader.OnlineProgress.Progress);
        Assert.Empty(cloud.Calls("save-write"));
    }

    /// <summary>
    /// The number is the status code the bug report must carry; 0 marks the kinds for which the
    /// test checks no code or response text.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        { "truncated reply", 0 },
        { "dropped connection", 0 },
        { "server error", 500 },
        { "time-out", 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_interrupted_upload_keeps_the_local_save_and_is_tried_again_after_the_spacing(string fault, int code)
    {
        using var cloud = new CloudScope(Classes);
        AuthInfo me = cloud.Login();
        var account = new ScriptedAccount();
        CloudSaveService.account = account;
        // The time-out kind falls to the last arm: a reply held back for 3 s, against the 1 s
        // limit set below.
        Fault injected = fault switch
        {
            "truncated reply" => new Fault { Truncate = true },
            "dropped connection" => new Fault { Drop = true },
            "server error" => Fault.WithStatus(500, "write refused"),
            _ => new Fault { Delay = TimeSpan.FromSeconds(3) },
        };
        if (fault == "time-out")
        {
            OnlineCore.RequestTimeoutSeconds = 1;
        }
        cloud.Backend.Faults.Script("/test-save-write", injected);
        CloudSaveUploadOnline uploader = cloud.InstallUploader(8);
        var (hero, _) = OpenStorages(4, 500);
        byte[] local = File.ReadAllBytes(hero.FullPath);
        cloud.Until(() => !uploader.UploadScheduled);

        Assert.Single(cloud.Calls("save-write"));
        Assert.False(CloudSaveService.HasUploadedSaveForProfile(me.ProfileId!));
        // A failed write must not raise the known server progress to 8, or the retry would find
        // nothing more advanced to send.
        Assert.True(uploader.OnlineProgress.Progress < 8);
        Assert.Equal(local, File.ReadAllBytes(hero.FullPath));
        var bug = Assert.Single(account.Bugs);
        Assert.Equal("CloudSaveUploadOnline: Upload process canceled: SaveStorage PushSave Failure", bug.Type);
        Assert.Equal(("errorCode", "ResponseData"), (bug.Name0, bug.Name1));
        if (code != 0)
        {
            Assert.Equal((long)code, bug.Value0);
            Assert.Equal("write refused", bug.Value1);
        }

        // The next write waits the spacing from the failed attempt, then uploads.
        hero.Save(false);
        // Close to the full 180 s, since hardly any time has passed since the failure: a failed
        // attempt counts for the spacing just as a successful one does.
        Assert.InRange(uploader.GetDelayBeforeNextUpload(), 170f, 180f);
        cloud.Until(() => !uploader.UploadScheduled, 30);
        Assert.Equal(2, cloud.Calls("save-write").Count);
        // The fault applied to the first write alone, so the retry stores the file as it now is on
        // disk.
        Assert.Equal(File.ReadAllBytes(hero.FullPath), ServerFiles(cloud, me.ProfileId!)["Hero.dat"]);
        Assert.True(CloudSaveService.HasUploadedSaveForProfile(me.ProfileId!));
        cloud.Save.Restart();
        // A storage opened after the restart must read level 4 back, so the local save has
        // survived both the failure and the retry.
        Assert.Equal(4, SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true).Data.Single().Level);
    }

    // A fetcher whose player answers with the given choice, counting how often it is asked.
    private static (CloudSaveFetchOnline Fetcher, List<long> Asked) InstallFetcher(Func<bool> apply)
    {
        var asked = new List<long>();
        var fetcher = new CloudSaveFetchOnline();
        fetcher.userChoiceRoutine = candidate => Answer(fetcher, candidate, asked, apply);
        CloudSaveService.fetcherAdapter = fetcher;
        return (fetcher, asked);
    }

    // The player answers once the save offered has been downloaded, as a player taking a moment would.
    private static IEnumerator Answer(CloudSaveFetchOnline fetcher, SaveMetadata candidate, List<long> asked, Func<bool> apply)
    {
        asked.Add(candidate.Progress);
        yield return null;
        while (fetcher.FetchingSave)
        {
            yield return null;
        }
        CloudSaveService.OnUserApplyChoice(apply());
    }

    /// <summary>
    /// Three ways to have nothing to offer against a local progress of 5: no save at all, one
    /// behind at 3, and one level at 5. Being equal isn't enough to ask the player.
    /// </summary>
    [Theory]
    [InlineData(null, "No other save found")]
    [InlineData(3L, "Found save's progress is not more advance than the local progression")]
    [InlineData(5L, "Found save's progress is not more advance than the local progression")]
    public void A_fetch_that_finds_nothing_more_advanced_ends_without_asking_the_player(long? other, string reason)
    {
        using var cloud = new CloudScope(Classes);
        cloud.Login();
        cloud.InstallUploader(5);
        var account = new ScriptedAccount();
        CloudSaveService.account = account;
        AuthInfo stranger = cloud.NewIdentity();
        account.Candidates.Add(new CloudSaveCandidate { Source = "local", Progress = 5 });
        // With no other save the candidate is still listed, but its Metadata is null; that selects
        // the "No other save found" reason, while 3 and 5 get the comparison's reason.
        account.Candidates.Add(new CloudSaveCandidate
        {
            Source = "facebook",
            Progress = other ?? 0,
            Identity = new IdentityBundle(stranger.ProfileId, "token"),
            Metadata = other is long p ? new SaveMetadata { Progress = p } : null,
            AuthInfo = stranger,
        });
        // This player would accept, so the empty result below can't come from a refusal.
        var (fetcher, asked) = InstallFetcher(() => true);

        cloud.Run(CloudSaveService.StartFetch());

        Assert.Equal(1, account.Updates);
        Assert.Empty(asked);
        Assert.True(fetcher.IsFinnished);
        Assert.Null(CloudSaveService.GetFetchedSaveData());
        Assert.Empty(cloud.Calls("save-content"));
        Assert.Single(cloud.Save.LinesWith("CloudSaveFetchOnline: Fetching process canceled: " + reason));
        // Ending without an offer is an ordinary outcome: it is logged but not reported as a bug.
        Assert.Empty(account.Bugs);
    }

    [Fact]
    public void A_later_fetch_that_finds_a_more_advanced_save_downloads_that_one_with_its_identity_and_applies_it()
    {
        using var cloud = new CloudScope(Classes);
        cloud.Login();
        CloudSaveUploadOnline uploader = cloud.InstallUploader(1);
        var (hero, currency) = OpenStorages(6, 500);
        // One storage is saved at levels 6, 9 and then 1 to obtain two genuine file images for the
        // server, leaving the device with the least advanced save.
        byte[] level6 = File.ReadAllBytes(hero.FullPath);
        hero.Data.Single().Level = 9;
        hero.Save(false);
        byte[] level9 = File.ReadAllBytes(hero.FullPath);
        hero.Data.Single().Level = 1;
        hero.Save(false);

        var (firstId, firstToken) = cloud.Backend.Store.Register();
        var (secondId, secondToken) = cloud.Backend.Store.Register();
        SeedServerSave(cloud, firstId, 6, new() { ["Hero.dat"] = level6 });
        SeedServerSave(cloud, secondId, 9, new() { ["Hero.dat"] = level9 });
        // Logs the identity in on the back end to get its own API token, so the headers checked
        // below show whose credentials a download used.
        AuthInfo Auth(string id, string token) => new() { ProfileId = id, ApiToken = cloud.Backend.Store.Login(id, token, TimeSpan.FromHours(1))!.Value.Token };
        AuthInfo firstAuth = Auth(firstId, firstToken);
        AuthInfo secondAuth = Auth(secondId, secondToken);
        var first = new CloudSaveCandidate { Source = "facebook", Progress = 6, Identity = new IdentityBundle(firstId, firstToken), Metadata = new SaveMetadata { Progress = 6 }, AuthInfo = firstAuth };
        var account = new ScriptedAccount { Candidates = [first] };
        CloudSaveService.account = account;
        // Captured by the lambda and read when the player answers, so setting it to true later
        // changes the second fetch.
        var apply = false;
        var (fetcher, asked) = InstallFetcher(() => apply);

        // The player keeps the local save: the first save was downloaded meanwhile, and nothing is applied.
        cloud.Run(CloudSaveService.StartFetch());
        Assert.Equal([6L], asked);
        Assert.Null(CloudSaveService.GetFetchedSaveData());
        // The download starts while the question is open, so one request is made even though the
        // player declines.
        var download = Assert.Single(cloud.Calls("save-content"));
        Assert.Equal(firstId, download.Header("X-TS-ProfileId"));
        Assert.Equal("tsr " + firstAuth.ApiToken, download.Header("Authorization"));

        // A later fetch finds a more advanced save on another identity: that save is downloaded and offered.
        account.Candidates = [first, new CloudSaveCandidate { Source = "store", Progress = 9, Identity = new IdentityBundle(secondId, secondToken), Metadata = new SaveMetadata { Progress = 9 }, AuthInfo = secondAuth }];
        apply = true;
        cloud.Run(CloudSaveService.StartFetch());
        Assert.Equal([6L, 9L], asked);
        Assert.Equal(2, cloud.Calls("save-content").Count);
        Assert.Equal(secondId, cloud.Calls("save-content")[1].Header("X-TS-ProfileId"));
        Assert.Equal("tsr " + secondAuth.ApiToken, cloud.Calls("save-content")[1].Header("Authorization"));
        Assert.Contains(cloud.Save.LinesWith("retro-compatibility triggered for file Hero.dat"), line => line.Length > 0);
        List<SaveData> fetched = CloudSaveService.GetFetchedSaveData()!;
        Assert.Equal(9, Assert.IsType<HeroRecord>(Assert.Single(fetched)).Level);
        // Accepting has already switched the active identity to the save's owner, before the data
        // is applied.
        Assert.Equal(secondId, cloud.Identity.ActiveIdentity!.ProfileId);

        // The records are applied first and the outcome is reported second; after that the
        // uploader takes the server's progress as 9, not the local 1 it began with.
        Assert.True(CloudSaveService.ApplySaveData(fetched));
        CloudSaveService.OnSavedApplied(true);
        Assert.Equal(9, uploader.OnlineProgress.Progress);
        cloud.Save.Restart();
        Assert.Equal(9, SaveScope.OpenStorage<HeroRecord>("Hero", "Hero.dat", true).Data.Single().Level);
        // The cloud save held no Currency.dat, so applying it must leave the 500 coins alone.
        Assert.Equal(500, SaveScope.OpenStorage<CurrencyRecord>("Currency", "Currency.dat", true).Data.Single().Level);
        _ = currency;
    }

    /// <summary>
    /// The first three kinds break the request or the files' bytes; the others break the reply's
    /// encoding or shape and are built by WrongShape.
    /// </summary>
    public static TheoryData<string> BadDownloads => new()
    {
        "server error", "corrupted files", "one corrupted file",
        "truncated", "files not a map", "a file as text", "a file as a number", "data not a map", "not messagepack", "a file name twice",
    };

    // The envelope {status: 200, data: {files: {"Hero.dat": [1], "Hero.dat": [2]}}}, written by hand: no encoder writes a key twice.
    private static byte[] TwiceNamedFile()
    {
        var bytes = new List<byte> { 0x82 };
        void Text(string text)
        {
            bytes.Add((byte)(0xA0 | text.Length));
            bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(text));
        }
        Text("status");
        bytes.AddRange(new byte[] { 0xCC, 200 });
        Text("data");
        bytes.Add(0x81);
        Text("files");
        bytes.Add(0x82);
        Text("Hero.dat");
        bytes.AddRange(new byte[] { 0xC4, 1, 1 });
        Text("Hero.dat");
        bytes.AddRange(new byte[] { 0xC4, 1, 2 });
        return bytes.ToArray();
    }

    // A reply of the wrong shape in place of the save's content; none for the other kinds.
    private static Fault? WrongShape(string kind) => kind switch
    {
        "truncated" => new Fault { Truncate = true },
        "not messagepack" => new Fault { Status = 200, Body = "<html>sign in</html>"u8.ToArray(), ContentType = "application/x-msgpack" },
        "a file name twice" => new Fault { Status = 200, Body = TwiceNamedFile(), ContentType = "application/x-msgpack" },
        "files not a map" or "a file as text" or "a file as a number" or "data not a map" => new Fault
        {
            Status = 200,
            ContentType = "application/x-msgpack",
            Body = Wire.Envelope(kind switch
            {
                "files not a map" => new Dictionary<string, object?> { ["files"] = "Hero.dat" },
                "a file as text" => new Dictionary<string, object?> { ["files"] = new Dictionary<string, object?> { ["Hero.dat"] = "[{\"Level\":9}]" } },
                "a file as a number" => new Dictionary<string, object?> { ["files"] = new Dictionary<string, object?> { ["Hero.dat"] = 9L } },
                _ => "files",
            }),
        },
        _ => null,
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_download_that_fails_or_does_not_decode_ends_the_fetch_with_nothing_to_apply(string bad)
    {
        using var cloud = new CloudScope(Classes);
        cloud.Login();
        cloud.InstallUploader(1);
        var (hero, _) = OpenStorages(1, 500);
        byte[] local = File.ReadAllBytes(hero.FullPath);
        var (otherId, otherToken) = cloud.Backend.Store.Register();
        // With one file that reads, applying the rest would empty the storage of the file that does not.
        byte[] hero9 = bad == "one corrupted file" ? CompressionHelper.GZipCompress("[{\"Level\":9}]"u8.ToArray()) : [0x1f, 0x8b, 8, 0, 1, 2, 3];
        SeedServerSave(cloud, otherId, 9, new() { ["Hero.dat"] = hero9, ["Quest.dat"] = "not a save"u8.ToArray() });
        // The download runs while the player is asked; its answer waits a little so that the question comes first.
        var askFirst = TimeSpan.FromMilliseconds(300);
        if (bad == "server error")
        {
            cloud.Backend.Faults.Script("/test-save-content", Fault.WithStatus(500) with { Delay = askFirst });
        }
        else if (WrongShape(bad) is { } fault)
        {
            cloud.Backend.Faults.Always("/test-save-content", fault with { Delay = askFirst });
        }
        else
        {
            // For the two corrupted kinds the fault adds nothing but the delay, so the seeded
            // files themselves are delivered.
            cloud.Backend.Faults.Always("/test-save-content", new Fault { Delay = askFirst });
        }
        var auth = new AuthInfo { ProfileId = otherId, ApiToken = cloud.Backend.Store.Login(otherId, otherToken, TimeSpan.FromHours(1))!.Value.Token };
        var account = new ScriptedAccount
        {
            Candidates = [new CloudSaveCandidate { Source = "facebook", Progress = 9, Identity = new IdentityBundle(otherId, otherToken), Metadata = new SaveMetadata { Progress = 9 }, AuthInfo = auth }],
        };
        CloudSaveService.account = account;
        // The player accepts, so the missing data below is due to the download and not to the
        // answer.
        var (fetcher, asked) = InstallFetcher(() => true);
        // Read before the fetch, because accepting a good save would change it.
        string? identity = cloud.Identity.ActiveIdentity?.ProfileId;

        cloud.Run(CloudSaveService.StartFetch());

        Assert.Equal([9L], asked);
        Assert.True(fetcher.IsFinnished);
        Assert.Null(CloudSaveService.GetFetchedSaveData());
        Assert.Equal(local, File.ReadAllBytes(hero.FullPath));
        // The local save is kept, so is the identity it belongs to.
        Assert.Equal(identity, cloud.Identity.ActiveIdentity?.ProfileId);
        if (bad == "server error")
        {
            var bug = Assert.Single(account.Bugs);
            Assert.Equal("CloudSaveFetchOnline: Fetching process canceled: SaveStorage FetchSave Failure", bug.Type);
            Assert.Equal(500L, bug.Value0);
        }
        else if (WrongShape(bad) == null)
        {
            // Reached by the two corrupted kinds: with both files bad the count is "none of the
            // 2", and with a readable Hero.dat it is "1 of the 2". Even then nothing is offered
            // for applying.
            Assert.NotEmpty(cloud.Save.LinesWith(bad == "corrupted files"
                ? "none of the 2 downloaded files could be read"
                : "1 of the 2 downloaded files could not be read; the local save is kept"));
        }
    }
}
