/*
 * Posts scores and reads rows and ranks through the first leaderboard interface, as coroutines
 * that put their outcome in an OperationResult given by the caller. PostScore goes through a cloud
 * function, while the other calls build a game-API request with Send, wait for it and then run
 * Decode. Decode must come after the request has ended, because it reads the response bytes, fills
 * Data and finishes the result.
 */
using System.Collections;
using Framework.Online.Tracking;

namespace Framework.Online.Leaderboard;

/// <summary>The client of the first leaderboard interface (game-API service "leaderboard" and the function "leaderboard-write").</summary>
public sealed class LeaderboardService : TrackedService<LeaderboardService>
{
    public const string LogId = "Online-LeaderboardService";
    public const string Service = "leaderboard";

    private static readonly CloudFunction PostScoreFunction = new("leaderboard-write");

    // Held for the class; nothing calls it and its messages are not fixed.
    private static readonly CloudFunction RankScoreFunction = new("leaderboard-rank-score");

    public static CloudFunction RankScore => RankScoreFunction;

    public IEnumerator PostScore(ScoreUpdate update, OperationResult<ScoreUpdate>? result)
    {
        // As this is an iterator, the check and the changes to update happen when the coroutine
        // first advances, not when PostScore is called.
        ArgumentNullException.ThrowIfNull(update);
        result ??= new OperationResult<ScoreUpdate>();
        // These lines change the caller's own object: a group left from an earlier post must not
        // go out with a player score, and a user id already set is kept.
        update.Group = null;
        update.ApplicationId = OnlineCore.ApplicationId;
        update.UserId ??= Core?.ProfileId;
        yield return StartRoutine(PostScoreFunction.Call(update, result));
        Log.DebugCategory(LogId, "Uploaded score {0} on {1} as {2}: {3}", update.Score, update.LeaderboardName, update.UserId, result.Code);
        QueueEvent(MakeEvent("ScoreUpdate", new Dictionary<string, object?>
        {
            ["leaderboardName"] = update.LeaderboardName,
            ["mode"] = (int)update.Mode,
            ["score"] = update.Score,
        }));
    }

    public IEnumerator PostGroupScore(ScoreUpdate update, OperationResult<ScoreUpdate> result)
    {
        ArgumentNullException.ThrowIfNull(update);
        update.ApplicationId = OnlineCore.ApplicationId;
        update.UserId ??= Core?.ProfileId;
        // Group goes out as the caller set it. Unlike in PostScore, result is required here, since
        // Send throws on null.
        yield return StartRoutine(Send("/group", update, result));
        Log.DebugCategory(LogId, "Uploaded group score {0} on {1} as {2}: {3}", update.Score, update.LeaderboardName, update.Group, result.Code);
        Decode(result);
    }

    public IEnumerator Query(LeaderboardQuery query, OperationResult<LeaderboardScorePack> result)
    {
        yield return StartRoutine(Send("/query", query, result));
        Decode(result);
    }

    public IEnumerator GetPlayers(string leaderboard, List<string> players, OperationResult<LeaderboardScorePack> result)
    {
        yield return StartRoutine(Send("/players", new NamesList(players) { Context = leaderboard }, result));
        Decode(result);
    }

    public IEnumerator GetRanks(string leaderboard, List<long> scores, OperationResult<LeaderboardScoreRanks> result)
    {
        // The same type is request and reply; Decode puts a new object in result.Data, and its
        // MakeMapping pairs the scores with their ranks.
        yield return StartRoutine(Send("/ranks", new LeaderboardScoreRanks { Name = leaderboard, Scores = scores, Ranks = null }, result));
        Decode(result);
    }

    private IEnumerator Send<TReq, TResp>(string path, TReq body, OperationResult<TResp> result)
    {
        // Send is not an iterator, so this check and the serialization run as soon as it is
        // called; the request itself runs only once the returned routine is started.
        ArgumentNullException.ThrowIfNull(result);
        var parameters = new RequestParams { Url = MakeGameApiUrl(Service, path), Method = HttpMethods.Post, Body = MessagePack.Serialize(body) };
        return RunRequest(parameters, result, typeof(TReq), typeof(TResp));
    }

    private void Decode<T>(OperationResult<T> result)
    {
        if (result.Successful)
        {
            // A missing body is decoded as an empty array, so the deserializer never receives
            // null.
            result.Data = MessagePack.DeserializeResponse<T>(result.ResponseData ?? []);
        }

        // Runs for failures too, and after Data is set, so whoever waits for the finish finds the
        // data in place.
        result.Finish();
    }
}
