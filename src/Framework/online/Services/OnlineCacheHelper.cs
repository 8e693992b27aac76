/*
 * Answers reads of profiles, clubs, scores, ranks and counts from expiring caches and asks the
 * online services only for the rest. The queries are coroutines, so they hand results back by
 * filling a list or dictionary that the caller passes in. Most follow one path: split the keys
 * into cached and missing, stop if nothing is missing, call the service, check the reply with
 * Answered, then store each answer in both the caller's collection and the cache. Suffix builds
 * the part of a cache name that keeps boards, versions and countries apart.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Framework.Online.Leaderboard;
using Framework.Online.Player;
using Tessaro.Engine;

namespace Framework.Online.Caching;

/// <summary>
/// Cache-first queries in front of the most frequent online reads: each takes what its expiring cache
/// holds, asks the service only for what is missing and caches the answers. Cache names hold every
/// parameter that changes an answer (board, version, country; the search's leaderboard reference), so one
/// board's answer is never served for another.
/// </summary>
public static class OnlineCacheHelper
{
    public const string LogCategory = "Online";

    /// <summary>
    /// Lets a profile type hold its data in public fields, which the serializer ignores by default,
    /// and matches property names whatever their case.
    /// </summary>
    private static readonly JsonSerializerOptions ProfileJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Profiles are appended in the order of the internal dictionary, not of entries, and empty or
    /// failed ones are left out, so callers must not match results to ids by position.
    /// </summary>
    public static IEnumerator GetPlayers<T>(IEnumerable<string> entries, List<T> resultPlayers)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(resultPlayers);
        var cache = TempCache<string, T?>.Get("GetPlayers", 300);
        // A null value marks an id whose profile came back without content. It is cached like a
        // real one but not added to resultPlayers.
        var found = new Dictionary<string, T?>();
        var missing = new List<string>();
        Log.TraceCategory(LogCategory, "GetPlayers: Check cache.");
        cache.GetAll(entries, found, missing);
        Log.TraceCategory(LogCategory, "GetPlayers: Found {0} in cache.", found.Count);
        if (missing.Count > 0)
        {
            Log.TraceCategory(LogCategory, "GetPlayers: Requesting {0} profiles online.", missing.Count);
            var result = new BatchOperationResult<Blob>();
            // The login is awaited only when something must be requested; a call answered from the
            // cache alone does not depend on it.
            yield return WaitForLogin();
            yield return ServiceComponent<ProfileService>.Instance!.GetProfiles(missing, result);
            if (result.Code == 200 && result.Data is null)
            {
                Log.ErrorCategory(LogCategory, "GetPlayers: Request successful but the reply carried no data.");
                yield break;
            }

            if (result.Code == 200)
            {
                Log.TraceCategory(LogCategory, "GetPlayers: Request successful ! Retrieved {0} profiles.", result.Data!.Count);
                foreach (Blob blob in result.Data)
                {
                    try
                    {
                        // The id is the blob name without its last eight characters: "p4212345678"
                        // gives "p42". The name must have at least eight, since the catch below
                        // handles only failures of the JSON step.
                        string id = blob.Name![..^8];
                        if (blob.Content is { Length: > 0 } content)
                        {
                            // Content that is the JSON literal null gives no profile, so the id is
                            // not entered in found and is neither returned nor cached.
                            if (JsonSerializer.Deserialize<T>(Encoding.UTF8.GetString(content), ProfileJson) is { } profile)
                            {
                                found[id] = profile;
                            }
                        }
                        else
                        {
                            found[id] = null;
                        }
                    }
                    catch (Exception e) when (e is JsonException or NotSupportedException)
                    {
                        // One unreadable profile costs only itself: the loop goes on, and as the
                        // id is not cached from this reply, a later call can ask for it again.
                        Log.ErrorCategory(LogCategory, "GetPlayers: Exception during deserialization " + typeof(T).Name + ":\n" + e);
                    }
                }
            }
            else
            {
                // A failed request does not end the method; the code below still hands over the
                // profiles that the cache held.
                Log.ErrorCategory(LogCategory, "GetPlayers: Request failure code:" + result.Code);
            }
        }

        var empty = new StringBuilder();
        int emptyCount = 0;
        foreach (KeyValuePair<string, T?> pair in found)
        {
            if (pair.Value is not null)
            {
                resultPlayers.Add(pair.Value);
            }
            else
            {
                emptyCount++;
                empty.Append(pair.Key).Append('\n');
            }

            cache.Put(pair.Key, pair.Value);
        }

        if (emptyCount > 0)
        {
            Log.WarningCategory(LogCategory, "GetPlayers: Retrieved {0} empty profiles.\nNullProfiles:\n{1}", emptyCount, empty.ToString());
        }
    }

    public static IEnumerator GetClubs(List<string> entries, List<Group> resultClubs, bool forceRefresh, BatchOperationResult<Group>? results, string? leaderboardName, bool useLeaderboardV2)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(resultClubs);
        // Board and version are part of the name because the request carries them too: "weekly" in
        // the second version gives "GetClubs|weekly|v2".
        var cache = TempCache<string, Group>.Get("GetClubs" + Suffix(leaderboardName, useLeaderboardV2, null), 600);
        var missing = new List<string>();
        if (forceRefresh)
        {
            // A forced refresh skips only the reading of the cache; the answers are still stored
            // below, so later calls profit from them.
            missing.AddRange(entries);
        }
        else
        {
            Log.TraceCategory(LogCategory, "GetClubs: Check cache for {0} groups", entries.Count);
            cache.GetAll(entries, resultClubs, missing);
            Log.TraceCategory(LogCategory, "GetClubs: Found {0}/{1} in cache.", resultClubs.Count, entries.Count);
        }

        if (missing.Count == 0)
        {
            yield break;
        }

        // The caller's results object is used only when a request is made; if the cache holds all
        // clubs, the method has already ended and left it untouched.
        results ??= new BatchOperationResult<Group>();
        Log.TraceCategory(LogCategory, "GetClubs: Requesting {0} clubs online.", missing.Count);
        yield return WaitForLogin();
        GroupService groups = ServiceComponent<GroupService>.Instance!;
        yield return groups.StartRoutine(groups.GetGroups(missing, results, leaderboardName, useLeaderboardV2, false));
        if (!Answered(results, "GetClubs: Request failure code:", "GetClubs: failure. results.Data is null."))
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetClubs: Request successful ! Retrieved {0} clubs.", results.Data!.Count);
        foreach (Group group in results.Data)
        {
            // Fetched clubs come after the cached ones, so the list does not follow the order of
            // entries.
            resultClubs.Add(group);
            cache.Put(group.GroupId!, group);
        }
    }

    /// <summary>
    /// Club scores are player scores of another board: "weekly" becomes "weeklyClan", and the keys
    /// are club ids instead of profile ids.
    /// </summary>
    public static IEnumerator GetClubScores(string leaderboardName, IEnumerable<string> entries, Dictionary<string, LeaderboardScore> leaderboardScores, RetryOptions? retryOptions) =>
        GetScores(leaderboardName + "Clan", entries, leaderboardScores, retryOptions);

    public static IEnumerator GetClubScoresV2(string leaderboardName, IEnumerable<string> entries, Dictionary<string, LeaderboardScore> leaderboardScores, RetryOptions? retryOptions) =>
        GetScoresV2(leaderboardName + "Clan", entries, leaderboardScores, retryOptions, null);

    /// <summary>
    /// GetScores and UpdateCacheForScore both get their cache here, so they must agree on this
    /// name. The second version's scores sit in caches with a longer name and are not reached
    /// through it.
    /// </summary>
    public static TempCache<string, LeaderboardScore> GetScoreCache(string leaderboardName) =>
        CacheHelper.Get<string, LeaderboardScore>("GetScores_" + leaderboardName, 10);

    /// <summary>
    /// Puts a score already known to the caller in the cache, so GetScores can return it without a
    /// request until it expires.
    /// </summary>
    public static void UpdateCacheForScore(string leaderboardName, string profileID, LeaderboardScore score) => GetScoreCache(leaderboardName).Put(profileID, score);

    public static IEnumerator GetScores(string leaderboardName, IEnumerable<string> entries, Dictionary<string, LeaderboardScore> leaderboardScores, RetryOptions? retryOptions)
    {
        // Cached scores are in leaderboardScores from this point on, and they stay there even if
        // the request below fails.
        List<string> missing = FromCache(GetScoreCache(leaderboardName), leaderboardName, entries, leaderboardScores);
        if (missing.Count == 0)
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetScores: Requesting " + missing.Count + " scores.");
        var result = new OperationResult<LeaderboardScorePack>();
        if (retryOptions is not null)
        {
            result.ApplyRetryOptions(retryOptions);
        }

        yield return WaitForLogin();
        LeaderboardService service = ServiceComponent<LeaderboardService>.Instance!;
        yield return service.StartRoutine(service.GetPlayers(leaderboardName, missing, result));
        if (!Answered(result, "GetScores: failure. Code:", "GetScores: failure. results.Data is null."))
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetScores: success. Retrieved " + (result.Data!.Scores?.Count ?? 0) + " scores.");
        TempCache<string, LeaderboardScore> cache = GetScoreCache(leaderboardName);
        // A reply without a list counts as success with no rows. Players that the reply leaves out
        // are not cached, so the next call asks for them again.
        foreach (LeaderboardScore score in result.Data.Scores ?? [])
        {
            leaderboardScores[score.UserId!] = score;
            cache.Put(score.UserId!, score);
        }
    }

    public static IEnumerator GetScoresV2(string leaderboardName, IEnumerable<string> entries, Dictionary<string, LeaderboardScore> leaderboardScores, RetryOptions? retryOptions, string? country)
    {
        // The board is already in the first part of the name, hence the null. "weekly" with
        // country "FR" gives "GetScores_weekly|v2|FR", and without a country
        // "GetScores_weekly|v2".
        TempCache<string, LeaderboardScore> cache = CacheHelper.Get<string, LeaderboardScore>("GetScores_" + leaderboardName + Suffix(null, true, country), 10);
        List<string> missing = FromCache(cache, leaderboardName, entries, leaderboardScores);
        if (missing.Count == 0)
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetScores: Requesting " + missing.Count + " scores.");
        var result = new OperationResult<List<LeaderboardEntityObject>>();
        if (retryOptions is not null)
        {
            result.ApplyRetryOptions(retryOptions);
        }

        yield return WaitForLogin();
        LeaderboardServiceV2 service = ServiceComponent<LeaderboardServiceV2>.Instance!;
        yield return service.StartRoutine(service.GetRanksByIds(new GetRanksByIdsQuery { LeaderboardName = leaderboardName, Ids = missing, Country = country }, result));
        if (!Answered(result, "GetScores: failure. Code:", "GetScores: failure. results.Data is null."))
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetScores: success. Retrieved " + result.Data!.Count + " scores.");
        foreach (LeaderboardEntityObject row in result.Data)
        {
            // Rows are converted to the first interface's type, so callers read both versions
            // alike. The second version's rows have no cheater flag, so Cheater stays false here.
            var score = new LeaderboardScore { Metadata = row.Metadata, Rank = row.Rank, Score = row.Score, UserId = row.EntityId };
            leaderboardScores[row.EntityId!] = score;
            cache.Put(row.EntityId!, score);
        }
    }

    /// <summary>The filters as "{field}{operator}{value}" joined with "&amp;&amp;"; none without filters.</summary>
    public static string? GetGroupQueryId(GroupQuery query) =>
        query.Filters is { Count: > 0 } filters ? string.Join("&&", filters.Select(f => f.Field + f.Operator + f.Value)) : null;

    /// <summary>
    /// Caches whole query results rather than single clubs, so only a query with the same filters,
    /// leaderboard reference and version is answered from the cache.
    /// </summary>
    public static IEnumerator GetJoinableClubs(GroupQuery groupQuery, List<Group> groupsFound)
    {
        ArgumentNullException.ThrowIfNull(groupQuery);
        ArgumentNullException.ThrowIfNull(groupsFound);
        var cache = TempCache<string, BatchOperationResult<Group>>.Get("GetJoinableClubs", 300);
        var result = new BatchOperationResult<Group>();
        Log.TraceCategory(LogCategory, "GetJoinableClubs: Preparing fetch request.");
        // The id names the filters; the leaderboard reference and its version change the answer too.
        string key = GetGroupQueryId(groupQuery) + Suffix(groupQuery.MainLdbRef, groupQuery.IsV2, null);
        Log.TraceCategory(LogCategory, "GetJoinableClubs: Check cache data.");
        // A query without filters has a null id, which adds nothing to the key: with reference
        // "weekly" in the second version the key is "|weekly|v2".
        if (cache.TryGet(key, out BatchOperationResult<Group>? cached) && cached is not null)
        {
            Log.TraceCategory(LogCategory, "GetJoinableClubs: Entry found in cache with the exact same criteria !");
            // Copying the cached code and data into result lets the check at the end serve both
            // the cached and the fetched case.
            result.Finish(cached.Code, cached.Data);
        }
        else
        {
            Log.TraceCategory(LogCategory, "GetJoinableClubs: No cache found, requesting online...");
            var policy = new RetryOptions { MaxRetries = 3, BaseRetryDelay = 1f, Incrementer = RetryOptions.NoopIncrementer };
            yield return WaitForLogin();
            GroupService groups = ServiceComponent<GroupService>.Instance!;
            yield return groups.StartRoutine(groups.QueryGroups(groupQuery, result, policy));
            if (Answered(result, "GetJoinableClubs: failure. Code:", "GetJoinableClubs: failure. results.Data is null."))
            {
                Log.TraceCategory(LogCategory, "GetJoinableClubs: success. Retrieved " + result.Data!.Count + " clubs.");
                // Stored only after Answered accepts the reply, so a failure is not cached and the
                // next call tries again.
                cache.Put(key, result);
            }
            else if (result.Successful)
            {
                yield break;
            }
        }

        // A failed request also arrives here and adds nothing. AddRange copies the entries, so the
        // caller does not receive the cached list itself.
        if (result.Successful && result.Data is not null)
        {
            groupsFound.AddRange(result.Data);
        }
    }

    /// <summary>
    /// Finds the rank each club score would have, keyed by score, so clubs with equal scores share
    /// one entry.
    /// </summary>
    public static IEnumerator GetClubRank(string leaderboardName, IEnumerable<long> scores, Dictionary<long, int> clubRanks)
    {
        string board = leaderboardName + "Clan";
        var cache = TempCache<long, int>.Get("GetClubRank" + Suffix(board, false, null), 15);
        List<long> missing = RanksFromCache(cache, scores, clubRanks);
        if (missing.Count == 0)
        {
            yield break;
        }

        var result = new OperationResult<LeaderboardScoreRanks>();
        LeaderboardService service = ServiceComponent<LeaderboardService>.Instance!;
        yield return service.StartRoutine(service.GetRanks(board, missing, result));
        // A failed request is logged as a trace here, while a successful reply without data is
        // still an error.
        if (!Answered(result, "GetClubRank: failure. Code:", "GetClubRank: failure. results.Data is null.", failureIsTrace: true))
        {
            yield break;
        }

        Log.TraceCategory(LogCategory, "GetClubRank: success. Retrieved " + (result.Data!.Ranks?.Count ?? 0) + " ranks.");
        // MakeMapping leaves out scores that the reply does not rank; they appear neither in
        // clubRanks nor in the cache, so callers must expect missing keys.
        foreach (KeyValuePair<long, long> pair in result.Data.MakeMapping())
        {
            // Ranks arrive as long but are kept as int, so a rank has to fit in an int.
            clubRanks[pair.Key] = (int)pair.Value;
            cache.Put(pair.Key, (int)pair.Value);
        }
    }

    public static IEnumerator GetClubRankV2(string leaderboardName, IEnumerable<long> scores, Dictionary<long, int> clubRanks, string? clubCountry)
    {
        string board = leaderboardName + "_clan";
        // Country is part of the name because the same score can rank differently in each:
        // "weekly" with "FR" gives "GetClubRank|weekly_clan|v2|FR".
        var cache = TempCache<long, int>.Get("GetClubRank" + Suffix(board, true, clubCountry), 15);
        List<long> missing = RanksFromCache(cache, scores, clubRanks);
        if (missing.Count == 0)
        {
            yield break;
        }

        var result = new OperationResult<GetRanksByScoresAnswer>();
        LeaderboardServiceV2 service = ServiceComponent<LeaderboardServiceV2>.Instance!;
        yield return service.StartRoutine(service.GetRanksByScores(new GetRanksByScoresQuery { LeaderboardName = board, Scores = missing, Country = clubCountry }, result));
        // The extra condition makes a reply without a rank table count as no data. The line below
        // relies on it when it reads Ranks without a null check.
        if (!Answered(result, "GetClubRank: failure. Code:", "GetClubRank: failure. result.Data is null.", failureIsTrace: true, static data => data.Ranks is not null))
        {
            yield break;
        }

        Dictionary<long, long> ranks = result.Data!.Ranks!;

        Log.TraceCategory(LogCategory, "GetClubRank: success. Retrieved " + ranks.Count + " ranks.");
        foreach (KeyValuePair<long, long> pair in ranks)
        {
            clubRanks[pair.Key] = (int)pair.Value;
            cache.Put(pair.Key, (int)pair.Value);
        }
    }

    /// <summary>
    /// The list stands in for a return value: one count is added on success and none on failure, so
    /// callers should check that it has grown before reading it.
    /// </summary>
    public static IEnumerator GetActiveCountInLeaderboard(string leaderboardName, List<int> activePlayerCount)
    {
        var cache = TempCache<string, int>.Get("GetActiveCountInLeaderboard", 15);
        Log.TraceCategory(LogCategory, "GetActiveCountInLeaderboard: Check cache data.");
        if (cache.TryGet(leaderboardName, out int count))
        {
            Log.TraceCategory(LogCategory, "GetActiveCountInLeaderboard: Found in cache. (activeCount=" + count + ")");
            activePlayerCount.Add(count);
            yield break;
        }

        var result = new OperationResult<LeaderboardScorePack>();
        Log.TraceCategory(LogCategory, "GetActiveCountInLeaderboard: Value was not found in cache, requesting online...");
        LeaderboardService service = ServiceComponent<LeaderboardService>.Instance!;
        // Asks for a single row from score 0 and takes that row's rank as the count: a row with
        // rank 57 gives 57 active entries.
        yield return service.StartRoutine(service.Query(new LeaderboardQuery { Name = leaderboardName, Count = 1, Score = 0 }, result));
        // The tests run from the outside in, each relying on the one before; whichever matches
        // only logs, so nothing is cached or added.
        if (!result.Successful)
        {
            Log.TraceCategory(LogCategory, "GetActiveCountInLeaderboard: failure. Code:" + result.Code);
        }
        else if (result.Data is null)
        {
            Log.ErrorCategory(LogCategory, "GetActiveCountInLeaderboard: online returned inconsistent value: result.Data is null.");
        }
        else if (result.Data.Scores is null)
        {
            Log.ErrorCategory(LogCategory, "GetActiveCountInLeaderboard: online returned inconsistent value: result.Data.Scores is null.");
        }
        else if (result.Data.Scores.Count == 0)
        {
            Log.ErrorCategory(LogCategory, "GetActiveCountInLeaderboard: online returned inconsistent value: result.Data.Scores.Count == 0");
        }
        else
        {
            // One row was asked for, so one pass is expected; its rank is both cached under the
            // board's name and handed to the caller.
            foreach (LeaderboardScore score in result.Data.Scores)
            {
                cache.Put(leaderboardName, (int)score.Rank);
                activePlayerCount.Add((int)score.Rank);
            }
        }
    }

    /// <summary>
    /// The one check after a query: a failed reply logs its code after <paramref name="failure"/> (as an error,
    /// or as a trace for the club-rank queries), and a successful
    /// reply without the data the query needs logs <paramref name="noData"/> as an error. Either ends the query.
    /// </summary>
    private static bool Answered<TData>(OperationResult<TData> result, string failure, string noData, bool failureIsTrace = false, Func<TData, bool>? complete = null)
        where TData : class
    {
        if (!result.Successful)
        {
            if (failureIsTrace)
            {
                Log.TraceCategory(LogCategory, failure + result.Code);
            }
            else
            {
                Log.ErrorCategory(LogCategory, failure + result.Code);
            }

            return false;
        }

        // The null test comes first, so complete is only given data that exists; without a
        // complete function, any non-null data is enough.
        if (result.Data is null || (complete != null && !complete(result.Data)))
        {
            Log.ErrorCategory(LogCategory, noData);
            return false;
        }

        return true;
    }

    private static IEnumerator WaitForLogin()
    {
        // Looks again every tenth of a second and has no time limit, so a query that needs the
        // network stays pending until a login. When already logged in, it ends without waiting.
        while (!OnlineCore.LoggedIn)
        {
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>
    /// Each part is added only when present: "weekly", true and "FR" give "|weekly|v2|FR", while
    /// null, false and null give an empty text. A change here renames the caches, so entries under
    /// the old names are no longer found.
    /// </summary>
    private static string Suffix(string? board, bool v2, string? country) =>
        (board is null ? string.Empty : "|" + board) + (v2 ? "|v2" : string.Empty) + (country is null ? string.Empty : "|" + country);

    private static List<string> FromCache(TempCache<string, LeaderboardScore> cache, string leaderboardName, IEnumerable<string> entries, Dictionary<string, LeaderboardScore> leaderboardScores)
    {
        if (string.IsNullOrEmpty(leaderboardName))
        {
            // FromCache runs inside iterators, so this exception appears when the query's routine
            // first advances, not when the query is called.
            throw new ArgumentException("A leaderboard name is needed.", nameof(leaderboardName));
        }

        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(leaderboardScores);
        // A separate dictionary keeps the logged number to what the cache gave. The copy below
        // overwrites equal keys in the caller's dictionary and leaves its other entries alone.
        var cached = new Dictionary<string, LeaderboardScore>();
        var missing = new List<string>();
        cache.GetAll(entries, cached, missing);
        Log.TraceCategory(LogCategory, "GetScores: Found " + cached.Count + " entries in cache.");
        foreach (KeyValuePair<string, LeaderboardScore> pair in cached)
        {
            leaderboardScores[pair.Key] = pair.Value;
        }

        return missing;
    }

    /// <summary>
    /// Copies known ranks into clubRanks and returns the scores still to be asked for; an empty
    /// list tells both rank queries to stop without a request.
    /// </summary>
    private static List<long> RanksFromCache(TempCache<long, int> cache, IEnumerable<long> scores, Dictionary<long, int> clubRanks)
    {
        var cached = new Dictionary<long, int>();
        var missing = new List<long>();
        Log.TraceCategory(LogCategory, "GetClubRank: Check cache data.");
        cache.GetAll(scores, cached, missing);
        if (cached.Count > 0)
        {
            Log.TraceCategory(LogCategory, "GetClubRank: Found " + cached.Count + " entries in cache.");
            foreach (KeyValuePair<long, int> pair in cached)
            {
                clubRanks[pair.Key] = pair.Value;
            }
        }

        if (missing.Count > 0)
        {
            Log.TraceCategory(LogCategory, "GetClubRank: " + missing.Count + " were not found in cache, requesting online...");
        }

        return missing;
    }
}
