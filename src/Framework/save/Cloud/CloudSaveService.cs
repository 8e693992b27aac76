using Framework.Online.Saves;
using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.SaveManagement;

/// <summary>
/// The front of the cloud save: the game installs an uploader, a fetcher, the local save's metadata and the
/// sink of applied game logic at start-up; the file storages call <see cref="ScheduleUpload"/> after each write.
/// </summary>
public static class CloudSaveService
{
    public const string LogId = "CloudSaveService";

    private const string NoFetcher = "No fetcherAdapter, save fetching cannot be handled => END\nPlease setup CloudSaveService.fetcherAdapter in your initialization loop";
    private const string NoUploader = "No uploadAdapter, save uploading cannot be handled => END\nPlease setup CloudSaveService.uploadAdapter in your initialization loop";

    public static localSaveMetadataProviderDelegate? metaDataProvider;

    public static CloudSaveFetchAdapter? fetcherAdapter;

    public static CloudSaveUploadAdapter? uploadAdapter;

    /// <summary>Where applied objects go to rebuild the game's logic; none leaves the logic alone.</summary>
    public static ICloudSaveLogicSink? logicSink { get; set; }

    /// <summary>The player's account: linked identities with their cloud saves, and bug reports; none leaves both out.</summary>
    public static ICloudSaveAccount? account { get; set; }

    /// <summary>The wait before reading a save folder that does not exist yet.</summary>
    public static TimeSpan waitTimer = TimeSpan.FromSeconds(1);

    public static bool IsFetchAdapterInitialized()
    {
        if (fetcherAdapter == null)
        {
            Log.WarningCategory(LogId, NoFetcher);
            return false;
        }
        return fetcherAdapter.CheckInit();
    }

    public static bool IsUploadAdapterInitialized()
    {
        if (uploadAdapter == null)
        {
            Log.WarningCategory(LogId, NoUploader);
            return false;
        }
        return uploadAdapter.CheckInit();
    }

    /// <summary>The server's progress against the local one: not known yet, behind, equal or ahead.</summary>
    public static CloudSaveStatus cloudSaveStatus
    {
        get
        {
            long online = uploadAdapter?.OnlineProgress.Progress ?? -1;
            long local = GetLocalSaveMetadata().Progress;
            if (online < 0)
            {
                return CloudSaveStatus.NotSync;
            }
            return online < local ? CloudSaveStatus.NeedsUpload
                : online == local ? CloudSaveStatus.Sync
                : CloudSaveStatus.NeedsDownload;
        }
    }

    public static bool FetchAvailable => IsFetchAdapterInitialized() && fetcherAdapter!.IsAvailable;

    public static IEnumerator StartFetch()
    {
        if (!IsFetchAdapterInitialized())
        {
            yield break;
        }
        IEnumerator fetch = fetcherAdapter!.Start();
        while (fetch.MoveNext())
        {
            yield return fetch.Current;
        }
    }

    public static void CancelFetch()
    {
        if (IsFetchAdapterInitialized())
        {
            fetcherAdapter!.Stop();
        }
    }

    public static bool isFetching => fetcherAdapter?.Started ?? false;

    public static float FetchingProgress => fetcherAdapter?.Progress ?? 0f;

    public static List<SaveData>? GetFetchedSaveData() =>
        IsFetchAdapterInitialized() && fetcherAdapter!.IsFinnished ? fetcherAdapter.GetFetchedSaveData() : null;

    public static void OnUserApplyChoice(bool chooseToApply)
    {
        if (IsFetchAdapterInitialized())
        {
            fetcherAdapter!.OnUserChoice(chooseToApply);
        }
    }

    public static void OnSavedApplied(bool applied)
    {
        if (IsFetchAdapterInitialized())
        {
            fetcherAdapter!.OnSavedApplied(applied);
        }
    }

    public static void ScheduleUpload()
    {
        if (IsUploadAdapterInitialized())
        {
            uploadAdapter!.ScheduleUpload();
        }
    }

    public static bool UploadAvailable => IsUploadAdapterInitialized() && uploadAdapter!.IsAvailable;

    public static void CancelUpload()
    {
        if (IsUploadAdapterInitialized())
        {
            uploadAdapter!.CancelUpload();
        }
    }

    /// <summary>The provider's metadata; without a provider, progress 0.</summary>
    public static SaveMetadata GetLocalSaveMetadata() => metaDataProvider?.Invoke() ?? new SaveMetadata();

    /// <summary>Every cloud-saved file's bytes as stored, after one wait when the save folder is not there yet.</summary>
    public static IEnumerator ReadSaveData(Dictionary<string, byte[]> outputData)
    {
        if (!Directory.Exists(FileStorageManager.saveFolderFullPath))
        {
            DateTime until = DateTime.UtcNow + waitTimer;
            while (DateTime.UtcNow < until)
            {
                yield return null;
            }
        }
        IEnumerator read = FileStorageManager.GetAllSaveDataRaw(outputData);
        while (read.MoveNext())
        {
            yield return read.Current;
        }
    }

    public static IEnumerator DeserializeSaveData(Dictionary<string, byte[]> rawData, List<SaveData> deserializedData)
    {
        IEnumerator decode = FileStorageManager.DecompressSaveData(rawData, deserializedData);
        while (decode.MoveNext())
        {
            yield return decode.Current;
        }
    }

    /// <summary>
    /// Replaces the cloud-saved part of the local save with the given objects. Every object's storage is found
    /// first: when one has none, nothing is touched. Only cloud-saved storages and those receiving an object
    /// are emptied, so local-only files (currency, configuration) are kept.
    /// </summary>
    public static bool ApplySaveData(List<SaveData> saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        Log.TraceCategory(LogId, "ApplySaveData");
        SaveManager manager = SaveManager.Instance;
        var targets = new List<LocalStorage>(saveData.Count);
        foreach (SaveData data in saveData)
        {
            LocalStorage? storage = data == null ? null : manager.GetStorage(data.GetType());
            if (storage == null)
            {
                Log.ErrorCategory(LogId, "ApplySaveData: no storage for " + (data?.GetType().Name ?? "an empty entry") + "; the save is not applied");
                return false;
            }
            targets.Add(storage);
        }
        manager.CanSaveLocally = true;
        IReadOnlyDictionary<string, Type> cloudSaved = FileStorageManager.savedTypes;
        foreach (LocalStorage storage in manager.StoragesMap.Values)
        {
            bool isCloudSaved = cloudSaved.Values.Contains(storage.DataType);
            if (isCloudSaved || targets.Contains(storage))
            {
                storage.Clear();
                storage.Save(false);
            }
        }
        for (int i = 0; i < saveData.Count; i++)
        {
            targets[i].Push(saveData[i]);
            targets[i].Save(false);
            logicSink?.SetLogic(saveData[i]);
        }
        logicSink?.Reset();
        return true;
    }

    public static bool HasUploadedSaveForProfile(string profileId) => Preferences.HasKey(profileId + "_wasUploaded");

    public static void RememberUploadForProfile(string profileId) => Preferences.SetInt(profileId + "_wasUploaded", 0);

    internal static void ResetForTests()
    {
        metaDataProvider = null;
        fetcherAdapter = null;
        uploadAdapter = null;
        logicSink = null;
        account = null;
        waitTimer = TimeSpan.FromSeconds(1);
    }
}
