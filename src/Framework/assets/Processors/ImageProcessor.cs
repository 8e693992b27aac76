using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>Decodes ".png" and ".jpg" files into textures named by their asset id.</summary>
[FileExtension(".png", ".jpg")]
public class ImageProcessor : IAssetProcessor
{
    /// <summary>The texture of a request or reader; throws <see cref="InvalidOperationException"/> when there is none.</summary>
    public object? Process(string asset, object? data)
    {
        Texture2D? texture = data switch
        {
            ContentRequest request => ProcessWWW(request),
            AssetFileReader reader => ProcessReader(reader),
            _ => null,
        };
        if (texture == null)
        {
            throw new InvalidOperationException();
        }

        texture!.Name = asset;
        return texture;
    }

    public Texture2D? ProcessWWW(ContentRequest request) => request.GetTexture();

    public Texture2D ProcessReader(AssetFileReader reader) => reader.Texture;
}
