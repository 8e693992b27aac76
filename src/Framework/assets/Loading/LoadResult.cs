using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>The outcome of one read: the record, the bytes, a status and the error text.</summary>
public readonly struct LoadResult
{
    public readonly AssetPath Path;
    public readonly byte[]? Data;
    public readonly LoadStatus Status;
    public readonly string? Error;

    public LoadResult(AssetPath path, byte[]? data, LoadStatus status)
        : this(path, data, status, null)
    {
    }

    public LoadResult(AssetPath path, byte[]? data, LoadStatus status, string? error)
    {
        Path = path;
        Data = data;
        Status = status;
        Error = error;
    }

    public enum LoadStatus
    {
        InProgress = 0,
        Success = 1,
        Failed = 2,
        Skipped = 3,
    }

    /// <summary>Failed with the error when the request has one; otherwise a success with its bytes.</summary>
    public static LoadResult CreateFromWWW(AssetPath asset, ContentRequest request) =>
        request.Error.Length > 0
            ? new LoadResult(asset, null, LoadStatus.Failed, request.Error)
            : new LoadResult(asset, request.Bytes, LoadStatus.Success);

    public static LoadResult CreateFromWWW(ref AssetPath asset, ContentRequest request) => CreateFromWWW(asset, request);
}
