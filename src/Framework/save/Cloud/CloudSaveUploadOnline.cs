/*
 * Runs at most one upload coroutine at a time, held in _uploadRoutine from scheduling until it
 * ends or is cancelled. ScheduleUpload picks its path: with the server's progress not yet asked it
 * goes through FetchAndUpload, which reads that progress before handing over to UploadSave;
 * otherwise it goes straight to UploadSave. Both paths compare against _serverMetadata, which a
 * fetch, a successful push or an applied cloud save replaces. The spacing between attempts rests
 * on _lastUpload, kept in memory, while the date in Preferences is only reported through
 * LastUploadDate.
 */
using System.Collections;
using System.Globalization;
using Framework.Core;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Saves;
using Tessaro.Engine;

namespace Framework.SaveManagement;

/// <summary>
/// Keeps the server's copy of the save up to date: after a local write it waits until the spacing since the
/// last attempt has passed, then pushes the cloud-saved files when the local progress is above the server's.
/// </summary>
public sealed class CloudSaveUploadOnline : CloudSaveUploadAdapter
{
    public const string LastUploadDateKey = "CloudSaveUploadOnlinelastUploadDate";
    private const float NeverUploaded = -60000f;
    private const float TestInterval = 0.1f;

    private bool _uploadInProgress;
    /// <summary>
    /// On the scale of clock, not a date. The starting value lies so far back that the first upload
    /// has no delay.
    /// </summary>
    private float _lastUpload = NeverUploaded;
    /// <summary>
    /// Progress carries the state: -100 means the server has not been asked, -1 that a fetch began
    /// and has found no save, and 0 or more is the progress of a known save. ScheduleUpload tests
    /// for below -1, so only the first state triggers a fetch.
    /// </summary>
    private SaveMetadata _serverMetadata = new() { Progress = -100 };
    private Routine? _uploadRoutine;
    private bool _fetchingProgress;
    /// <summary>
    /// Set when the last fetch failed in a way that leaves open whether a save exists.
    /// FetchAndUpload reads it to decide whether uploading may go on.
    /// </summary>
    private bool _serverProgressUnread;

    /// <summary>The engine time in seconds; replaceable so the spacing can be driven by a test clock.</summary>
    public Func<float> clock = () => Tessaro.Engine.EngineTime.UnscaledTime;

    public override string LogId => "CloudSaveUploadOnline";

    public override bool IsAvailable => OnlineCore.Available && OnlineCore.LoggedIn;

    public override float LastUpload => _lastUpload;

    public override DateTime LastUploadDate
    {
        get
        {
            // The text is the DateTime.ToBinary number written by UpdateLastUploadDate. A missing
            // key reads as "0", which decodes to DateTime.MinValue, the same result as text that
            // does not parse.
            var text = Preferences.GetString(LastUploadDateKey, "0");
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var binary)
                ? DateTime.FromBinary(binary)
                : DateTime.MinValue;
        }
    }

    public override SaveMetadata OnlineProgress => _serverMetadata;

    public override bool UploadScheduled => _uploadRoutine != null;

    public override bool UploadInProgress => _uploadInProgress;

    public override void ForceUpload()
    {
        _lastUpload = NeverUploaded;
        // A pending routine has to go first, since ScheduleUpload returns at once while one is
        // held. The progress comparison in UploadSave still applies, so forcing skips the delay
        // but not that check.
        CancelUpload();
        ScheduleUpload();
    }

    public override void ScheduleUpload()
    {
        // Writes made while an upload waits need no routine of their own, because UploadSave reads
        // the local save only after its waits.
        if (_uploadRoutine != null)
        {
            return;
        }
        // A write before the updater hub exists (early start-up) is uploaded with the next write.
        if (SystemUpdater.Updater == null)
        {
            Log.WarningCategory(LogId, "No updater hub yet: the upload is not scheduled");
            return;
        }
        _uploadRoutine = SystemUpdater.StartRoutine(_serverMetadata.Progress < -1 ? FetchAndUpload() : UploadSave());
    }

    /// <summary>
    /// Seconds left until _lastUpload plus the minimum delay, never below 0. With a last attempt at
    /// 100, the clock at 160 and the default spacing of 180, this gives 100 - (160 - 180) = 120.
    /// </summary>
    public override float GetDelayBeforeNextUpload() => Math.Max(_lastUpload - (clock() - minimumDelayBetweenUploads), 0f);

    public override void CancelUpload()
    {
        if (_uploadRoutine == null)
        {
            return;
        }
        SystemUpdater.StopRoutine(_uploadRoutine);
        _uploadRoutine = null;
        _uploadInProgress = false;
    }

    public override void OnAppliedSave(SaveMetadata saveMeta)
    {
        if (saveMeta != null)
        {
            // The applied save came from the server, so its progress becomes the value to beat;
            // local progress has to rise above it before the next push.
            _serverMetadata = saveMeta;
        }
        UpdateLastUploadDate(saveMeta);
    }

    private IEnumerator FetchAndUpload()
    {
        yield return FetchServerSaveProgress();
        if (_serverProgressUnread)
        {
            // The server may hold a more advanced save than this one: uploading blind could replace it. The
            // progress is asked again with the next write.
            Log.TraceCategory(LogId, "Save was not uploaded because the online save progress could not be read.");
            // Back to the unasked state. Left at -1, the next ScheduleUpload would go straight to
            // UploadSave and any local progress above 0 would be pushed.
            _serverMetadata = new SaveMetadata { Progress = -100 };
            // UploadSave, whose finally block normally releases the routine, is not reached here;
            // without this line every later ScheduleUpload would return early.
            _uploadRoutine = null;
            yield break;
        }
        yield return UploadSave();
    }

    private IEnumerator FetchServerSaveProgress()
    {
        _serverMetadata = new SaveMetadata { Progress = -1 };
        _serverProgressUnread = false;
        _fetchingProgress = true;
        try
        {
            yield return new global::WaitUntil(() => IsAvailable, TestInterval);
            var result = new OperationResult<ServiceResponse<SaveMetadata>>();
            if (SaveStorage.Instance is { } storage)
            {
                yield return storage.FetchMetadata(result, null);
            }
            // A reply without metadata means no save yet (progress -1) rather than failing later.
            if (result.Successful && result.Data?.Data is { } metadata)
            {
                _serverMetadata = metadata;
                Log.TraceCategory(LogId, "Online save progress retrieved: " + metadata.Progress);
            }
            else
            {
                // A reply that read without metadata, or a 404, says there is no save yet; any other failure
                // leaves the server's progress unknown.
                _serverProgressUnread = !result.Successful && result.Code != 404;
                // A profile with no remembered upload may simply have no save yet, so the failure
                // is logged as an error only where an earlier push succeeded.
                if (CloudSaveService.HasUploadedSaveForProfile(ProfileId))
                {
                    Log.ErrorCategory(LogId, "FetchServerSaveProgress SaveStorage FetchMetadata Failure - code: " + result.Code);
                }
            }
        }
        finally
        {
            _fetchingProgress = false;
        }
    }

    private IEnumerator UploadSave()
    {
        Log.TraceCategory(LogId, "Upload scheduled.");
        var delay = GetDelayBeforeNextUpload();
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }
        yield return new global::WaitUntil(() => IsAvailable, TestInterval);
        yield return new global::WaitUntil(() => !_fetchingProgress, TestInterval);
        _uploadInProgress = true;
        try
        {
            Log.TraceCategory(LogId, "Reading local save progress...");
            // Read after the delay and the availability wait, so the comparison and the pushed
            // metadata reflect progress made in the meantime.
            var local = CloudSaveService.GetLocalSaveMetadata();
            Log.TraceCategory(LogId, "SaveProgress: (server=" + _serverMetadata.Progress + " local=" + local.Progress + ")");
            // GetLocalSaveMetadata also gives progress 0 when no provider is installed, so nothing
            // is pushed in that case either.
            if (local.Progress == 0)
            {
                Log.TraceCategory(LogId, "Save was not uploaded. Reason: Progress == 0");
                yield break;
            }
            // Equal progress is skipped too: server 5 and local 5 ends here, while server -1 and
            // local 3 goes on to the push.
            if (_serverMetadata.Progress >= local.Progress)
            {
                Log.TraceCategory(LogId, "Save was not uploaded because online save is more advanced.");
                yield break;
            }
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            var pack = new SavePack { Metadata = local, Content = new SaveContent { Files = files } };
            Log.TraceCategory(LogId, "Reading local save data...");
            if (saveDataReader != null)
            {
                yield return saveDataReader(files);
            }
            Log.TraceCategory(LogId, string.Format(CultureInfo.InvariantCulture, "Uploading save data (progress={0})...", local.Progress));
            var result = new OperationResult<SavePack>();
            if (SaveStorage.Instance is { } storage)
            {
                yield return storage.PushSave(pack, result);
            }
            if (result.Successful)
            {
                CloudSaveService.RememberUploadForProfile(ProfileId);
                Log.TraceCategory(LogId, "Uploading Successful");
                // Later writes are compared with what was just pushed, without asking the server
                // again.
                _serverMetadata = local;
                UpdateLastUploadDate(local);
            }
            else
            {
                Log.TraceCategory(LogId, string.Format(CultureInfo.InvariantCulture, "Upload failure - Error: {0}", result.Code));
                CloudSaveService.account?.LogBug(LogId + ": Upload process canceled: SaveStorage PushSave Failure", "errorCode", result.Code,
                    "ResponseData", ResponseText(result.ResponseData));
            }
        }
        finally
        {
            // Runs after a skipped or failed attempt as well as a successful one, so each of them
            // restarts the spacing. A failed push is not retried here; it waits for the next
            // ScheduleUpload.
            _lastUpload = clock();
            _uploadRoutine = null;
            _uploadInProgress = false;
        }
    }

    private static string ProfileId => OnlineCore.Instance?.ProfileId ?? string.Empty;

    // The reply's text, cut to a length a bug report can carry; a reply without a body gives an empty text.
    private static string ResponseText(byte[]? body)
    {
        if (body == null || body.Length == 0)
        {
            return string.Empty;
        }
        // The limit counts bytes, not characters. A multi-byte character split at the cut decodes
        // to a replacement character instead of throwing.
        return System.Text.Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, MaxReportedResponseBytes));
    }

    private const int MaxReportedResponseBytes = 1024;

    private static void UpdateLastUploadDate(SaveMetadata? metadata)
    {
        if (metadata != null && IdentityService.Instance?.ActiveIdentity is { } active)
        {
            CloudSaveService.account?.RaiseProgress(active, metadata.Progress);
        }
        // Stored even when metadata is null or no identity is active; those conditions only hold
        // back the progress report above.
        Preferences.SetString(LastUploadDateKey, DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture));
    }
}
