using System.Collections;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Profanity;

/// <summary>
/// Has a text examined by the cloud function "tsr-blacklisted-words" (JSON) and keeps trying, with a pause
/// that doubles between passes, until an answer comes. The request and answer records belong to the
/// player-account layer, which names them as the type arguments.
/// </summary>
public sealed class ProfanityService : TrackedService<ProfanityService>
{
    private static readonly CloudFunction _blacklistedWords = new("tsr-blacklisted-words", HttpMethods.Post, CloudFunction.ContentJson);

    public static string FunctionUrl => _blacklistedWords.Url;

    /// <summary>One pass: up to two attempts 10 s apart; on failure the next pass starts after <paramref name="retryDelay"/> s of game time.</summary>
    public IEnumerator CheckForProfanity<TReq, TResp>(TReq profanityReq, OperationResult<TResp>? result, float retryDelay)
    {
        result ??= new OperationResult<TResp>();
        var inner = new OperationResult<TResp>();
        inner.ApplyRetryOptions(new RetryOptions { MaxRetries = 2, BaseRetryDelay = 10f, Incrementer = RetryOptions.NoopIncrementer });
        yield return StartRoutine(_blacklistedWords.Call(profanityReq, inner));
        result.Code = inner.Code;
        if (inner.Successful)
        {
            result.Data = inner.Data;
            result.Finish();
            yield break;
        }

        yield return new WaitForSeconds(retryDelay);
        StartRoutine(CheckForProfanity(profanityReq, result, retryDelay * 2f));
    }
}
