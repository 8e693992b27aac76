using System.Collections;
using System.Globalization;
using Framework.Core;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Saves;
using Framework.Task;

namespace Framework.SaveManagement;

/// <summary>
/// Looks over every identity linked to the player for the most advanced cloud save, downloads it while the
/// player is asked whether to take it, and decodes it into saved objects for
/// <see cref="CloudSaveService.ApplySaveData"/>. The best save found is remembered from one fetch to the next,
/// so a later fetch offers only a save more advanced than that.
/// </summary>
public sealed class CloudSaveFetchOnline : CloudSaveFetchAdapter
{
    public const string QueueName = "FetchProcess";
    private const float TestInterval = 0.1f;

    private List<SaveData>? _mostAdvancedSave;
    private TaskQueue? _taskQueue;
    private OperationResult<ServiceResponse<SaveContent>>? _saveContentResult;
    private SaveMetadata _mostAdvancedMetadata = new() { Progress = -100 };
    private IdentityBundle? _mostAdvancedIdentity;
    private AuthInfo? _mostAdvancedAuthInfo;
    private bool _userChoseToApply;
    private bool _fetchingSave;

    public override string LogId => "CloudSaveFetchOnline";

    public override bool IsAvailable => OnlineCore.Available && OnlineCore.LoggedIn;

    public override float Progress => _taskQueue?.Progress ?? 0f;

    public override bool Started => _taskQueue != null;

    public override bool IsFinnished => _taskQueue?.IsFinished ?? false;

    /// <summary>True while a download runs.</summary>
    public bool FetchingSave => _fetchingSave;

    /// <summary>The metadata of the best cloud save found so far; progress −100 before any was found.</summary>
    public SaveMetadata MostAdvancedMetadata => _mostAdvancedMetadata;

    public override IEnumerator Start()
    {
        var queue = new TaskQueue(QueueName, TaskQueueType.Async);
        queue.Enqueue(new RoutineTask("FetchMetaData", FetchCurrentProfileProgress));
        queue.Enqueue(new RoutineTask("FetchNetworkIdentities", FetchSocialNetworkProgresses));
        queue.Enqueue(new SimpleTask("FetchMetaData", CheckSaveProgresses));
        queue.Enqueue(new RoutineTask("AskUserValidation", AskUserValidation));
        queue.Enqueue(new RoutineTask("DeserializeSave", DeserializeSave));
        queue.Finished += Stop;
        _taskQueue = queue;
        queue.Start();
        yield return new global::WaitUntil(() => _taskQueue == null || _taskQueue.IsFinished, TestInterval);
    }

    public override void Stop() => CancelTaskQueue(null, -1);

    public override void OnUserChoice(bool chooseToApply) => _userChoseToApply = chooseToApply;

    public override List<SaveData>? GetFetchedSaveData() => _mostAdvancedSave;

    public override void OnSavedApplied(bool applied)
    {
        _ = applied;
        CloudSaveService.uploadAdapter?.OnAppliedSave(_mostAdvancedMetadata);
    }

    /// <summary>Ends the fetch: a bug report for a real error code, a trace for a reason alone.</summary>
    public void CancelTaskQueue(string? reason, long errorCode)
    {
        if (errorCode != -1)
        {
            CloudSaveService.account?.LogBug(LogId + ": Fetching process canceled: " + reason, "errorCode", errorCode);
            if (CloudSaveService.account == null)
            {
                Log.ErrorCategory(LogId, LogId + ": Fetching process canceled: " + reason + " (errorCode " + errorCode + ")");
            }
        }
        else if (!string.IsNullOrEmpty(reason))
        {
            Log.TraceCategory(LogId, LogId + ": Fetching process canceled: " + reason);
        }
        _taskQueue?.Cancel();
    }

    private static IEnumerator? FetchCurrentProfileProgress() => null;

    private IEnumerator FetchSocialNetworkProgresses()
    {
        ICloudSaveAccount? account = CloudSaveService.account;
        if (account == null)
        {
            Log.WarningCategory(LogId, "No account installed on CloudSaveService.account: no linked identity can be searched");
            yield break;
        }
        yield return account.UpdateAllMetaData(true);
        foreach (CloudSaveCandidate entry in account.FetchedIdentities)
        {
            if (entry.Metadata == null || !(entry.Progress > (float)_mostAdvancedMetadata.Progress))
            {
                continue;
            }
            // A different save than the one a download may already hold: that download is dropped, so the
            // save offered and applied is always the one these metadata describe.
            _saveContentResult = null;
            _mostAdvancedMetadata = entry.Metadata;
            _mostAdvancedAuthInfo = entry.AuthInfo;
            _mostAdvancedIdentity = entry.Identity;
        }
    }

    private void CheckSaveProgresses()
    {
        long best = _mostAdvancedMetadata.Progress;
        if (best < 0)
        {
            CancelTaskQueue("No other save found", -1);
        }
        else if (CloudSaveService.GetLocalSaveMetadata().Progress < best)
        {
            if (_saveContentResult?.Data?.Data?.Files != null)
            {
                Log.TraceCategory(LogId, "Save has already been downloaded.");
            }
            else
            {
                Log.TraceCategory(LogId, "Start downloading the save while the player make a choice.");
                SystemUpdater.StartRoutine(FetchSave());
            }
        }
        else
        {
            CancelTaskQueue("Found save's progress is not more advance than the local progression", -1);
        }
        Log.TraceCategory(LogId, "Asking user...");
    }

    private IEnumerator FetchSave()
    {
        _fetchingSave = true;
        try
        {
            var result = new OperationResult<ServiceResponse<SaveContent>>();
            _saveContentResult = result;
            if (SaveStorage.Instance is { } storage)
            {
                yield return storage.FetchSave(result, _mostAdvancedAuthInfo);
            }
            else
            {
                result.Code = 503;
            }
            if (!ReferenceEquals(_saveContentResult, result))
            {
                // A later fetch found a more advanced save while this one was downloading.
                yield break;
            }
            if (!result.Successful)
            {
                CancelTaskQueue("SaveStorage FetchSave Failure", result.Code);
                _saveContentResult = null;
            }
            else if (result.Data?.Data == null)
            {
                CancelTaskQueue("SaveStorage FetchSave HasNoData", -1);
                _saveContentResult = null;
            }
        }
        finally
        {
            _fetchingSave = false;
        }
    }

    private IEnumerator AskUserValidation()
    {
        _userChoseToApply = false;
        if (userChoiceRoutine != null)
        {
            yield return userChoiceRoutine(_mostAdvancedMetadata);
        }
        if (!_userChoseToApply)
        {
            CancelTaskQueue("User choose to keep his save", -1);
        }
    }

    private IEnumerator DeserializeSave()
    {
        yield return new global::WaitUntil(() => !_fetchingSave, TestInterval);
        if (_saveContentResult?.Data?.Data?.Files is { } files)
        {
            Log.TraceCategory(LogId, "Deserializing " + files.Count.ToString(CultureInfo.InvariantCulture) + " files.");
            var save = new List<SaveData>();
            yield return CloudSaveService.DeserializeSaveData(files, save);
            Log.TraceCategory(LogId, "Deserialization done.");
            // A download of which no file could be read is corrupted: applying its empty list would empty
            // every cloud-saved storage, so it is refused and nothing is offered.
            if (files.Count > 0 && save.Count == 0)
            {
                Log.ErrorCategory(LogId, "none of the " + files.Count.ToString(CultureInfo.InvariantCulture) + " downloaded files could be read; the local save is kept");
                _saveContentResult = null;
                yield break;
            }
            // The same holds for a single cloud-saved file that does not read: applying the others would empty
            // its storage. Files of storages this version does not know are left out without refusing the save.
            int known = files.Keys.Count(FileStorageManager.savedTypes.ContainsKey);
            if (save.Count < known)
            {
                Log.ErrorCategory(LogId, (known - save.Count).ToString(CultureInfo.InvariantCulture) + " of the " + known.ToString(CultureInfo.InvariantCulture)
                    + " downloaded files could not be read; the local save is kept");
                _saveContentResult = null;
                yield break;
            }
            // The save's identity becomes the active one only with a save that read: a refused download
            // keeps the local save and the identity it belongs to.
            if (_mostAdvancedIdentity != null)
            {
                IdentityService.Instance?.SetActiveIdentity(_mostAdvancedIdentity);
            }
            _mostAdvancedSave = save;
        }
        else
        {
            Log.ErrorCategory(LogId, "Error, something went wrong during the fetch save process.");
        }
    }
}
