namespace Framework.Online;

/// <summary>The service component on which cloud-function calls run.</summary>
public sealed class CloudFunctionService : ServiceComponent<CloudFunctionService>
{
    public const string NamedPrefix = "tsr-";

    /// <summary>Calls a function by name (POST, MessagePack) with a callback; 421 at once when no service exists.</summary>
    public static void CallCore<TReq, TResp>(string functionName, TReq request, Action<OperationResult<TResp>>? callback)
    {
        var result = new OperationResult<TResp>(callback);
        var function = new CloudFunction(functionName);
        CloudFunctionService? service = Instance;
        if (service is null || !service)
        {
            result.Code = 421;
            result.Finish();
            return;
        }

        service.StartRoutine(function.Call(request, result));
    }

    /// <summary>Calls the function "tsr-" + name.</summary>
    public static void CallNamed<TReq, TResp>(string functionName, TReq request, Action<OperationResult<TResp>>? callback) =>
        CallCore(NamedPrefix + functionName, request, callback);
}
