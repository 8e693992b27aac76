/*
 * Feeds valid, crafted and randomly damaged images and sounds to the decoders and checks that they
 * decode fully or are refused. Cases where memory matters run in a child process, whose one-line
 * report gives the decoded size and the peak; the rest decode in this process. The pixel and
 * sample budgets are static, so the constructor and Dispose reset them around each test. Random
 * inputs use fixed seeds, so a failing round can be repeated.
 */
using System.Diagnostics;
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Assets;

/// <summary>
/// Crafted files through the public decoders: what a header claims is checked against the bytes there
/// are, memory follows what decodes, and the budgets refuse the rest.
/// </summary>
public sealed class DecoderBoundsTests : IDisposable
{
    /// <summary>
    /// 64 MiB allowed on top of twice the decoded size. A refused file reports a size of 0, so this
    /// is then its whole allowance.
    /// </summary>
    private const long Slack = 64L << 20;

    public DecoderBoundsTests()
    {
        Texture2D.ResetForTests();
        AudioClip.ResetForTests();
    }

    public void Dispose()
    {
        Texture2D.ResetForTests();
        AudioClip.ResetForTests();
    }

    /// <summary>
    /// The name is also the child's argument, and its first word decides there between image and
    /// sound. The valid 8192x8192 PNG appears twice: refused under the default budget, decoded when
    /// the budget is exactly its 67108864 pixels.
    /// </summary>
    public static TheoryData<string, long, bool> Fixtures => new()
    {
        // fixture, pixel budget (0: the default), decodes
        { "png 1x1 inflating to 1 GiB", 0, false },
        { "png 8192x8192 valid", 0, false },
        { "png 8192x8192 valid", 8192L * 8192, true },
        { "png 4096x4096 valid", 0, true },
        { "bmp 8000x8000 in 118 bytes", 8000L * 8000, false },
        { "bmp cut inside its pixels", 0, false },
        { "bmp top-down 2048x2048 valid", 0, true },
        { "jpeg progressive 8192x8192 header", 8192L * 8192, false },
        { "jpeg 4096x4096 without coded data", 0, false },
        { "jpeg progressive 2048x2048 of flat blocks", 0, true },
        { "png 4096x4096 16-bit valid", 0, true },
        { "ogg last granule 0x7FFFFFFFFFFFFFF0", 0, true },
        { "ogg last granule two hours", 0, true },
        { "mp3 ID3 tag of the largest size", 0, false },
        { "wav 60 s stereo valid", 0, true },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_crafted_file_decodes_or_is_refused_within_twice_its_decoded_size(string fixture, long pixelBudget, bool decodes)
    {
        (bool decoded, long size, long peak) = DecodeInChild(fixture, pixelBudget);

        Assert.Equal(decodes, decoded);
        // For example, a 4096x4096 image decodes to 64 MiB, so its peak may reach 2 * 64 + 64 =
        // 192 MiB.
        Assert.True(peak <= 2 * size + Slack, $"{fixture}: peak {peak:N0} bytes for {size:N0} decoded");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    public void Bottom_up_and_top_down_bmps_decode_with_their_first_row_on_top(int height)
    {
        // A negative height in a BMP marks rows stored top first. The sign must affect only the
        // row order, so both cases expect a height of 2 and the same pixels.
        Texture2D texture = Texture2D.FromEncoded(CraftedMedia.Bmp(3, height, 24))!;

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(7, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(7, 1, 2, 255), texture.GetPixel32(2, 1));
    }

    /// <summary>
    /// The expected length is the sum over the rows of one filter byte plus the packed samples. The
    /// interlaced 5x3 image needs 67 bytes, while the same size read without interlacing needs 3 *
    /// (1 + 20) = 63 and must be refused. Nine 1-bit pixels round up to two bytes, so that row
    /// takes 3.
    /// </summary>
    public static TheoryData<string, byte[], bool> Pngs => new()
    {
        // 3x2 grey, one byte a pixel: two rows of a filter byte and three samples.
        { "exact", CraftedMedia.Png(3, 2, 0, CraftedMedia.ZlibOfZeros(8)), true },
        { "one byte more than its rows", CraftedMedia.Png(3, 2, 0, CraftedMedia.ZlibOfZeros(9)), false },
        { "one byte fewer than its rows", CraftedMedia.Png(3, 2, 0, CraftedMedia.ZlibOfZeros(7)), false },
        // 5x3 interlaced RGBA: 67 bytes over its seven passes.
        { "interlaced exact", CraftedMedia.Png(5, 3, 6, CraftedMedia.ZlibOfZeros(67), interlaced: true), true },
        { "interlaced read as if not", CraftedMedia.Png(5, 3, 6, CraftedMedia.ZlibOfZeros(3 * (1 + 5 * 4)), interlaced: true), false },
        { "16-bit grey with alpha", CraftedMedia.Png(2, 2, 4, CraftedMedia.ZlibOfZeros(2 * (1 + 2 * 4)), depth: 16), true },
        { "1-bit grey", CraftedMedia.Png(9, 1, 0, CraftedMedia.ZlibOfZeros(3), depth: 1), true },
        { "image data that is not zlib", CraftedMedia.Png(1, 1, 6, [1, 2, 3, 4, 5, 6, 7, 8]), false },
    };

    [Theory]
    [MemberData(nameof(Pngs))]
    public void A_png_decodes_only_when_its_image_data_inflates_to_exactly_its_rows(string name, byte[] png, bool decodes)
    {
        // The name only labels the case in the test results.
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(decodes, Texture2D.FromEncoded(png) is not null);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 4)]
    [InlineData(0, 8)]
    [InlineData(0, 16)]
    [InlineData(2, 8)]
    [InlineData(2, 16)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(4, 16)]
    [InlineData(6, 8)]
    [InlineData(6, 16)]
    public void Pngs_of_every_colour_type_and_depth_decode_as_the_reference_decoder_does(int colourType, int depth)
    {
        // Each combination has its own fixed seed, such as 304 for type 3 at depth 4, so every run
        // sees the same images.
        var random = new Random(colourType * 100 + depth);
        for (int round = 0; round < 12; round++)
        {
            int width = random.Next(1, 20), height = random.Next(1, 12);
            // Odd rounds are interlaced and every third round asks for transparency, so twelve
            // rounds cover all four combinations of the two.
            bool interlaced = round % 2 == 1;
            byte[] png = RandomPng(random, width, height, colourType, depth, interlaced, transparency: round % 3 == 0);

            Texture2D? ours = Texture2D.FromEncoded(png);
            StbImageSharp.ImageResult reference = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);

            Assert.NotNull(ours);
            Assert.Equal((reference.Width, reference.Height), (ours!.Width, ours.Height));
            // Compares every byte as RGBA, so row order, palette lookup, the scaling of small
            // samples and transparency must all agree with the reference.
            Assert.True(reference.Data.AsSpan().SequenceEqual(ours.GetRawTextureData()), $"{width}x{height} interlaced {interlaced} round {round}");
        }
    }

    [Fact]
    public void Damaged_images_of_every_kind_give_no_texture_or_a_whole_one_and_never_throw()
    {
        var random = new Random(54);
        byte[][] originals =
        [
            RandomPng(random, 9, 7, 3, 4, interlaced: true, transparency: true),
            RandomPng(random, 9, 7, 6, 16, interlaced: false, transparency: false),
            RandomPng(random, 5, 4, 0, 2, interlaced: true, transparency: true),
            CraftedMedia.Bmp(5, -3, 24),
            CraftedMedia.Bmp(4, 4, 8),
            MediaSamples.BlueJpeg,
            CraftedMedia.WithCodedZeros(CraftedMedia.JpegHeaderOnly(16, 16, progressive: true), 8),
        ];
        for (int round = 0; round < 6000; round++)
        {
            // Works on a copy, so damage does not build up from round to round.
            byte[] bytes = (byte[])originals[round % originals.Length].Clone();
            for (int flips = random.Next(1, 5); flips > 0; flips--)
            {
                // The new byte may equal the old one, so some rounds change less than the number
                // of flips suggests.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // Keeps at least half of the file. The upper bound of Next is exclusive, so the + 1
            // lets a file stay uncut.
            bytes = bytes[..random.Next(bytes.Length / 2, bytes.Length + 1)];
            Texture2D? texture = Texture2D.FromEncoded(bytes);
            if (texture is not null)
            {
                // Damage may still give a texture, but then it must hold four bytes for each pixel
                // it claims. An exception from the decoder would fail the test by itself.
                Assert.Equal(texture.Width * texture.Height * 4, texture.GetRawTextureData().Length);
            }
        }
    }

    [Fact]
    public void Damaged_sounds_of_every_kind_give_no_clip_or_an_honest_one_and_never_throw()
    {
        var random = new Random(540);
        byte[][] originals = [MediaSamples.ToneOgg, MediaSamples.ToneMp3, MediaSamples.Wav(8000, 2, 500)];
        for (int round = 0; round < 1500; round++)
        {
            byte[] bytes = (byte[])originals[round % originals.Length].Clone();
            for (int flips = random.Next(1, 5); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            AudioClip? clip = AudioClip.FromEncoded(bytes[..random.Next(bytes.Length / 2, bytes.Length + 1)]);
            if (clip is not null)
            {
                // Samples counts frames, so the PCM data must hold that many values for each
                // channel.
                Assert.Equal(clip.Samples * clip.Channels, clip.Pcm16!.Length);
            }
        }
    }

    /// <summary>A PNG of random rows, each with a random filter byte, a random palette and transparency where the type has them.</summary>
    private static byte[] RandomPng(Random random, int width, int height, int colourType, int depth, bool interlaced, bool transparency)
    {
        // A palette image has one channel, its index; type 6 falls to the last arm with four.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // The length comes from the decoder's own calculation, which has its own test below with
        // sizes worked out by hand.
        long length = PngDecoder.ImageDataLength(width, height, channels * depth, interlaced);
        byte[] raw = new byte[length];
        random.NextBytes(raw);
        // Walk the rows to set each filter byte to 0..4.
        int at = 0;
        // An interlaced image is seven smaller images in a row, each with its own row length; "at"
        // runs on through all of them without a reset.
        for (int p = 0; p < (interlaced ? 7 : 1); p++)
        {
            (int w, int h) = interlaced ? AdamPass(width, height, p) : (width, height);
            // The + 7 rounds the bits up to whole bytes: nine 1-bit pixels give 1 + 16 / 8 = 3. An
            // empty pass has no rows, not even filter bytes, hence the 0.
            int rowLength = w == 0 || h == 0 ? 0 : 1 + (w * channels * depth + 7) / 8;
            for (int y = 0; y < h && rowLength > 0; y++, at += rowLength)
            {
                // PNG defines only the filters 0 to 4, and the random fill could have left any
                // byte here.
                raw[at] = (byte)random.Next(5);
            }
        }

        var extra = new List<(string Type, byte[] Data)>();
        if (colourType == 3)
        {
            // One entry for each value an index can take, so random samples never point past the
            // palette: depth 4 gives 16 entries, or 48 bytes.
            int entries = 1 << depth;
            byte[] palette = new byte[entries * 3];
            random.NextBytes(palette);
            extra.Add(("PLTE", palette));
            if (transparency)
            {
                // The table may be shorter than the palette; PNG treats the entries it leaves out
                // as opaque.
                byte[] alpha = new byte[random.Next(1, entries + 1)];
                random.NextBytes(alpha);
                extra.Add(("tRNS", alpha));
            }
        }
        else if (transparency && colourType is 0 or 2)
        {
            // The colour key is the first pixel's own value, so some pixels turn transparent.
            byte[] key = new byte[colourType == 0 ? 2 : 6];
            // A colour key stores each sample in two bytes, high byte first, whatever the depth,
            // but its value must fit the depth: 2 bits allow 0 to 3.
            int sampleMax = (1 << depth) - 1;
            for (int c = 0; c < key.Length / 2; c++)
            {
                int value = random.Next(sampleMax + 1);
                (key[c * 2], key[c * 2 + 1]) = ((byte)(value >> 8), (byte)value);
            }

            extra.Add(("tRNS", key));
        }

        return CraftedMedia.Png(width, height, (byte)colourType, CraftedMedia.Zlib(raw), (byte)depth, interlaced, extra);
    }

    /// <summary>
    /// The size of one Adam7 pass. Each group of four numbers is the first column, column step,
    /// first row and row step, and the division rounds up. For 5x3, pass 2 starts at column 0 and
    /// row 4 with steps 4 and 8: (5 - 0 + 3) / 4 = 2 wide and (3 - 4 + 7) / 8 = 0 high, so it is
    /// empty.
    /// </summary>
    private static (int Width, int Height) AdamPass(int width, int height, int pass)
    {
        int[] passes = [0, 8, 0, 8, 4, 8, 0, 8, 0, 4, 4, 8, 2, 4, 0, 4, 0, 2, 2, 4, 1, 2, 0, 2, 0, 1, 1, 2];
        int p = pass * 4;
        return ((width - passes[p] + passes[p + 1] - 1) / passes[p + 1], (height - passes[p + 2] + passes[p + 3] - 1) / passes[p + 3]);
    }

    [Fact]
    public void The_image_data_length_counts_each_interlaced_pass_and_packs_small_samples()
    {
        // 5x3 RGBA over the seven passes: 1x1, 1x1, none, 1x1, 3x1, 2x2 and 5x1 pixels, each row with its filter byte.
        Assert.Equal(5 + 5 + 0 + 5 + 13 + 18 + 21, PngDecoder.ImageDataLength(5, 3, 32, interlaced: true));
        // Nine 1-bit pixels take two bytes, plus the filter byte, for each of two rows: 6 in all.
        Assert.Equal(2 * (1 + 2), PngDecoder.ImageDataLength(9, 2, 1, interlaced: false));
    }

    [Fact]
    public void The_pixel_budget_refuses_an_image_with_one_pixel_too_many()
    {
        byte[] png = CraftedMedia.Png(64, 64, 6, CraftedMedia.ZlibOfZeros(64 * (1 + 64 * 4)));
        byte[] bmp = CraftedMedia.Bmp(64, -64, 32);
        byte[] jpeg = MediaSamples.BlueJpeg;

        // One below the 4096 pixels of the PNG and the BMP. Loading into an existing texture must
        // keep to the same budget as FromEncoded.
        Texture2D.MaxDecodedPixels = 64 * 64 - 1;
        Assert.Null(Texture2D.FromEncoded(png));
        Assert.Null(Texture2D.FromEncoded(bmp));
        Assert.False(new Texture2D(1, 1).LoadImage(png));
        Texture2D.MaxDecodedPixels = 3;
        Assert.Null(Texture2D.FromEncoded(jpeg));

        // The budget is inclusive: an image of exactly 4096 pixels decodes. It also shows that the
        // refusals above came from the budget and not from the files.
        Texture2D.MaxDecodedPixels = 64 * 64;
        Assert.NotNull(Texture2D.FromEncoded(png));
        Assert.NotNull(Texture2D.FromEncoded(bmp));
        Assert.NotNull(Texture2D.FromEncoded(jpeg));
    }

    [Fact]
    public void A_jpeg_needs_a_bit_of_coded_data_for_each_block_it_declares()
    {
        // 64x64 in three components: 192 blocks, so 24 bytes of coded data at the least.
        byte[] header = CraftedMedia.JpegHeaderOnly(64, 64, progressive: false);
        byte[] withData = CraftedMedia.WithCodedZeros(header, 24);
        // 21 bytes hold 168 bits, fewer than the 192 blocks.
        byte[] withTooLittle = CraftedMedia.WithCodedZeros(header, 21);

        Assert.Null(Texture2D.FromEncoded(header));
        Assert.Null(Texture2D.FromEncoded(withTooLittle));
        Texture2D? texture = Texture2D.FromEncoded(withData);
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
    }

    /// <summary>The tone's frames as its packets decode, before the last page's granule position cuts the padding.</summary>
    private const int ToneFramesUncut = 11776;

    /// <summary>
    /// The first and last counts are equal where the length is known exactly, and form a range for
    /// MP3. An Ogg granule position can only shorten a clip: 10025 cuts it there, while one past
    /// the decoded frames leaves all 11776. The patched WAV states a data size of 0x7FFFFFFF but
    /// still gives just the 100 frames it holds.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Clips => new()
    {
        // name, file, fewest and most frames (0: refused); MP3 adds its encoder delay.
        { "ogg", MediaSamples.ToneOgg, 11025, 11025 },
        { "ogg whose last granule cuts more of its end", CraftedMedia.WithLastGranule(MediaSamples.ToneOgg, 10025), 10025, 10025 },
        { "ogg whose last granule is past what its packets give", CraftedMedia.Make("ogg last granule two hours"), ToneFramesUncut, ToneFramesUncut },
        { "ogg whose last granule overflows a length", CraftedMedia.Make("ogg last granule 0x7FFFFFFFFFFFFFF0"), ToneFramesUncut, ToneFramesUncut },
        { "ogg whose last granule is negative", CraftedMedia.WithLastGranule(MediaSamples.ToneOgg, -16), 0, 0 },
        { "ogg of its header pages only", OggHeadersOnly(), 0, 0 },
        { "mp3", MediaSamples.ToneMp3, 11025, 13000 },
        { "mp3 after an ID3 tag", [.. Id3Tag(40), .. MediaSamples.ToneMp3], 11025, 13000 },
        { "mp3 with an ID3 tag longer than the file", [.. Id3Tag(MediaSamples.ToneMp3.Length + 1), .. MediaSamples.ToneMp3], 0, 0 },
        { "mp3 with an ID3 tag size that is not sync-safe", CraftedMedia.Mp3WithId3Size(0, 0, 0x80, 0), 0, 0 },
        { "wav", MediaSamples.Wav(8000, 2, 4000), 4000, 4000 },
        { "wav claiming more data than it holds", Patch(MediaSamples.Wav(8000, 1, 100), 40, 0xFF, 0xFF, 0xFF, 0x7F), 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_as_long_as_what_it_decodes_or_is_refused(string name, byte[] file, int fewestFrames, int mostFrames)
    {
        AudioClip? clip = AudioClip.FromEncoded(file);
        // A most of 0 marks a file that must be refused, so there is no clip to measure.
        if (mostFrames == 0)
        {
            Assert.True(clip is null, name);
            return;
        }

        Assert.NotNull(clip);
        Assert.InRange(clip!.Samples, fewestFrames, mostFrames);
        Assert.Equal(clip.Samples * clip.Channels, clip.Pcm16!.Length);
        // The length in seconds follows from the frames really decoded, not from what the header
        // claims.
        Assert.Equal(clip.Samples / (float)clip.Frequency, clip.Length);
    }

    [Fact]
    public void The_sample_budget_refuses_a_sound_with_one_sample_too_many()
    {
        // The budget counts the samples of all channels: 1000 stereo frames are 2000 samples, one
        // more than the 1999 allowed here.
        AudioClip.MaxDecodedSamples = 2 * 1000 - 1;
        Assert.Null(AudioClip.FromEncoded(MediaSamples.Wav(8000, 2, 1000)));
        Assert.Null(AudioClip.FromEncoded(MediaSamples.ToneOgg));

        AudioClip.MaxDecodedSamples = 2 * 1000;
        Assert.Equal(1000, AudioClip.FromEncoded(MediaSamples.Wav(8000, 2, 1000))!.Samples);
    }

    /// <summary>Runs the decode child on one fixture: whether it decoded, the decoded bytes, and the peak above the level before.</summary>
    private static (bool Decoded, long Size, long Peak) DecodeInChild(string fixture, long pixelBudget)
    {
        // The child is taken from the same build configuration as these tests, read from the
        // output path, so it must have been built in that configuration too.
        string configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        // Four levels up lead from the framework, configuration, bin and project folders to the
        // one that holds both projects.
        string child = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../DecodeChild/bin", configuration, "net10.0/Tessaro.DecodeChild.dll"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        // Fixture names contain spaces; the argument list passes each name as a single argument.
        start.ArgumentList.Add(fixture);
        // With no second argument the child keeps the default budget, which is what 0 stands for
        // in the fixtures.
        if (pixelBudget > 0)
        {
            start.ArgumentList.Add(pixelBudget.ToString(CultureInfo.InvariantCulture));
        }

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), fixture + " did not end");
        // Checked before parsing, so a child that crashed is reported with its error output and
        // not as a malformed line.
        Assert.True(process.ExitCode == 0, fixture + ": " + errors);
        string[] parts = output.Trim().Split(' ');
        return (parts[0] == "decoded", long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Builds an ID3 tag whose header states the given size, seven bits to a byte with the top bit
    /// clear: 300 becomes 0, 0, 2, 44. Up to 64 the zero-filled body is included; above that only
    /// the ten header bytes are returned, so the stated size has to be covered by whatever the
    /// caller appends.
    /// </summary>
    private static byte[] Id3Tag(int size)
    {
        var tag = new byte[10 + System.Math.Min(size, 64)];
        "ID3"u8.CopyTo(tag);
        (tag[3], tag[6], tag[7], tag[8], tag[9]) = (3, (byte)((size >> 21) & 0x7F), (byte)((size >> 14) & 0x7F), (byte)((size >> 7) & 0x7F), (byte)(size & 0x7F));
        return size <= 64 ? tag : tag[..10];
    }

    private static byte[] OggHeadersOnly()
    {
        byte[] ogg = MediaSamples.ToneOgg;
        // The identification page, then the comment and setup page: cut where the first audio page starts.
        int second = ogg.AsSpan(4).IndexOf("OggS"u8) + 4;
        // Each search starts four bytes past the previous marker, so that it does not find the
        // same one again; the added offset turns the result back into a position in the whole
        // file.
        int third = ogg.AsSpan(second + 4).IndexOf("OggS"u8) + second + 4;
        return ogg[..third];
    }

    private static byte[] Patch(byte[] data, int offset, params byte[] bytes)
    {
        // Patches a copy, so the caller's array stays as it was.
        byte[] copy = (byte[])data.Clone();
        bytes.CopyTo(copy, offset);
        return copy;
    }
}
