/*
 * Links social-network ids to profile ids and asks for a client's content patch, over two game-API
 * services. IdMapperService has void methods that build the request and start the coroutine
 * themselves, and enumerator methods for callers that run it on their own; both go through Run to
 * PostAndDecode. PatchService offers the same two ways in, but posts and decodes in its own
 * coroutine. Answers reach the caller through the OperationResult passed in.
 */
using System.Collections;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Leaderboard;

public sealed class SetIDMappingAnswer
{
    [MessageKey("count")]
    public int Count;
}

public sealed class GetIDMappingAnswer
{
    [MessageKey("map")]
    public Dictionary<string, string>? IdMapping;
}

public sealed class PatchServiceAnswer
{
    [MessageKey("patch")]
    public string? Patch;
}

/// <summary>The back end's map from social-network ids ("{network}-{user id}") to profile ids (game-API service "idmapper").</summary>
public sealed class IdMapperService : TrackedService<IdMapperService>
{
    public const string Service = "idmapper";

    public sealed class SetIDMappingRequest
    {
        [MessageKey("game_id")]
        public string? GameId;

        [MessageKey("social_id")]
        public string? SocialId;
    }

    public sealed class GetIDMappingRequest
    {
        [MessageKey("social_ids")]
        public List<string>? Ids;
    }

    /// <summary>Registers the pair; an empty id fails with 400 and sends nothing.</summary>
    public void RegisterIdMapping(string socialId, string gameId, OperationResult<SetIDMappingAnswer>? result)
    {
        // This check runs before any coroutine starts, so with a bad id the result is already
        // finished when the method returns.
        if (string.IsNullOrEmpty(gameId) || string.IsNullOrEmpty(socialId))
        {
            // Nothing was registered, so the caller must not see success.
            EngineLog.Log(LogType.Warning, "[Online] Id mapping needs a social id and a game id", this);
            result?.Finish(400, result.Data);
            return;
        }

        StartRoutine(SetIdMap(new SetIDMappingRequest { SocialId = socialId, GameId = gameId }, result!));
    }

    /// <summary>
    /// Wraps the id in a one-element list, so a single lookup gets the same map answer as the list
    /// overload.
    /// </summary>
    public void GetIdMapping(string socialId, OperationResult<GetIDMappingAnswer> result) =>
        StartRoutine(GetIdsMapping(new GetIDMappingRequest { Ids = new List<string> { socialId } }, result));

    public void GetIdMapping(List<string> socialIds, OperationResult<GetIDMappingAnswer> result) =>
        StartRoutine(GetIdsMapping(new GetIDMappingRequest { Ids = socialIds }, result));

    public IEnumerator SetIdMap(SetIDMappingRequest req, OperationResult<SetIDMappingAnswer> result) => Run("/socialmap-set", req, result);

    /// <summary>
    /// Yield on this form to wait for the answer inside another coroutine; GetIdMapping starts it
    /// and returns.
    /// </summary>
    public IEnumerator GetIdsMapping(GetIDMappingRequest req, OperationResult<GetIDMappingAnswer> result) => Run("/socialmap-get", req, result);

    private IEnumerator Run<TReq, TResp>(string path, TReq req, OperationResult<TResp> result) => PostAndDecode(Service, path, req, result);
}

/// <summary>Asks which content patch applies to a client version (game-API service "patcher").</summary>
public sealed class PatchService : TrackedService<PatchService>
{
    public const string Service = "patcher";

    /// <summary>
    /// Returns before the answer arrives, so read res only after it has finished.
    /// </summary>
    public void GetPatch(OperationResult<PatchServiceAnswer> res, string version) => StartRoutine(IGetPatch(res, version));

    public IEnumerator IGetPatch(OperationResult<PatchServiceAnswer> result, string version)
    {
        // Thrown when the enumerator is first advanced, before anything is sent.
        ArgumentNullException.ThrowIfNull(result);
        // Pauses for one step, so the request is built on the next advance and not in the one that
        // starts the coroutine.
        yield return null;
        var parameters = new RequestParams
        {
            Url = MakeGameApiUrl(Service, "/client"),
            Method = HttpMethods.Post,
            Body = MessagePack.Serialize(new Dictionary<string, string?> { ["version"] = version }),
        };
        yield return StartRoutine(RunRequest(parameters, result, typeof(Dictionary<string, string>), typeof(PatchServiceAnswer)));
        // A failed request skips decoding but still reaches Finish, so the caller is told either
        // way.
        if (result.Successful)
        {
            result.Data = MessagePack.DeserializeResponse<PatchServiceAnswer>(result.ResponseData ?? []);
        }

        result.Finish();
    }
}
