using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>The bytes or text of a raw source, for processors of other subsystems.</summary>
public static class ProcessorHelper
{
    /// <summary>A request's bytes or a reader's <see cref="AssetFileReader.Bytes"/>; anything else throws "Invalid data source provided".</summary>
    public static byte[]? GetBytes(object? data) => data switch
    {
        ContentRequest request => request.Bytes,
        AssetFileReader reader => reader.Bytes,
        _ => throw new InvalidOperationException(AssetMessages.InvalidDataSource),
    };

    /// <summary>A request's text or a reader's <see cref="AssetFileReader.Text"/>; anything else throws "Invalid data source provided".</summary>
    public static string GetText(object? data) => data switch
    {
        ContentRequest request => request.Text,
        AssetFileReader reader => reader.Text,
        _ => throw new InvalidOperationException(AssetMessages.InvalidDataSource),
    };
}
