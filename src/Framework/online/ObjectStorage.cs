/*
 * Stores and loads typed player objects by serialising them into blobs and passing those to
 * BlobStorage. Each operation is a coroutine that starts a blob routine, waits for it at the
 * yield, copies its status code, decodes any content on a successful read, and calls Finish after
 * code and data are set. InitComponent must run first, since it fetches the BlobStorage the
 * operations use.
 */
using System.Collections;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>Typed objects of players kept as MessagePack player blobs ("{pid}/obj/{name}").</summary>
public sealed class ObjectStorage : ServiceComponent<ObjectStorage>
{
    private BlobStorage? _blobStorage;

    /// <summary>
    /// For "p1" and "save" this gives "p1/obj/save". Writing and both reads build names here, so a
    /// changed format would no longer find objects already stored.
    /// </summary>
    public static string MakePath(string profileId, string name) => profileId + "/obj/" + name;

    public override void InitComponent(ObjectStorage instance)
    {
        base.InitComponent(instance);
        _blobStorage = GetComponent<BlobStorage>();
    }

    public IEnumerator PutPlayerObject<T>(string name, T obj, OperationResult<T>? result)
    {
        result ??= new OperationResult<T>();
        if (obj is null)
        {
            EngineLog.Log(LogType.Error, "[Online] Can't save null object", this);
            yield break;
        }

        var blob = new Blob
        {
            Name = MakePath(Core?.ProfileId ?? string.Empty, name),
            Content = MessagePack.Serialize(obj),
            ContentType = MessagePack.ContentType,
        };
        var inner = new OperationResult<Blob>();
        yield return StartRoutine(_blobStorage!.PutPlayerBlob(blob, inner));
        result.Code = inner.Code;
        result.Finish();
    }

    public IEnumerator GetPlayerObject<T>(string profileId, string name, OperationResult<T> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var inner = new OperationResult<Blob>();
        yield return StartRoutine(_blobStorage!.GetBlob(MakePath(profileId, name), inner));
        result.Code = inner.Code;
        // Data is filled for code 200 alone; with another code it keeps its previous value, so the
        // caller has to look at Code first.
        if (inner.Code == 200)
        {
            result.Data = MessagePack.Deserialize<T>(inner.Data!.Content ?? []);
        }

        result.Finish();
    }

    public IEnumerator GetBatch<T>(IEnumerable<PlayerObjectKey> keys, BatchOperationResult<T>? result)
    {
        result ??= new BatchOperationResult<T>();
        var inner = new BatchOperationResult<Blob>();
        yield return StartRoutine(_blobStorage!.GetBatch(keys.Select(k => MakePath(k.ProfileId, k.Name)).ToList(), inner));
        result.Code = inner.Code;
        if (inner.Successful)
        {
            result.Data = new List<T>(inner.Data?.Count ?? 0);
            foreach (Blob blob in inner.Data ?? [])
            {
                // Results follow the order of inner.Data and carry no key of their own.
                result.Data.Add(MessagePack.Deserialize<T>(blob.Content ?? []));
            }
        }

        result.Finish();
    }
}
