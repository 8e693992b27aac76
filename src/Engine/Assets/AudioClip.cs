namespace Tessaro.Engine;

/// <summary>
/// A sound file read into memory: its format and length, and the encoded bytes the sound layer plays
/// from. Reading it needs no audio device.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _encoded;
    private short[]? _pcm;

    private AudioClip(byte[] encoded, string fileType, int frequency, int channels, int samples)
    {
        _encoded = encoded;
        FileType = fileType;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    /// <summary>".wav", ".ogg" or ".mp3", told from the content.</summary>
    public string FileType { get; }

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0f : Samples / (float)Frequency;

    /// <summary>The encoded file, as read (not copied: do not change it).</summary>
    public ReadOnlyMemory<byte> EncodedData => _encoded;

    /// <summary>
    /// The decoded sound as interleaved 16-bit samples, decoded the first time it is asked for and kept;
    /// null when the file turns out damaged past its header.
    /// </summary>
    internal short[]? Pcm16 => _pcm ??= MediaDecoding.DecodeSamples(_encoded);

    /// <summary>A clip from WAV, Ogg Vorbis or MP3 bytes; null when they cannot be decoded.</summary>
    public static AudioClip? FromEncoded(byte[]? data)
    {
        if (data is null || !MediaDecoding.TryReadSound(data, out string fileType, out int frequency, out int channels, out int frames))
        {
            return null;
        }

        return new AudioClip(data, fileType, frequency, channels, frames);
    }
}
