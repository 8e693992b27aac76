using System.Collections;
using System.Text.Json;
using Framework.AssetManagement;
using Framework.DeprecatedVersions;
using Framework.Online;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>A participant of remote configuration: fills its member of the request and reads its member of the reply.</summary>
public interface IRemoteConfig
{
    void FillRequest(RemoteConfig.Request request);

    void ParseResponse(RemoteConfig.Response? response);
}

/// <summary>
/// Settings from the back end through the cloud function "remote-config": a global update (stored in
/// memory and in a local copy, handed to every participant) and custom updates for one caller.
/// </summary>
public static class RemoteConfig
{
    public const string LogId = "RemoteConfig";
    public const string configFileName = "remoteConfig.json";

    private static readonly JsonSerializerOptions LocalCopyJson = new() { IncludeFields = true };
    private static readonly MessagePackHelper Codec = new();

    public static Response? currentConfig;
    public static List<IRemoteConfig> configs = new();
    public static bool isUpdatingGlobal;
    public static bool isUpdatingCustom;
    public static Action<Response?>? onCustomResponseReceived;

    public static string configFilePath => Path.Combine(PatchManager.ContentPath, configFileName);

    public sealed class Request
    {
        [MessageKey("deprecation")]
        public DeprecationRequest? deprecation;
    }

    public sealed class Response
    {
        [MessageKey("deprecation")]
        public DeprecationResponse? deprecation;
    }

    public static void Initialize()
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(configFilePath);
            currentConfig = AppInfo.IsMobilePlatform ? Codec.Deserialize<Response>(bytes) : JsonSerializer.Deserialize<Response>(bytes, LocalCopyJson);
            if (currentConfig is not null)
            {
                foreach (IRemoteConfig config in configs.ToList())
                {
                    config.ParseResponse(currentConfig);
                }
            }
        }
        catch (Exception e)
        {
            Log.WarningCategory(LogId, "Could not file local copy of {0} from Exception:\n{1}", configFileName, Log.FormatInnerExceptionWithoutSourceInfo(e));
        }

        ScheduleUpdate();
    }

    public static void ScheduleUpdate() => SystemCore.Updater?.StartRoutine(GlobalUpdate());

    public static void ScheduleCustomUpdate(Action<Request>? requestInitializer, Action<Response?>? onResponseReceived) =>
        SystemCore.Updater?.StartRoutine(ScheduleCustomUpdateProcess(requestInitializer, onResponseReceived));

    public static IEnumerator ScheduleCustomUpdateProcess(Action<Request>? requestInitializer, Action<Response?>? onResponseReceived)
    {
        while (isUpdatingCustom)
        {
            yield return null;
        }

        isUpdatingCustom = true;
        onCustomResponseReceived = onResponseReceived;
        while (ServiceComponent<CloudFunctionService>.Instance is null)
        {
            yield return null;
        }

        var request = new Request();
        requestInitializer?.Invoke(request);
        CloudFunctionService.CallNamed<Request, Response>("remote-config", request, OnCustomUpdateReceived);
    }

    internal static void ResetForTests()
    {
        currentConfig = null;
        configs = new List<IRemoteConfig>();
        isUpdatingGlobal = false;
        isUpdatingCustom = false;
        onCustomResponseReceived = null;
    }

    private static IEnumerator GlobalUpdate()
    {
        // A global update already running serves this request too; nothing waits on it.
        if (isUpdatingGlobal)
        {
            yield break;
        }

        isUpdatingGlobal = true;
        while (ServiceComponent<CloudFunctionService>.Instance is null)
        {
            yield return null;
        }

        var request = new Request();
        foreach (IRemoteConfig config in configs.ToList())
        {
            config.FillRequest(request);
        }

        CloudFunctionService.CallNamed<Request, Response>("remote-config", request, OnGlobalUpdateReceived);
    }

    private static void OnGlobalUpdateReceived(OperationResult<Response> result)
    {
        try
        {
            Response? data = Received(result);
            if (data is not null)
            {
                currentConfig = data;
                try
                {
                    byte[] bytes = AppInfo.IsMobilePlatform ? Codec.Serialize(data) : JsonSerializer.SerializeToUtf8Bytes(data, LocalCopyJson);
                    Directory.CreateDirectory(Path.GetDirectoryName(configFilePath)!);
                    string temporary = configFilePath + ".tmp";
                    File.WriteAllBytes(temporary, bytes);
                    File.Move(temporary, configFilePath, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.WarningCategory(LogId, "Could not write the local copy of {0}: {1}", configFileName, e.Message);
                }
            }

            foreach (IRemoteConfig config in configs.ToList())
            {
                config.ParseResponse(data);
            }
        }
        finally
        {
            isUpdatingGlobal = false;
        }
    }

    private static void OnCustomUpdateReceived(OperationResult<Response> result)
    {
        try
        {
            onCustomResponseReceived?.Invoke(Received(result));
        }
        finally
        {
            isUpdatingCustom = false;
        }
    }

    private static Response? Received(OperationResult<Response> result)
    {
        if (!result.Successful)
        {
            Log.TraceCategory(LogId, "Fetch failed");
            return null;
        }

        if (result.Data is null)
        {
            Log.TraceCategory(LogId, "Fetched data is null");
        }

        return result.Data;
    }
}
