using System.Collections;

namespace Framework.Online;

/// <summary>A back-end file storage for the logged-in player.</summary>
public interface IFileStorage
{
    /// <summary>A routine that stores <paramref name="blob"/> under the player's profile and fills <paramref name="result"/>.</summary>
    IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob> result);
}
