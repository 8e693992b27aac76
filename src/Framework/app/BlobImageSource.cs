using System.Collections;
using Framework.AssetManagement;
using Framework.Online;

namespace Framework.Core;

/// <summary>Images stored as blobs, read from the online blob storage of medium durability; none when the read fails.</summary>
internal sealed class BlobImageSource : IImageBlobSource
{
    public static readonly BlobImageSource Shared = new();

    public IEnumerator GetBlob(string name, Action<byte[]?> done)
    {
        IFileStorage? storage = StorageMapper.GetStorage(StorageDurability.Medium);
        if (storage == null)
        {
            done(null);
            yield break;
        }
        var result = new OperationResult<Blob>();
        yield return storage.GetBlob(name, result);
        done(result.Successful ? result.Data?.Content : null);
    }
}
