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
        Assert.True(pixel.B > 240 && pixel.R < 16 && pixel.G < 16, pixel.ToString());
    }

    [Fact]
    public void Bytes_that_are_no_image_give_no_texture_and_leave_a_texture_as_it_was()
    {
        Assert.Null(Texture2D.FromEncoded(MediaSamples.Utf8("not an image")));
        Assert.Null(Texture2D.FromEncoded(null));

        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 1 }));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void Raw_texture_data_fills_the_pixels_and_too_few_bytes_are_refused()
    {
        var texture = new Texture2D(2, 2);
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

    [Fact]
    public void Text_assets_drop_a_byte_order_mark()
    {
        var asset = new TextAsset([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", asset.Text);
        Assert.Equal(5, asset.Bytes.Length);
    }
}
