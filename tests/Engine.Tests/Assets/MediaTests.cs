/*
 * Checks that encoded images, sounds and text become the right pixels, samples and strings, and
 * that unusable bytes give null or false instead of an exception. Inputs come from MediaSamples,
 * used whole or altered: Sound builds the file for a case name, and Patch overwrites header bytes
 * in a copy. The SoundFiles and DamagedMedia tables feed the two theories, and a name in
 * SoundFiles must also be one that Sound knows.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Assets;

public class MediaTests
{
    [Fact]
    public void PNG_and_JPEG_decode_without_a_window()
    {
        Texture2D? png = Texture2D.FromEncoded(MediaSamples.RedGreenPng);
        Assert.NotNull(png);
        Assert.Equal((2, 1), (png!.Width, png.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), png.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), png.GetPixel32(1, 0));

        Texture2D? jpeg = Texture2D.FromEncoded(MediaSamples.BlueJpeg);
        Assert.NotNull(jpeg);
        Assert.Equal((2, 2), (jpeg!.Width, jpeg.Height));
        Color32 pixel = jpeg.GetPixel32(1, 1);
        // JPEG is lossy, so blue is checked within limits, while the PNG pixels above can be
        // compared exactly.
        Assert.True(pixel.B > 240 && pixel.R < 16 && pixel.G < 16, pixel.ToString());
    }

    [Fact]
    public void Bytes_that_are_no_image_give_no_texture_and_leave_a_texture_as_it_was()
    {
        Assert.Null(Texture2D.FromEncoded(MediaSamples.Utf8("not an image")));
        Assert.Null(Texture2D.FromEncoded(null));

        var texture = new Texture2D(2, 2);
        // The first four bytes match the PNG signature and the next ones don't, so the load must
        // fail and leave the size at 2 x 2.
        Assert.False(texture.LoadImage(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 1 }));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void Raw_texture_data_fills_the_pixels_and_too_few_bytes_are_refused()
    {
        var texture = new Texture2D(2, 2);
        // At four bytes a pixel, 2 x 2 pixels take 16 of these 20 bytes and the rest are ignored.
        // Pixel (1, 1) is the fourth, at bytes 12 to 15, so 15 bytes are one too few.
        texture.LoadRawTextureData(Enumerable.Range(0, 20).Select(i => (byte)i).ToArray());
        Assert.Equal(new Color32(12, 13, 14, 15), texture.GetPixel32(1, 1));
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[15]));
    }

    [Fact]
    public void Sound_files_are_read_for_their_format()
    {
        AudioClip? clip = AudioClip.FromEncoded(MediaSamples.Wav(sampleRate: 8000, channels: 2, frames: 4000));
        Assert.NotNull(clip);
        Assert.Equal((".wav", 8000, 2, 4000), (clip!.FileType, clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(0.5f, clip.Length, 3);

        Assert.Null(AudioClip.FromEncoded(MediaSamples.Utf8("no sound here")));
    }

    public static TheoryData<string, int, int, int, int> SoundFiles => new()
    {
        // name, frequency, channels, fewest frames, most frames (MP3 pads with encoder delay)
        { "ogg", 22050, 2, 11025, 11025 },
        { "mp3", 22050, 2, 11025, 13000 },
        { "wav 8-bit", 8000, 1, 4, 4 },
        { "wav 24-bit", 8000, 1, 4, 4 },
        { "wav float", 8000, 1, 4, 4 },
        { "wav that claims more data than it holds", 8000, 1, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(SoundFiles))]
    public void Sound_files_decode_in_managed_code(string name, int frequency, int channels, int fewestFrames, int mostFrames)
    {
        AudioClip? clip = AudioClip.FromEncoded(Sound(name));

        Assert.NotNull(clip);
        Assert.Equal((frequency, channels), (clip!.Frequency, clip.Channels));
        Assert.InRange(clip.Samples, fewestFrames, mostFrames);
        short[]? pcm = clip.Pcm16;
        Assert.NotNull(pcm);
        // Pcm16 has one value per channel and frame: 11025 stereo frames make 22050 values.
        Assert.InRange(pcm!.Length, fewestFrames * channels, mostFrames * channels);
        // The cast to int matters: Math.Abs of the short -32768, which the WAV cases contain,
        // would throw an OverflowException.
        Assert.True(pcm.Max(s => System.Math.Abs((int)s)) > 8000, "the decoded tone is loud, not silence");
    }

    [Fact]
    public void Wav_samples_of_every_width_become_the_same_16_bit_values()
    {
        // Four samples: silence, full positive, full negative, half positive.
        short[] expected = [0, 32767, -32768, 16384];
        Assert.Equal(expected, AudioClip.FromEncoded(Sound("wav 16-bit"))!.Pcm16);
        Assert.Equal(expected, AudioClip.FromEncoded(Sound("wav 24-bit"))!.Pcm16);
        // 8-bit WAV samples are unsigned around 128 and get scaled by 256, so 255 gives (255 -
        // 128) * 256 = 32512 and can't reach 32767.
        Assert.Equal([0, 32512, -32768, 16384], AudioClip.FromEncoded(Sound("wav 8-bit"))!.Pcm16);
        // Floats are scaled by 32767, so -1 gives -32767, and 0.5 gives 16383.5, which rounds to
        // 16384.
        Assert.Equal([0, 32767, -32767, 16384], AudioClip.FromEncoded(Sound("wav float"))!.Pcm16);
    }

    /// <summary>
    /// The patches rely on the plain 44-byte WAV header: format chunk size at 16, format tag at 20,
    /// channels at 22, bits per sample at 34. WAV numbers are little-endian, so FF FF FF 7F is the
    /// largest int; PNG sizes are big-endian, so 00 01 86 A0 is 100000.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedMedia => new()
    {
        { "wav without a data chunk", MediaSamples.Wav(8000, 1, 4)[..36] },
        { "wav with no channels", Patch(MediaSamples.Wav(8000, 1, 4), 22, 0, 0) },
        { "wav with a format chunk past the end", Patch(MediaSamples.Wav(8000, 1, 4), 16, 0xFF, 0xFF, 0xFF, 0x7F) },
        { "wav of 12-bit samples", Patch(MediaSamples.Wav(8000, 1, 4), 34, 12, 0) },
        { "wav of a compressed format", Patch(MediaSamples.Wav(8000, 1, 4), 20, 2, 0) },
        { "ogg cut after its first page", MediaSamples.ToneOgg[..64] },
        { "ogg header only", "OggS"u8.ToArray() },
        { "mp3 of noise", [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3, 4, 5, 6, 7, 8] },
        { "png claiming 100000 x 100000 pixels", Patch(MediaSamples.RedGreenPng, 16, 0, 1, 0x86, 0xA0, 0, 1, 0x86, 0xA0) },
        { "png cut in half", MediaSamples.RedGreenPng[..(MediaSamples.RedGreenPng.Length / 2)] },
        { "jpeg of its marker only", [0xFF, 0xD8, 0xFF] },
        { "bmp of its marker only", "BM"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedMedia))]
    public void Damaged_media_decode_to_nothing_without_throwing(string name, byte[] data)
    {
        Assert.False(string.IsNullOrEmpty(name));
        if (MediaDecoding.ImageFileType(data) is not null)
        {
            Assert.Null(Texture2D.FromEncoded(data));
            return;
        }

        AudioClip? clip = AudioClip.FromEncoded(data);
        // A clip may still come back if its header was readable, as long as it offers no samples.
        Assert.True(clip is null || clip.Pcm16 is null, "damaged sound gave samples");
    }

    /// <summary>
    /// An unlisted name throws, so a typo in a table fails its test. The overclaiming WAV sets the
    /// data size at offset 40 to 65536 while 8 bytes follow, and must still give its four frames.
    /// </summary>
    private static byte[] Sound(string name)
    {
        byte[] Int16(params short[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();
        return name switch
        {
            "ogg" => MediaSamples.ToneOgg,
            "mp3" => MediaSamples.ToneMp3,
            "wav 16-bit" => MediaSamples.Wav(8000, 1, Int16(0, 32767, -32768, 16384)),
            "wav 8-bit" => MediaSamples.Wav(8000, 1, [128, 255, 0, 192], bitsPerSample: 8),
            "wav 24-bit" => MediaSamples.Wav(8000, 1, [0, 0, 0, 0xFF, 0xFF, 0x7F, 0, 0, 0x80, 0, 0, 0x40], bitsPerSample: 24),
            "wav float" => MediaSamples.Wav(8000, 1, new float[] { 0, 1, -1, 0.5f }.SelectMany(BitConverter.GetBytes).ToArray(), 32, formatTag: 3),
            "wav that claims more data than it holds" => Patch(MediaSamples.Wav(8000, 1, Int16(0, 32767, -32768, 16384)), 40, 0, 0, 1, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// Works on a copy so that a sample array used by several tests stays intact. The length
    /// doesn't change, and CopyTo throws if the new bytes would run past the end.
    /// </summary>
    private static byte[] Patch(byte[] data, int offset, params byte[] bytes)
    {
        byte[] copy = (byte[])data.Clone();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    [Fact]
    public void Text_assets_drop_a_byte_order_mark()
    {
        var asset = new TextAsset([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", asset.Text);
        // The mark is dropped from Text but stays in Bytes: three bytes of mark and two letters.
        Assert.Equal(5, asset.Bytes.Length);
    }
}
