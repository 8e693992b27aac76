namespace Tessaro.Engine;

/// <summary>
/// Which files make which engine asset: images become textures, sound files audio clips, ".asset" files
/// data assets, and text or unknown files text assets. Shared by the built-in resources and asset bundles.
/// </summary>
internal static class AssetKinds
{
    internal static readonly string[] TextureExtensions = [".png", ".jpg", ".jpeg"];
    internal static readonly string[] AudioExtensions = [".ogg", ".mp3", ".wav"];
    internal static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", string.Empty];
    internal static readonly string[] DataExtensions = [DataAsset.FileExtension];

    private static readonly string[] AnyExtensions = [.. DataExtensions, .. TextureExtensions, .. AudioExtensions, .. TextExtensions];
    private static readonly string[] NoExtensions = [];

    /// <summary>The file extensions, in the order tried, of files that can give an asset of <paramref name="wanted"/>.</summary>
    internal static string[] ExtensionsFor(Type wanted)
    {
        if (wanted == typeof(object) || wanted == typeof(EngineObject))
        {
            return AnyExtensions;
        }

        if (wanted == typeof(Texture2D))
        {
            return TextureExtensions;
        }

        if (wanted == typeof(AudioClip))
        {
            return AudioExtensions;
        }

        if (wanted == typeof(TextAsset))
        {
            return TextExtensions;
        }

        return typeof(DataAsset).IsAssignableFrom(wanted) || wanted.IsAssignableFrom(typeof(DataAsset)) ? DataExtensions : NoExtensions;
    }

    /// <summary>
    /// The asset that the file's bytes make, when it is a <paramref name="wanted"/>; null when the file is
    /// of another kind or cannot be decoded. A malformed data asset throws <see cref="InvalidDataException"/>.
    /// </summary>
    internal static EngineObject? Create(byte[] bytes, string extension, Type wanted, string name)
    {
        EngineObject? asset;
        if (Contains(TextureExtensions, extension))
        {
            asset = wanted.IsAssignableFrom(typeof(Texture2D)) ? Texture2D.FromEncoded(bytes) : null;
        }
        else if (Contains(AudioExtensions, extension))
        {
            asset = wanted.IsAssignableFrom(typeof(AudioClip)) ? AudioClip.FromEncoded(bytes) : null;
        }
        else if (extension == DataAsset.FileExtension && (wanted.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(wanted)))
        {
            DataAsset data = DataAsset.Parse(TextAsset.DecodeUtf8(bytes), name);
            asset = wanted.IsInstanceOfType(data) ? data : null;
        }
        else
        {
            asset = wanted.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(bytes) : null;
        }

        if (asset is not null)
        {
            asset.Name = name;
        }

        return asset;
    }

    private static bool Contains(string[] extensions, string extension) => Array.IndexOf(extensions, extension) >= 0;
}
