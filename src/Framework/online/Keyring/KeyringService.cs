/*
 * Reads and writes single entries of the key ring through game-API requests with MessagePack
 * bodies. GetKey posts an entry together with a proof and takes the first match, while PutKey
 * sends the bare entry and returns the one in the reply. Both check their arguments before
 * building a request, then decode the raw response themselves once RunRequest has ended.
 * LoadThirdPartyKey is built on GetKey.
 */
using System.Collections;
using Framework.Online.Identity;

namespace Framework.Online.Keyring;

/// <summary>The client of the back end's key ring (game-API service "keyring").</summary>
public sealed class KeyringService : ServiceComponent<KeyringService>
{
    public const string Service = "keyring";

    public IEnumerator GetKey(KeyringAuth auth, KeyringEntry entry, OperationResult<KeyringEntry>? result)
    {
        result ??= new OperationResult<KeyringEntry>();
        // A null entry makes the first test true, so the later entry.Key is not evaluated on null.
        // The network checked here is the one in the proof, not the one in the entry.
        if (string.IsNullOrEmpty(entry?.Owner) || string.IsNullOrEmpty(entry.Key) || string.IsNullOrEmpty(auth?.Network))
        {
            yield break;
        }

        var parameters = new RequestParams
        {
            Method = HttpMethods.Post,
            Url = MakeGameApiUrl(Service, "/query"),
            Body = MessagePack.Serialize(new KeyringOperation { Entry = entry, Auth = auth }),
        };
        yield return StartRoutine(RunRequest(parameters, result, typeof(KeyringOperation), typeof(KeyringPack)));
        // Missing response bytes are decoded as an empty array. A reply without keys leaves Data
        // unset although the code still reports success, so callers must test Data too.
        if (result.Successful && MessagePack.DeserializeResponse<KeyringPack>(result.ResponseData ?? [])?.Keys is { Count: > 0 } keys)
        {
            result.Data = keys[0];
        }

        result.Finish();
    }

    public IEnumerator PutKey(KeyringEntry entry, OperationResult<KeyringEntry>? result)
    {
        result ??= new OperationResult<KeyringEntry>();
        // Here the entry's own network is required, since a write carries no KeyringAuth that
        // could name it.
        if (string.IsNullOrEmpty(entry?.Owner) || string.IsNullOrEmpty(entry.Key) || string.IsNullOrEmpty(entry.Network))
        {
            yield break;
        }

        var parameters = new RequestParams
        {
            Method = HttpMethods.Put,
            Url = MakeGameApiUrl(Service, string.Empty),
            Body = MessagePack.Serialize(entry),
        };
        yield return StartRoutine(RunRequest(parameters, result, typeof(KeyringEntry), typeof(KeyringEntry)));
        if (result.Successful)
        {
            // Data is the entry decoded from the reply, not the instance that was passed in.
            result.Data = MessagePack.DeserializeResponse<KeyringEntry>(result.ResponseData ?? []);
        }

        result.Finish();
    }

    /// <summary>Queries the entry "account" of a social user; only the status code is delivered.</summary>
    public IEnumerator LoadThirdPartyKey(string network, string fbid, string token, OperationResult<IdentityBundle>? result)
    {
        result ??= new OperationResult<IdentityBundle>();
        if (string.IsNullOrEmpty(fbid) || string.IsNullOrEmpty(token))
        {
            yield break;
        }

        var inner = new OperationResult<KeyringEntry>();
        // The network goes into both the proof and the entry, and Value stays null because the
        // entry serves as a search pattern.
        yield return StartRoutine(GetKey(
            new KeyringAuth { Network = network, Token = token },
            new KeyringEntry { Network = network, Owner = fbid, Key = "account", Value = null },
            inner));
        result.Code = inner.Code;
    }
}
