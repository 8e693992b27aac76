/*
 * Logs the player in, loads players' profile blobs and searches players by nickname, with
 * coroutines that fill a result object handed in by the caller. Login and the search send nothing
 * until their enumerator is run; they then wait for RunRequest and call Finish on the result last.
 * Loading profiles makes no request of its own but passes on the routine of the storage that
 * StorageMapper gives.
 */
using System.Collections;
using Framework.Online.Identity;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;

namespace Framework.Online.Player;

/// <summary>The profile service's login and the profiles of players ("{pid}/profile" blobs of the Best storage).</summary>
public sealed class ProfileService : ServiceComponent<ProfileService>
{
    public static readonly string ServiceName = "profile";

    private IdentityService? _identityService;

    public override void InitComponent(ProfileService instance)
    {
        base.InitComponent(instance);
        _identityService = GetComponent<IdentityService>();
    }

    public IdentityService? Identity => _identityService;

    public IEnumerator Login(OperationResult<DummyObject>? result)
    {
        // A caller that passes null gets a private result here, so the steps below need no null
        // checks.
        result ??= new OperationResult<DummyObject>();
        var parameters = new RequestParams { Url = MakeGameApiUrl(ServiceName, "/login"), Method = HttpMethods.Post };
        yield return StartRoutine(RunRequest(parameters, result, null, typeof(DummyObject)));
        result.Finish();
    }

    /// <summary>
    /// Turns ids into blob names, so "p7" becomes "p7/profile". This is not an iterator: the names
    /// are put in a list at the call, and later changes to entries have no effect.
    /// </summary>
    public IEnumerator GetProfiles(IEnumerable<string> entries, BatchOperationResult<Blob>? result)
    {
        var names = entries.Select(e => e + "/profile").ToList();
        IFileStorage? storage = StorageMapper.GetStorage(StorageDurability.Best);
        return storage is null ? Empty() : storage.GetBatch(names, result);
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}

/// <summary>Finds players by nickname (game-API service "playersreg").</summary>
public sealed class PlayersRegistryService : TrackedService<PlayersRegistryService>
{
    public IEnumerator FindPlayerByNickname(string nickname, OperationResult<List<PlayerRegistryObject>>? result)
    {
        // An empty search finishes at once without a request and leaves Data as it was.
        if (string.IsNullOrEmpty(nickname))
        {
            result?.Finish();
            yield break;
        }

        // Lower-cased the same way on every device, whatever its culture.
        byte[] body = MessagePack.Serialize(new Dictionary<string, string> { ["nickname"] = nickname.ToLowerInvariant() });
        result ??= new OperationResult<List<PlayerRegistryObject>>();
        var parameters = new RequestParams { Url = MakeGameApiUrl("playersreg", "/find"), Method = HttpMethods.Post, Body = body };
        yield return StartRoutine(RunRequest(parameters, result, typeof(Dictionary<string, string>), typeof(List<PlayerRegistryObject>)));
        // Data is decoded before Finish is called below, so a caller that waits for the end finds
        // the list in place.
        if (result.Successful)
        {
            result.Data = MessagePack.DeserializeResponse<List<PlayerRegistryObject>>(result.ResponseData ?? []);
            Log.TraceCategory("FindPlayerByNickname", "Success Request");
        }
        else
        {
            Log.ErrorCategory("PlayersRegistryService", "FindPlayerByNickname failed with code : " + result.Code);
        }

        result.Finish();
    }
}
