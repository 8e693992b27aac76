using System.Collections;
using Framework.AssetManagement;
using Framework.DeprecatedVersions;
using Framework.Online;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// Settings asked of the back end through the cloud function "remote-config". A request and its reply
/// carry one member per participant (<see cref="IRemoteConfig"/>). The global update runs at start-up and on
/// every cycle of the online tree's refresh loop: its reply is kept in memory and in the patch folder and
/// handed to every participant. A custom update sends a caller's own request and hands the reply to that
/// caller only. Each kind runs one at a time. Main thread only.
/// </summary>
public static class RemoteConfig
{
    public const string LogId = "RemoteConfig";
    public const string configFileName = "remoteConfig.json";
    public const string FunctionName = "remote-config";

    /// <summary>The local copy is never read beyond this size.</summary>
    public const int MaxLocalCopyBytes = 1024 * 1024;

    internal const string CopyUnreadable = "Could not file local copy of {0} from Exception:\n{1}";
    internal const string FetchedNull = "Fetched data is null";
    internal const string FetchFailed = "Fetch failed";
    internal const string CopyNotWritten = "Could not write the local copy of {0}: {1}";
    internal const string OfflineGlobal = "Online access is off: the remote configuration is not fetched";
    internal const string OfflineCustom = "Online access is off: the custom remote configuration request is answered with no data";

    private static readonly MessagePackHelper Codec = new();

    /// <summary>The participants, in registration order.</summary>
    public static readonly List<IRemoteConfig> configs = new();

    /// <summary>The last global reply, or the local copy's; none at first.</summary>
    public static Response? currentConfig;

    /// <summary>A global update waits for the service or for its reply.</summary>
    public static bool isUpdatingGlobal;

    /// <summary>A custom update waits for the service or for its reply.</summary>
    public static bool isUpdatingCustom;

    /// <summary>The running custom update's receiver.</summary>
    public static Action<Response?>? onCustomResponseReceived;

    /// <summary>The local copy of the last global reply, in the patch folder.</summary>
    public static string configFilePath => Path.Join(PatchManager.ContentPath, configFileName);

    /// <summary>The local copy is MessagePack on a mobile platform and JSON elsewhere; the name is the same.</summary>
    private static bool StoresMessagePack => AppInfo.IsMobilePlatform;

    /// <summary>Reads the local copy, hands it to the participants, then schedules a global update.</summary>
    public static void Initialize()
    {
        try
        {
            currentConfig = ReadLocalCopy();
            if (currentConfig != null)
            {
                foreach (var participant in configs.ToArray())
                {
                    participant.ParseResponse(currentConfig);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or global::MessagePack.MessagePackSerializationException or InvalidDataException)
        {
            Log.WarningCategory(LogId, CopyUnreadable, configFileName, Log.FormatInnerExceptionWithoutSourceInfo(ex));
        }
        ScheduleUpdate();
    }

    /// <summary>Starts a global update; while one is running, the running one serves this call too.</summary>
    public static void ScheduleUpdate() => SystemCore.Updater?.StartRoutine(GlobalUpdate());

    /// <summary>Starts a custom update with the caller's request; custom updates queue and none is dropped.</summary>
    public static void ScheduleCustomUpdate(Action<Request>? requestInitializer, Action<Response?>? onResponseReceived) =>
        SystemCore.Updater?.StartRoutine(ScheduleCustomUpdateProcess(requestInitializer, onResponseReceived));

    /// <summary>
    /// The custom update routine itself: it ends once the call has been sent; the reply reaches
    /// <paramref name="onResponseReceived"/> later.
    /// </summary>
    public static IEnumerator ScheduleCustomUpdateProcess(Action<Request>? requestInitializer, Action<Response?>? onResponseReceived)
    {
        while (isUpdatingCustom)
        {
            yield return null;
        }
        if (!OnlineCore.OnlineEnabled)
        {
            Log.TraceCategory(LogId, "{0}", OfflineCustom);
            onResponseReceived?.Invoke(null);
            yield break;
        }
        isUpdatingCustom = true;
        onCustomResponseReceived = onResponseReceived;
        while (!ServiceAvailable())
        {
            yield return null;
        }
        var request = new Request();
        requestInitializer?.Invoke(request);
        CloudFunctionService.CallNamed<Request, Response>(FunctionName, request, OnCustomUpdateReceived);
    }

    private static IEnumerator GlobalUpdate()
    {
        // One update at a time; nothing waits on this routine, so a second request simply ends.
        if (isUpdatingGlobal)
        {
            yield break;
        }
        if (!OnlineCore.OnlineEnabled)
        {
            Log.TraceCategory(LogId, "{0}", OfflineGlobal);
            yield break;
        }
        isUpdatingGlobal = true;
        while (!ServiceAvailable())
        {
            if (!OnlineCore.OnlineEnabled)
            {
                isUpdatingGlobal = false;
                yield break;
            }
            yield return null;
        }
        var request = new Request();
        foreach (var participant in configs.ToArray())
        {
            participant.FillRequest(request);
        }
        CloudFunctionService.CallNamed<Request, Response>(FunctionName, request, OnGlobalUpdateReceived);
    }

    private static bool ServiceAvailable()
    {
        var service = ServiceComponent<CloudFunctionService>.Instance;
        return service is not null && service;
    }

    private static void OnGlobalUpdateReceived(OperationResult<Response> result)
    {
        try
        {
            var data = DataOf(result);
            if (data != null)
            {
                currentConfig = data;
                WriteLocalCopy(data);
            }
            foreach (var participant in configs.ToArray())
            {
                participant.ParseResponse(data);
            }
        }
        finally
        {
            isUpdatingGlobal = false;
        }
    }

    private static void OnCustomUpdateReceived(OperationResult<Response> result)
    {
        var receiver = onCustomResponseReceived;
        onCustomResponseReceived = null;
        try
        {
            receiver?.Invoke(DataOf(result));
        }
        finally
        {
            isUpdatingCustom = false;
        }
    }

    private static Response? DataOf(OperationResult<Response> result)
    {
        if (!result.Successful)
        {
            Log.TraceCategory(LogId, "{0}", FetchFailed);
            return null;
        }
        if (result.Data == null)
        {
            Log.TraceCategory(LogId, "{0}", FetchedNull);
        }
        return result.Data;
    }

    private static Response? ReadLocalCopy()
    {
        var path = configFilePath;
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxLocalCopyBytes)
        {
            throw new InvalidDataException("The local copy is larger than " + MaxLocalCopyBytes + " bytes.");
        }
        var bytes = File.ReadAllBytes(path);
        return StoresMessagePack
            ? Codec.Deserialize<Response?>(bytes)
            : Codec.DeserializeJson<Response?>(System.Text.Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Replaces the local copy through a temporary file; a failure is a warning and the reply still counts.</summary>
    private static void WriteLocalCopy(Response data)
    {
        var path = configFilePath;
        var temporary = path + ".tmp";
        try
        {
            var bytes = StoresMessagePack ? Codec.Serialize(data) : System.Text.Encoding.UTF8.GetBytes(Codec.SerializeJson(data));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, CopyNotWritten, configFileName, ex.Message);
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>No participant, no kept reply and no update running, as in a fresh process.</summary>
    internal static void ResetForTests()
    {
        configs.Clear();
        currentConfig = null;
        isUpdatingGlobal = false;
        isUpdatingCustom = false;
        onCustomResponseReceived = null;
    }

    /// <summary>The remote-configuration request: one member per participant.</summary>
    public sealed class Request
    {
        [MessageKey("deprecation")]
        public DeprecationRequest? deprecation;
    }

    /// <summary>The remote-configuration reply: one member per participant.</summary>
    public sealed class Response
    {
        [MessageKey("deprecation")]
        public DeprecationResponse? deprecation;
    }
}
