using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>Gives ".json", ".txt" and ".atlas" files as text. A failed request gives its (empty) text unchanged.</summary>
[FileExtension(".json", ".txt", ".atlas")]
public class TextProcessor : IAssetProcessor
{
    /// <summary>The text of a request or reader; throws <see cref="InvalidOperationException"/> for any other source.</summary>
    public object? Process(string asset, object? data)
    {
        string? text = data switch
        {
            ContentRequest request => ProcessWWW(request),
            AssetFileReader reader => ProcessReader(reader),
            _ => null,
        };
        return text ?? throw new InvalidOperationException();
    }

    public string ProcessWWW(ContentRequest request) => request.Text;

    public string ProcessReader(AssetFileReader reader) => reader.Text;
}
