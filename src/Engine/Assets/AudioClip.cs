namespace Tessaro.Engine;

/// <summary>
/// A sound file read into memory: its format, its decoded samples and the encoded bytes. The file is
/// decoded when the clip is made, so its length is what the file really holds. Reading it needs no audio
/// device.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>The default of <see cref="MaxDecodedSamples"/>: ten minutes of 48 kHz stereo.</summary>
    public const long DefaultMaxDecodedSamples = 48000L * 2 * 600;

    private readonly byte[] _encoded;
    private readonly short[] _pcm;

    private AudioClip(byte[] encoded, string fileType, int frequency, int channels, short[] pcm)
    {
        _encoded = encoded;
        _pcm = pcm;
        FileType = fileType;
        Frequency = frequency;
        Channels = channels;
        Samples = pcm.Length / channels;
    }

    /// <summary>
    /// The most samples (all channels together) a sound file may decode to. Clips are held decoded, so a
    /// file that gives more is refused instead of read.
    /// </summary>
    public static long MaxDecodedSamples { get; set; } = DefaultMaxDecodedSamples;

    /// <summary>".wav", ".ogg" or ".mp3", told from the content.</summary>
    public string FileType { get; }

    /// <summary>Samples a second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Samples per channel, as decoded.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0f : Samples / (float)Frequency;

    /// <summary>The encoded file, as read (not copied: do not change it).</summary>
    public ReadOnlyMemory<byte> EncodedData => _encoded;

    /// <summary>The decoded sound as interleaved 16-bit samples.</summary>
    internal short[]? Pcm16 => _pcm;

    /// <summary>
    /// A clip from WAV, Ogg Vorbis or MP3 bytes; null when they cannot be decoded, give no samples, or give
    /// more than <see cref="MaxDecodedSamples"/>.
    /// </summary>
    public static AudioClip? FromEncoded(byte[]? data)
    {
        if (data is null || !MediaDecoding.TryDecodeSound(data, MaxDecodedSamples, out string fileType, out int frequency, out int channels, out short[] pcm))
        {
            return null;
        }

        return new AudioClip(data, fileType, frequency, channels, pcm);
    }

    internal static void ResetForTests() => MaxDecodedSamples = DefaultMaxDecodedSamples;
}
