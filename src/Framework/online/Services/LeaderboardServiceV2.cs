/*
 * Registers, increments and reads scores through the second leaderboard interface. Each public
 * method only picks the path, checks the fields it cannot do without and hands over to Run, which
 * does the sending, decoding, logging and finishing for them all. Reads have their reply decoded
 * into Data; the two writes report only success or failure.
 */
using System.Collections;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Leaderboard;

/// <summary>The client of the second leaderboard interface (game-API service "leaderboardv2").</summary>
public sealed class LeaderboardServiceV2 : TrackedService<LeaderboardServiceV2>
{
    public const string Service = "leaderboardv2";
    public const string FailureCategory = "NewLeaderboardService";

    /// <summary>
    /// The check is evaluated when this method is called, while Run serializes the request once its
    /// routine starts; a change to update in between is sent without a new check. Only the board
    /// name is checked, so a missing entity id does not stop the request.
    /// </summary>
    public IEnumerator RegisterScore(RegisterScoreQuery update, OperationResult<object>? result) =>
        Run<RegisterScoreQuery, object>("RegisterScore", "/registerscore", update, !string.IsNullOrEmpty(update?.LeaderboardName), result, false, FailureCategory, "RegisterScore success");

    public IEnumerator IncrementScore(IncrementScoreQuery update, OperationResult<object>? result) =>
        Run<IncrementScoreQuery, object>("IncrementScore", "/incrementscore", update, !string.IsNullOrEmpty(update?.LeaderboardName), result, false, FailureCategory, "IncrementScore success");

    public IEnumerator GetRanksRange(LeaderboardRangeQuery query, OperationResult<List<LeaderboardEntityObject>>? result) =>
        Run("GetRanksRange", "/getrange", query, !string.IsNullOrEmpty(query?.LeaderboardName), result, true, "GetRanksRange", "Success Request");

    /// <summary>
    /// An empty id list counts as a bad request, so callers with nothing to ask should not call. A
    /// null query is caught by the first half of the condition, which keeps query.Ids from being
    /// read.
    /// </summary>
    public IEnumerator GetRanksByIds(GetRanksByIdsQuery query, OperationResult<List<LeaderboardEntityObject>>? result) =>
        Run("GetRanksByIds", "/getranksbyids", query, !string.IsNullOrEmpty(query?.LeaderboardName) && query.Ids is { Count: > 0 }, result, true, "GetRanksByIds", "Success Request");

    public IEnumerator GetRanksByScores(GetRanksByScoresQuery query, OperationResult<GetRanksByScoresAnswer>? result) =>
        Run("GetRanksByScores", "/getranksbyscore", query, !string.IsNullOrEmpty(query?.LeaderboardName) && query.Scores is { Count: > 0 }, result, true, "GetRanksByScores", "Success Request");

    /// <summary>
    /// The country key is present even when country is null; only the board id is required.
    /// </summary>
    public IEnumerator GetLeaderboardCount(string leaderboardId, string? country, OperationResult<LeaderboardCountAnswer>? result) =>
        Run("GetLeaderboardCount", "/getcount", new Dictionary<string, string?> { ["ldb_name"] = leaderboardId, ["country"] = country },
            !string.IsNullOrEmpty(leaderboardId), result, true, "GetLeaderboardCount", "Success Request");

    private IEnumerator Run<TReq, TResp>(string operation, string path, TReq? request, bool valid, OperationResult<TResp>? result, bool decode, string traceCategory, string trace)
    {
        if (!valid)
        {
            // A bad request ends here without reaching the network: a warning names the operation,
            // and a result, if given, is finished so that its owner is not left waiting.
            EngineLog.Log(LogType.Warning, "Bad request data in query " + operation, this);
            result?.Finish();
            yield break;
        }

        var parameters = new RequestParams { Url = MakeGameApiUrl(Service, path), Method = HttpMethods.Post, Body = MessagePack.Serialize(request) };
        // A caller may pass null when the outcome does not matter; the code below still needs a
        // result to read the code from.
        result ??= new OperationResult<TResp>();
        // A null response type goes with decode being false, the case of the two writes, whose
        // Data stays untouched here.
        yield return StartRoutine(RunRequest(parameters, result, typeof(TReq), decode ? typeof(TResp) : null));
        if (result.Successful)
        {
            if (decode)
            {
                result.Data = MessagePack.DeserializeResponse<TResp>(result.ResponseData ?? []);
            }

            Log.TraceCategory(traceCategory, trace);
        }
        else
        {
            Log.ErrorCategory(FailureCategory, operation + " failed with code : " + result.Code);
        }

        // Comes last, after Data is set and the outcome is logged, and is reached for success and
        // failure alike.
        result.Finish();
    }
}
