using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>The processor of extensions that have none: the file's bytes.</summary>
public class DefaultProcessor : IAssetProcessor
{
    private readonly Dictionary<Type, Func<object, byte[]?>> _processMethods;

    public DefaultProcessor() => _processMethods = new()
    {
        [typeof(ContentRequest)] = data => ProcessFromRequest((ContentRequest)data),
        [typeof(AssetFileReader)] = data => ProcessFromReader((AssetFileReader)data),
    };

    /// <summary>The bytes of a request or reader (by exact type); nothing for missing data or any other source.</summary>
    public object? Process(string asset, object? data)
    {
        if (data is null || !_processMethods.TryGetValue(data.GetType(), out Func<object, byte[]?>? convert))
        {
            return null;
        }

        return convert(data);
    }

    public byte[]? ProcessFromRequest(ContentRequest request) => request.Bytes;

    public byte[] ProcessFromReader(AssetFileReader reader) => reader.Bytes;
}
