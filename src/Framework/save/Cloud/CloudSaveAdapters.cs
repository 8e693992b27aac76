using Framework.Online.Saves;
using System.Collections;
using Framework.Core;

namespace Framework.SaveManagement;

public enum CloudSaveStatus
{
    NotSync = 0,
    NeedsUpload = 1,
    Sync = 2,
    NeedsDownload = 3,
}

/// <summary>Fills the map with the save files to upload, file name to bytes.</summary>
public delegate IEnumerator ReadSaveDataDelegate(Dictionary<string, byte[]> outputData);

/// <summary>Shows the player a candidate save and ends once the answer went to <see cref="CloudSaveService.OnUserApplyChoice"/>.</summary>
public delegate IEnumerator UserChoiceRoutine(SaveMetadata candidate);

/// <summary>The local save's metadata.</summary>
public delegate SaveMetadata localSaveMetadataProviderDelegate();

/// <summary>The base of uploaders of the cloud save.</summary>
public abstract class CloudSaveUploadAdapter
{
    public const int ONE_MINUTE = 60;

    public string? deviceId;

    public int minimumDelayBetweenUploads = 3 * ONE_MINUTE;

    public ReadSaveDataDelegate? saveDataReader;

    public abstract string LogId { get; }

    public abstract bool IsAvailable { get; }

    public abstract float LastUpload { get; }

    public abstract DateTime LastUploadDate { get; }

    public abstract SaveMetadata OnlineProgress { get; }

    public abstract bool UploadScheduled { get; }

    public abstract bool UploadInProgress { get; }

    public abstract void ForceUpload();

    public abstract void ScheduleUpload();

    public abstract float GetDelayBeforeNextUpload();

    public abstract void CancelUpload();

    public abstract void OnAppliedSave(SaveMetadata saveMeta);

    public bool CheckInit()
    {
        if (saveDataReader != null)
        {
            return true;
        }
        Log.WarningCategory(LogId, "saveDataReader not set, cannot retrieve local save => Fetching process: END");
        return false;
    }
}

/// <summary>The base of fetchers of the cloud save.</summary>
public abstract class CloudSaveFetchAdapter
{
    public string? deviceId;

    public UserChoiceRoutine? userChoiceRoutine;

    public abstract string LogId { get; }

    public abstract bool IsAvailable { get; }

    public abstract float Progress { get; }

    public abstract bool Started { get; }

    public abstract bool IsFinnished { get; }

    public abstract IEnumerator Start();

    public abstract void Stop();

    public abstract void OnUserChoice(bool chooseToApply);

    public abstract List<SaveData>? GetFetchedSaveData();

    public abstract void OnSavedApplied(bool applied);

    public bool CheckInit()
    {
        if (userChoiceRoutine != null)
        {
            return true;
        }
        Log.WarningCategory(LogId, "userChoiceRoutine not set, cannot ask player for confirmation => Fetching process: END");
        return false;
    }
}

/// <summary>Hands applied saved objects to the game's logic; the application installs it.</summary>
public interface ICloudSaveLogicSink
{
    void SetLogic(SaveData data);

    void Reset();
}
