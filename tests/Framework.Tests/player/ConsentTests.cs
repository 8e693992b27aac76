/*
 * Follows the privacy consent record from the player's answer to its upload, and the sending of
 * log files to support. ConsentTests supplies a fixed clock, a profile and a recording storage to
 * QLUser, then steps the host so that its routines write, upload and delete the record.
 * SupportUploadTests marks files for TechSupportHelper and checks what reaches the same kind of
 * storage, and that the calling element's script runs afterwards. The storage mapping and the
 * online state are static, so each constructor sets what it needs before the code under test runs.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Online;
using Framework.Player;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Framework.Tests.ui;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.player;

/// <summary>A blob storage that keeps what it is sent and answers with the status a test chooses.</summary>
internal sealed class RecordingStorage : IFileStorage
{
    /// <summary>
    /// Read only when the upload resumes after its yield, so a test can change it between two
    /// attempts.
    /// </summary>
    public int Status = 200;
    public readonly List<Blob> Puts = new();

    public IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result)
    {
        // Recorded before the outcome is known, so failed attempts are counted too.
        Puts.Add(blob);
        yield return null;
        if (result != null)
        {
            result.Code = Status;
        }
    }

    public IEnumerator GetBlob(string name, OperationResult<Blob>? result)
    {
        yield break;
    }

    public IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result)
    {
        yield break;
    }

    public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result)
    {
        yield break;
    }
}

/// <summary>Game logics registered by hand.</summary>
internal sealed class FixedGameLogics(params object[] logics) : IGameLogicSource
{
    /// <summary>
    /// The first object that fits the requested type wins, and null comes back when none does.
    /// </summary>
    public T? GetLogic<T>()
        where T : class => logics.OfType<T>().FirstOrDefault();
}

public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// The date ends up in both the record and the blob name. The 250 milliseconds make the
    /// fraction in the written timestamp visible.
    /// </summary>
    private static readonly DateTime Answered = new(2026, 5, 1, 9, 30, 15, 250, DateTimeKind.Local);

    private readonly PlayerScope _scope = new();
    private readonly RecordingStorage _storage = new();
    private readonly QLUserData _profile = new() { PlayId = "play-1" };

    public ConsentTests()
    {
        SystemUpdater.Initialize(null);
        Threadwick.Initialize();
        FrameworkState.GameLogics = new FixedGameLogics(_profile);
        StorageMapper.SetStorage(StorageDurability.Medium, _storage);
        QLUser.LocalNow = () => Answered;
        AppInfo.IpAddress = "192.168.1.20";
        // Comes last, so the instance starts with the profile, storage, clock and address already
        // in place.
        QLUser.Instantiate();
    }

    public void Dispose()
    {
        QLUser.Release();
        _scope.Dispose();
    }

    private static QLUser User => QLUser.Instance!;

    private static string RecordPath => QLUser.GetPathForDocumentFiles();

    private static void SignIn() => PlayerOnline.SetProfileId("pid-7");

    [Fact]
    public void A_refusal_is_recorded_with_its_proof_and_uploaded_once_online()
    {
        var seenResolved = new List<bool>();
        // The callback notes the flag as it stands when called. Since the flag is set to true just
        // below, the test can show that the callback runs before the refusal sets it to false.
        User.CheckGDPRStatus(() => { }, () => seenResolved.Add(_profile.isGDPRResolved));
        _profile.isGDPRResolved = true;
        User.SavePrivacyDataPopUpResult(false);
        _scope.Host.Step();

        var text = File.ReadAllText(RecordPath, Encoding.UTF8);
        // The file must begin without a UTF-8 byte order mark, and the upload is later compared
        // with these same bytes.
        Assert.NotEqual(0xEF, File.ReadAllBytes(RecordPath)[0]);
        using var json = JsonDocument.Parse(text);
        Assert.Equal(["screenShotConfirmation", "dateConfirmation", "ipConfirmation", "playerChoice"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.StartsWith("iVBORw0KGgo", json.RootElement.GetProperty("screenShotConfirmation").GetString());
        // The F specifiers drop trailing zeros, so 250 milliseconds are written as .25, followed
        // by the local offset.
        Assert.Equal(new DateTimeOffset(Answered).ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz"), json.RootElement.GetProperty("dateConfirmation").GetString());
        Assert.Equal("192.168.1.20", json.RootElement.GetProperty("ipConfirmation").GetString());
        Assert.False(json.RootElement.GetProperty("playerChoice").GetBoolean());
        Assert.Equal([true], seenResolved);
        Assert.False(_profile.isGDPRResolved);

        // Until a profile id is set nothing may be sent, however many frames pass; the record
        // waits on disk.
        _scope.Host.StepFrames(3, 1f);
        Assert.Empty(_storage.Puts);
        SignIn();
        _scope.Host.StepFrames(3, 1f);

        var put = Assert.Single(_storage.Puts);
        // The name joins the profile id, the play id and the day of the answer.
        Assert.Equal(("pid-7/consent/play-1/2026-05-01", "application/json"), (put.Name, put.ContentType));
        Assert.Equal(Encoding.UTF8.GetBytes(text), put.Content);
        Assert.Single(_scope.LinesWith("[GDPR]</color>: GDPRDataUploaded status.successful = True"));
        // The file and the data in memory go away only after the upload has succeeded.
        Assert.False(File.Exists(RecordPath));
        Assert.Null(User.GDPRRegisteredData);
    }

    [Fact]
    public void A_failed_upload_keeps_the_record_for_the_next_check()
    {
        SignIn();
        // The server refuses the first attempt, so the file has to survive it.
        _storage.Status = 500;
        User.SavePrivacyDataPopUpResult(true);
        _scope.Host.StepFrames(3);
        Assert.True(File.Exists(RecordPath));
        Assert.Single(_scope.LinesWith("GDPRDataUploaded status.successful = False"));

        _storage.Status = 200;
        // The check finds the record left on disk and sends it again under the same name, so the
        // retry targets the same blob.
        User.CheckGDPRStatus(() => { }, null);
        _scope.Host.StepFrames(3);
        Assert.Equal(2, _storage.Puts.Count);
        Assert.Equal(_storage.Puts[0].Name, _storage.Puts[1].Name);
        Assert.False(File.Exists(RecordPath));
        Assert.True(_profile.isGDPRResolved);
    }

    /// <summary>
    /// The question is skipped only when consent is both resolved and granted; a resolved refusal
    /// is asked again.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void The_check_asks_again_until_consent_is_settled(bool resolved, bool sharing, bool asked)
    {
        _profile.isGDPRResolved = resolved;
        _profile.AllowPrivacyDataSharing = sharing;
        var calls = 0;
        User.CheckGDPRStatus(() => calls++, null);
        Assert.Equal(asked ? 1 : 0, calls);
        // With no record on disk the check has nothing to upload.
        Assert.Empty(_storage.Puts);
    }

    [Fact]
    public void An_unreadable_record_is_moved_aside()
    {
        SignIn();
        File.WriteAllText(RecordPath, "{not json");
        User.CheckGDPRStatus(() => { }, null);
        _scope.Host.StepFrames(2);
        Assert.False(File.Exists(RecordPath));
        // Renaming keeps the contents while clearing the path, so the next check does not trip
        // over the same file.
        Assert.True(File.Exists(RecordPath + ".bad"));
        Assert.Empty(_storage.Puts);
        Assert.Single(_scope.LinesWith("The consent record does not read"));
    }

    /// <summary>
    /// Only a successful reply with a non-empty country code replaces the stored DE. An empty code,
    /// JSON of another shape and an error status each leave it alone.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"country_code\":\"FR\"}", "FR")]
    [InlineData(200, "{\"country_code\":\"\"}", "DE")]
    [InlineData(200, "[1]", "DE")]
    [InlineData(500, "{\"country_code\":\"FR\"}", "DE")]
    public void The_country_reply_is_stored_from_the_main_thread(int status, string body, string expected)
    {
        using var server = new LocalHttpServer();
        server.RouteText("/api/freegeoip/json/", body, status, "application/json");
        WebRequest.HostOverrides["ingress.test"] = server.BaseAddress;
        QLUser.IngressHost = "ingress.test";
        _profile.geolocalizedCountry = "DE";
        var routine = User.CheckOnlineCountry();
        SystemUpdaterComponent.Instance!.StartRoutine(routine);
        // This only shows that the request has arrived. The extra frames and the short sleep give
        // the reply time to come back and be applied on the main thread.
        Assert.True(_scope.Host.StepUntil(() => server.RequestCount > 0));
        _scope.Host.StepFrames(5);
        Thread.Sleep(50);
        _scope.Host.StepFrames(5);
        Assert.Equal(expected, _profile.geolocalizedCountry);
    }

    [Fact]
    public void Offline_the_country_is_not_asked()
    {
        PlayerOnline.SetEnabled(false);
        QLUser.IngressHost = "ingress.test";
        // The routine ends on its first step, so no request is started.
        Assert.False(User.CheckOnlineCountry().MoveNext());
    }
}

public sealed class SupportUploadTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly ProgramScope _programs = new();
    private readonly RecordingStorage _storage = new();

    public SupportUploadTests()
    {
        StorageMapper.SetStorage(StorageDurability.Medium, _storage);
        PlayerOnline.SetProfileId("pid-7");
        // Tests write log files here directly, so the folder has to exist first.
        Directory.CreateDirectory(TechSupportHelper.LogFolderPath);
    }

    public void Dispose()
    {
        TechSupportHelper.ResetForTests();
        StorageMapper.SetStorage(StorageDurability.Medium, null);
        _programs.Dispose();
        _host.Dispose();
    }

    private static QLWElement Caller()
    {
        // The script's Done function appends a marker to the element's id, which lets a test see
        // that it was called by name and how often.
        return new QsButton(new SceneObject("support"), new QsButtonModel { Id = "support", Script = "void Done(QLWElement e) { e.Model.Id = e.Model.Id + \"|done\"; }" });
    }

    [Fact]
    public void Marked_log_files_are_sent_as_player_blobs_and_the_element_is_told()
    {
        var log = Path.Combine(TechSupportHelper.LogFolderPath, "Log.txt");
        File.WriteAllText(log, "line");
        Assert.True(TechSupportHelper.SetAsAttachFile(log, "text/plain"));
        // Marking the same file twice is accepted and not merged, so two uploads are expected
        // below.
        Assert.True(TechSupportHelper.SetAsAttachFile(log, "text/plain"));
        var caller = Caller();
        TechSupportHelper.SendRelevantFilesToStorage(caller, "Done");
        _host.Host.StepFrames(4);

        Assert.Equal(["pid-7/Log.txt", "pid-7/Log.txt"], _storage.Puts.Select(blob => blob.Name));
        Assert.Equal(("text/plain", "line"), (_storage.Puts[0].ContentType, Encoding.UTF8.GetString(_storage.Puts[0].Content!)));
        Assert.Equal("support|done", caller.Model!.Id);
    }

    /// <summary>
    /// The second case starts inside the log folder but climbs out of it, so the check has to work
    /// on the resolved path and not on its beginning.
    /// </summary>
    [Theory]
    [InlineData("User.dat")]
    [InlineData("FileLoggers/../User.dat")]
    [InlineData("/etc/passwd")]
    public void Files_outside_the_log_folder_are_refused(string relative)
    {
        var path = Path.IsPathRooted(relative) ? relative : Path.Combine(AppInfo.PersistentDataPath, relative);
        Assert.False(TechSupportHelper.SetAsAttachFile(path, "text/plain"));
        Assert.Empty(TechSupportHelper.AttachedFiles);
    }

    [Fact]
    public void A_missing_file_stops_the_upload_and_the_element_is_still_told()
    {
        // The file does not exist, so the sending step has nothing to read. The script must still
        // run once, or the caller would wait without an answer.
        TechSupportHelper.SetAsAttachFile(Path.Combine(TechSupportHelper.LogFolderPath, "gone.txt"), "text/plain");
        TechSupportHelper.SetAsAttachFile(Path.Combine(TechSupportHelper.LogFolderPath, "gone.txt"), "text/plain");
        var caller = Caller();
        TechSupportHelper.SendRelevantFilesToStorage(caller, "Done");
        _host.Host.StepFrames(2);
        Assert.Empty(_storage.Puts);
        Assert.Equal("support|done", caller.Model!.Id);
    }

    [Fact]
    public void The_support_window_keys_carry_the_application_id()
    {
        OnlineCore.ApplicationId = "app-9";
        // The keys begin with the application id set just above, which keeps the values of
        // different applications apart.
        Assert.Equal(("app-9-SupportHelperWindow-envProd", "app-9-SupportHelperWindow-profileId", ""),
            (SupportHelper.envProd_KEY, SupportHelper.profileId_KEY, SupportHelper.profileId));
    }

    /// <summary>
    /// A space becomes %20 and not a plus sign, so a real plus has to be written as %2B.
    /// </summary>
    [Fact]
    public void Escaping_writes_spaces_and_plus_signs_as_percent_codes() =>
        Assert.Equal("a%20b%2Bc", TechSupportHelper.MyEscapeURL("a b+c"));
}
