/*
 * Sends counter requests to the game API as coroutines. Each public method checks its message and
 * passes it with a path to Run, which posts it and decodes the reply into the same type. The reply
 * lands in result.Data, so the request object is not updated. Nothing is sent until the returned
 * enumerator is run.
 */
using System.Collections;
using Framework.Online.Tracking;

namespace Framework.Online.Leaderboard;

/// <summary>The client of the back end's counters (game-API service "counters").</summary>
public sealed class CounterService : TrackedService<CounterService>
{
    public const string Service = "counters";
    public const string LogCategory = "CounterService";

    /// <summary>
    /// The Value pattern also rejects a null contrib, so the field reads after it are reached only
    /// with an object.
    /// </summary>
    public IEnumerator Contribute(Contribution contrib, OperationResult<Contribution>? result) =>
        Run("Contribute", "/contribute", contrib, contrib is { Value: not 0 } && !string.IsNullOrEmpty(contrib.ItemId) && !string.IsNullOrEmpty(contrib.Category), result);

    /// <summary>
    /// A null setscore makes the first test false, which stops &amp;&amp; before setscore.Category
    /// is read. A Value of 0 is accepted, unlike in Contribute.
    /// </summary>
    public IEnumerator SetScore(ScoreSetRqObj setscore, OperationResult<ScoreSetRqObj>? result) =>
        Run("SetScore", "/set", setscore, !string.IsNullOrEmpty(setscore?.ItemId) && !string.IsNullOrEmpty(setscore.Category), result);

    public IEnumerator GetItem(GetItem getItem, OperationResult<GetItem>? result) =>
        Run("GetItem", "/item", getItem, !string.IsNullOrEmpty(getItem?.ItemId) && !string.IsNullOrEmpty(getItem.Category), result);

    public IEnumerator GetRange(GetRange getRange, OperationResult<GetRange>? result) =>
        Run("GetRange", "/range", getRange, getRange is { Count: not 0 } && !string.IsNullOrEmpty(getRange.Category), result);

    public IEnumerator GetScoreRange(GetScoreRange getScoreRange, OperationResult<GetScoreRange>? result) =>
        Run("GetScoreRange", "/range/score", getScoreRange, !string.IsNullOrEmpty(getScoreRange?.Category), result);

    public IEnumerator GetCount(GetCount getCount, OperationResult<GetCount>? result) =>
        Run("GetCount", "/count", getCount, !string.IsNullOrEmpty(getCount?.Category), result);

    private IEnumerator Run<T>(string operation, string path, T? message, bool valid, OperationResult<T>? result)
    {
        if (!valid)
        {
            Log.WarningCategory(LogCategory, "Running " + operation + " request with bad data");
            if (result is not null)
            {
                result.Code = 400;
                result.Finish();
            }

            yield break;
        }

        // Inside an iterator this throws when the coroutine is first advanced, not when the public
        // method is called.
        ArgumentNullException.ThrowIfNull(result);
        var parameters = new RequestParams { Url = MakeGameApiUrl(Service, path), Method = HttpMethods.Post, Body = MessagePack.Serialize(message) };
        yield return StartRoutine(RunRequest(parameters, result, typeof(T), typeof(T)));
        if (result.Successful)
        {
            // Decoded before Finish so that Data is in place when completion is signalled.
            result.Data = MessagePack.DeserializeResponse<T>(result.ResponseData ?? []);
        }

        result.Finish();
    }
}
