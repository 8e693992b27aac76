using System.Collections;
using System.Text.Json;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>
/// Base of every online service: a scene component on the object that carries <see cref="OnlineCore"/>.
/// It registers the service per type, builds the two URL forms and runs requests with the back end's
/// headers and the result's retry policy. Requests run as routines of the component and never block.
/// </summary>
public abstract class ServiceComponent<T> : Behaviour
    where T : ServiceComponent<T>
{
    public const string AppIdHeader = "X-TS-AppId";
    public const string ProfileIdHeader = "X-TS-ProfileId";
    public const string AuthorizationHeader = "Authorization";
    public const string DefaultContentType = "application/x-msgpack";

    private static readonly JsonSerializerOptions JsonDefaults = new() { IncludeFields = true };

    public static T? Instance { get; private set; }

    public OnlineCore? Core { get; private set; }

    public MessagePackHelper MessagePack { get; private set; } = null!;

    /// <summary>Online access is on and a service of this type has registered.</summary>
    public static bool Available => OnlineCore.OnlineEnabled && Instance is not null;

    public static void IfAvailable(Action action)
    {
        if (Available)
        {
            action();
        }
    }

    public static TValue? IfAvailable<TValue>(Func<TValue> provider) => Available ? provider() : default;

    public static string MakeGameApiUrl(string service, string path) =>
        OnlineCore.Protocol + "://" + OnlineCore.MetaApiHost + "/api/" + service + path;

    public static string MakeFunctionUrl(string functionName) =>
        "https://" + OnlineCore.FunctionHostPath + "/" + OnlineCore.Env + "-" + functionName;

    /// <summary>Builds and sends one request; none when online access is off or no core exists.</summary>
    public static WebRequestOperation? FireRequest(RequestParams parameters, out WebRequest? request)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        request = null;
        OnlineCore? core = OnlineCore.Instance;
        if (!OnlineCore.OnlineEnabled || !core)
        {
            return null;
        }

        string contentType = parameters.ContentType ?? DefaultContentType;
        request = new WebRequest(parameters.Url ?? string.Empty, parameters.Method ?? HttpMethods.Get)
        {
            // A reply the codec would refuse anyway is not read into memory at all.
            MaxDownloadBytes = MessagePackHelper.MaxMessageBytes,
            Timeout = OnlineCore.RequestTimeoutSeconds,
        };
        if (parameters.Body is not null)
        {
            request.UploadData = parameters.Body;
            request.ContentType = contentType;
        }

        var headers = new List<KeyValuePair<string, string>>();
        if (parameters.Headers is not null)
        {
            foreach (KeyValuePair<string, string> pair in parameters.Headers)
            {
                Set(headers, pair.Key, pair.Value, replace: true);
            }
        }

        Set(headers, "Content-Type", contentType, replace: true);
        if (OnlineCore.IsBackendUrl(parameters.Url))
        {
            Set(headers, AppIdHeader, OnlineCore.ApplicationId ?? string.Empty, replace: true);
            if (!string.IsNullOrEmpty(core!.ProfileId))
            {
                Set(headers, ProfileIdHeader, core.ProfileId, replace: false);
            }

            if (!string.IsNullOrEmpty(core.AuthToken))
            {
                Set(headers, AuthorizationHeader, OnlineCore.FormatAuthTokenHeader(core.AuthToken), replace: false);
            }
        }

        foreach (KeyValuePair<string, string> pair in headers)
        {
            request.SetRequestHeader(pair.Key, pair.Value);
        }

        core!.RequestsCount++;
        return request.Send();
    }

    /// <summary>Sends once and logs a failure; no result and no retry.</summary>
    public IEnumerator RunRequest(RequestParams parameters)
    {
        WebRequestOperation? operation = FireRequest(parameters, out WebRequest? request);
        if (operation is null)
        {
            yield break;
        }

        yield return operation;
        if (OnlineCore.Instance && request!.ResponseCode != 200)
        {
            LogRequestError(parameters, request);
            OnlineCore.Instance!.RequestsFailed++;
        }

        request!.Dispose();
    }

    /// <summary>The activity recorder's result code of a request that could not be sent at all (no HTTP status).</summary>
    public const int RequestNotSentCode = 999;

    /// <summary>
    /// Runs the request as often as the result's retry policy allows, waiting the policy's delay (real
    /// time, at least 1 s) between attempts. The result holds the status and body of the last attempt.
    /// </summary>
    public IEnumerator RunRequest<TO>(RequestParams parameters, OperationResult<TO>? result, Type? requestType = null, Type? answerType = null, bool isJsonReply = false)
    {
        result ??= new OperationResult<TO>();
        while (true)
        {
            OnlineActivityRecorder.OnlineActivity? activity = OnlineActivityRecorder.RegisterActivity(parameters.Url, parameters.Body, requestType);
            WebRequestOperation? operation = FireRequest(parameters, out WebRequest? request);
            if (operation is null)
            {
                if (activity is not null)
                {
                    activity.RequestResultCode = RequestNotSentCode;
                    activity.EndActivity();
                }

                yield break;
            }

            yield return operation;
            if (activity is not null)
            {
                activity.isJsonSerialized = isJsonReply;
                activity.RequestResultCode = (int)request!.ResponseCode;
                activity.AnDataType = answerType;
                activity.RegisterAnswerObj(request.DownloadedBytes);
                activity.EndActivity();
            }

            long status = request!.ResponseCode;
            byte[]? body = request.DownloadedBytes;
            OnlineCore? core = OnlineCore.Instance;
            if (core && status != 200)
            {
                LogRequestError(parameters, request);
                core!.RequestsFailed++;
            }

            result.ResponseData = body;
            if (body is not null && body.AsSpan().IndexOf("Sign in - Google Accounts"u8) >= 0)
            {
                EngineLog.Log(
                    LogType.Warning,
                    "[Online] Request Error: Failed accessing Google service\nURL: " + parameters.Url + ",\nMethod: " + parameters.Method + ",\n" + BodyText(body),
                    this);
                if (core)
                {
                    core!.RequestsFailed++;
                }

                status = 500;
            }

            result.IncrementWithCode(status);
            request.Dispose();
            if (result.Successful || result.Retry.Finished)
            {
                yield break;
            }

            yield return new WaitForSecondsRealtime(Math.Max(1f, result.Retry.NextRetryDelay));
        }
    }

    /// <summary>
    /// Posts <paramref name="request"/> as MessagePack to <paramref name="path"/> of the game-API
    /// <paramref name="service"/>, decodes a successful answer into the result's data, then finishes the result.
    /// </summary>
    protected IEnumerator PostAndDecode<TReq, TResp>(string service, string path, TReq request, OperationResult<TResp> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var parameters = new RequestParams { Url = MakeGameApiUrl(service, path), Method = HttpMethods.Post, Body = MessagePack.Serialize(request) };
        yield return StartRoutine(RunRequest(parameters, result, typeof(TReq), typeof(TResp)));
        if (result.Successful)
        {
            result.Data = MessagePack.DeserializeResponse<TResp>(result.ResponseData ?? []);
        }

        result.Finish();
    }

    /// <summary>Sends the request; nobody waits for the reply.</summary>
    public static void FireAndForget(RequestParams parameters) => FireRequest(parameters, out _);

    public static string SerializeAsString(object? value) => JsonSerializer.Serialize(value, JsonDefaults);

    public static TValue? DeserializeFromString<TValue>(string json) => JsonSerializer.Deserialize<TValue>(json, JsonDefaults);

    public static TValue? GetPreference<TValue>(string name) =>
        Preferences.HasKey(name) ? DeserializeFromString<TValue>(Preferences.GetString(name)) : default;

    public static void SetPreference<TValue>(string name, TValue value)
    {
        Preferences.SetString(name, SerializeAsString(value));
        Preferences.Save();
    }

    public static void ClearPreference(string name) => Preferences.DeleteKey(name);

    /// <summary>Registers the service: the instance of its type, the core on the same object, its codec.</summary>
    public virtual void InitComponent(T instance)
    {
        Instance = instance;
        Core = GetComponent<OnlineCore>();
        MessagePack = new MessagePackHelper();
    }

    /// <summary>Forgets the registered instance; for tests.</summary>
    internal static void ResetForTests() => Instance = null;

    protected internal override void Start() => InitComponent((T)this);

    private void LogRequestError(RequestParams parameters, WebRequest request) =>
        EngineLog.Log(
            LogType.Warning,
            "[Online] Request Error: " + request.ResponseCode + ", error: " + request.Error + ",\nURL: " + parameters.Url +
            ",\nMethod: " + parameters.Method + ",\n" + BodyText(request.DownloadedBytes),
            this);

    // A reply's body can hold tokens and account data, and the log is what the support upload sends: the
    // log gives its length only.
    private static string BodyText(byte[]? body) => body is null ? string.Empty : "Body: " + body.Length + " bytes";

    private static void Set(List<KeyValuePair<string, string>> headers, string name, string value, bool replace)
    {
        int index = headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            if (replace || string.IsNullOrEmpty(headers[index].Value))
            {
                headers[index] = new KeyValuePair<string, string>(name, value);
            }

            return;
        }

        headers.Add(new KeyValuePair<string, string>(name, value));
    }
}
