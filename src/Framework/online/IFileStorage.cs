using System.Collections;

namespace Framework.Online;

/// <summary>A back-end blob store. Every operation is a routine that reports through its result.</summary>
public interface IFileStorage
{
    /// <summary>Reads one blob; on success <c>result.Data</c> is the blob.</summary>
    IEnumerator GetBlob(string name, OperationResult<Blob>? result);

    /// <summary>Reads several blobs; on success <c>result.Data</c> holds those the store has, in its order.</summary>
    IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result);

    /// <summary>Stores a blob under the player's profile (its name begins with the profile id and "/").</summary>
    IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result);

    /// <summary>The client cannot write application blobs: ends at once.</summary>
    IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result);
}
