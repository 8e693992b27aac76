using Tessaro.Engine;

namespace Framework.AssetManagement;

/// <summary>Reads ".mp3" and ".ogg" files into audio clips named by their asset id. File readers cannot give audio.</summary>
[FileExtension(".mp3", ".ogg")]
public class SoundProcessor : IAssetProcessor
{
    /// <summary>The clip of a request; a reader throws <see cref="NotImplementedException"/>; no clip throws <see cref="InvalidOperationException"/>.</summary>
    public object? Process(string asset, object? data)
    {
        AudioClip? clip = data switch
        {
            ContentRequest request => ProcessWWW(request),
            AssetFileReader reader => ProcessReader(reader),
            _ => null,
        };
        if (clip == null)
        {
            throw new InvalidOperationException();
        }

        clip!.Name = asset;
        return clip;
    }

    public AudioClip? ProcessWWW(ContentRequest request) => request.GetAudioClip();

    public AudioClip ProcessReader(AssetFileReader reader) => throw new NotImplementedException(AssetMessages.ReaderHasNoAudio);
}
