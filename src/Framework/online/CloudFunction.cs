/*
 * Sends a query to one cloud function and decodes the reply according to the content type. The
 * public calls differ only in body, headers and the code used when no service exists; all end in
 * Run, which waits for the service, sends on its component, decodes and finishes the result.
 * Nothing is sent until the returned coroutine is run. The object's fields never change after
 * construction, so one instance can serve many calls.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Framework.Online.Identity;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>
/// A named cloud function with its method and content type. The URL is fixed when the object is built,
/// with the functions host in force then.
/// </summary>
public sealed class CloudFunction
{
    public const string UrlFormat = "https://{0}/{1}-{2}";
    public const string ContentJson = "application/json";
    public const string ContentMsgpack = "application/x-msgpack";

    /// <summary>
    /// Lets JSON replies fill public fields as well as properties, and match names that differ only
    /// in case.
    /// </summary>
    private static readonly JsonSerializerOptions JsonReply = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private readonly string _url;
    private readonly string _contentType;
    private readonly string _method;

    public CloudFunction(string functionName)
        : this(functionName, HttpMethods.Post, ContentMsgpack)
    {
    }

    public CloudFunction(string functionName, string method, string contentType)
    {
        // Reads the host and environment now; an object built before they change keeps the old
        // address.
        _url = MakeUrl(functionName);
        _method = method ?? throw new ArgumentNullException(nameof(method));
        _contentType = contentType ?? throw new ArgumentNullException(nameof(contentType));
    }

    public string Url => _url;

    public string Method => _method;

    public string ContentType => _contentType;

    /// <summary>
    /// A prefix test, so "application/json; charset=utf-8" counts as JSON too.
    /// </summary>
    private bool IsJson => _contentType.StartsWith(ContentJson, StringComparison.Ordinal);

    /// <summary>
    /// With environment "prod", the function "tsr-login" gives a URL ending in "/prod-tsr-login".
    /// </summary>
    public static string MakeUrl(string functionName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, UrlFormat, OnlineCore.FunctionHostPath, OnlineCore.Env, functionName);

    /// <summary>Sends the query with the function's method.</summary>
    public IEnumerator Call<TReq, TResp>(TReq query, OperationResult<TResp>? result = null) =>
        Run(result ?? new OperationResult<TResp>(), 421, typeof(TReq), () => Encode(query), _method, null);

    /// <summary>Sends no body; the request is a GET whatever the function's method is.</summary>
    public IEnumerator Call<TResp>(OperationResult<TResp>? result = null) =>
        Run(result ?? new OperationResult<TResp>(), 400, null, null, HttpMethods.Get, null);

    /// <summary>Sends the query as another identity: its token and profile id go with the request.</summary>
    public IEnumerator CallWithAuth<TReq, TResp>(TReq query, AuthInfo auth, OperationResult<TResp>? result = null)
    {
        // This method is not an iterator itself, so a null auth throws at the call and not when
        // the coroutine first steps.
        ArgumentNullException.ThrowIfNull(auth);
        // The token and profile id are copied now; changing auth before the coroutine runs does
        // not alter the request.
        var headers = new Dictionary<string, string>
        {
            [ServiceComponent<CloudFunctionService>.AuthorizationHeader] = OnlineCore.FormatAuthTokenHeader(auth.ApiToken ?? string.Empty),
            [ServiceComponent<CloudFunctionService>.ProfileIdHeader] = auth.ProfileId ?? string.Empty,
        };
        return Run(result ?? new OperationResult<TResp>(), 400, typeof(TReq), () => Encode(query), _method, headers);
    }

    /// <summary>
    /// The query is serialized to MessagePack in both cases and JSON is converted from those bytes,
    /// so the MessagePack mapping of the type also shapes the JSON.
    /// </summary>
    private byte[] Encode<TReq>(TReq query)
    {
        byte[] messagePack = MessagePackCodec.Serialize(query);
        return IsJson ? Encoding.UTF8.GetBytes(global::Framework.Online.MessagePack.MessagePackJson.ToJson(messagePack)) : messagePack;
    }

    private IEnumerator Run<TResp>(OperationResult<TResp> result, int unavailableCode, Type? requestType, Func<byte[]>? body, string method, Dictionary<string, string>? headers)
    {
        if (!ServiceComponent<CloudFunctionService>.Available)
        {
            // Gives the service one frame to appear before the call is given up.
            yield return null;
            if (!ServiceComponent<CloudFunctionService>.Available)
            {
                // 421 for a call with a query, 400 for one without a body or with another
                // identity.
                result.Code = unavailableCode;
                result.Finish();
                yield break;
            }
        }

        CloudFunctionService service = ServiceComponent<CloudFunctionService>.Instance!;
        var parameters = new RequestParams { Url = _url, ContentType = _contentType, Headers = headers };
        // The method is applied only together with a body; a call without one keeps the
        // RequestParams default. The query is encoded here, after the wait, so it is not
        // serialized when no service exists.
        if (body is not null)
        {
            parameters.Method = method;
            parameters.Body = body();
        }

        yield return service.StartRoutine(service.RunRequest(parameters, result, requestType, typeof(TResp), IsJson));
        // Decoding comes before Finish because it may still turn the code into 500.
        if (result.Successful)
        {
            Decode(result);
        }

        result.Finish();
    }

    private void Decode<TResp>(OperationResult<TResp> result)
    {
        // A missing body is read as empty bytes. For JSON, empty text cannot be parsed, so such a
        // reply ends as 500.
        byte[] reply = result.ResponseData ?? Array.Empty<byte>();
        try
        {
            if (IsJson)
            {
                result.Data = JsonSerializer.Deserialize<TResp>(Encoding.UTF8.GetString(reply), JsonReply);
            }
            else
            {
                // Any other content type is logged but still read as MessagePack. This test is
                // exact, so a MessagePack type with parameters added also logs the warning.
                if (!string.Equals(_contentType, ContentMsgpack, StringComparison.Ordinal))
                {
                    EngineLog.Log(LogType.Warning, "[Online] Don't know how to deserialize cloud function response: " + _contentType);
                }

                result.Data = MessagePackCodec.Deserialize<TResp>(reply);
            }
        }
        catch (Exception e) when (e is JsonException or global::MessagePack.MessagePackSerializationException or NotSupportedException)
        {
            // A 200 whose body cannot be read is not a success: the caller sees a server error and no data.
            EngineLog.Log(LogType.Warning, "[Online] Cannot decode the reply of " + _url + ": " + e.Message);
            result.Code = 500;
        }
    }

    /// <summary>
    /// Looked up on each use, so calls switch from the shared codec to the core's own as soon as a
    /// core exists.
    /// </summary>
    private static global::Framework.Online.MessagePack.MessagePackHelper MessagePackCodec =>
        OnlineCore.Instance ? OnlineCore.Instance!.MessagePack : SharedCodec;

    private static readonly global::Framework.Online.MessagePack.MessagePackHelper SharedCodec = new();
}
