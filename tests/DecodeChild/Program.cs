using System.Globalization;
using System.Text.RegularExpressions;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.DecodeChild;

/// <summary>
/// Decodes one crafted image or sound in a process of its own and reports what it cost. Arguments: the
/// fixture's name (see <see cref="CraftedMedia"/>) and, optionally, the pixel budget. Prints one line:
/// "decoded|refused &lt;decoded bytes&gt; &lt;peak bytes above the level before decoding&gt;".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1)
        {
            Texture2D.MaxDecodedPixels = long.Parse(args[1], CultureInfo.InvariantCulture);
        }

        byte[] file = CraftedMedia.Make(args[0]);
        bool image = args[0].Split(' ')[0] is "png" or "bmp" or "jpeg";

        // Loads and compiles both decoders on small files, so the peak measured is the decode's own.
        Texture2D.FromEncoded(MediaSamples.RedGreenPng);
        Texture2D.FromEncoded(CraftedMedia.Bmp(2, -2, 32));
        Texture2D.FromEncoded(MediaSamples.BlueJpeg);
        AudioClip.FromEncoded(MediaSamples.ToneOgg);
        AudioClip.FromEncoded(MediaSamples.ToneMp3);
        AudioClip.FromEncoded(MediaSamples.Wav());
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long before = Status("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");

        long decoded = -1;
        if (image)
        {
            Texture2D? texture = Texture2D.FromEncoded(file);
            decoded = texture is null ? -1 : (long)texture.Width * texture.Height * 4;
            GC.KeepAlive(texture);
        }
        else
        {
            AudioClip? clip = AudioClip.FromEncoded(file);
            decoded = clip is null ? -1 : (long)clip.Samples * clip.Channels * sizeof(short);
            GC.KeepAlive(clip);
        }

        long peak = Status("VmHWM") - before;
        GC.KeepAlive(file);
        Console.Out.WriteLine((decoded >= 0 ? "decoded " : "refused ") + Math.Max(0, decoded) + " " + peak);
        return 0;
    }

    /// <summary>A line of /proc/self/status in bytes.</summary>
    private static long Status(string key)
    {
        Match match = Regex.Match(File.ReadAllText("/proc/self/status"), key + @":\s+(\d+) kB");
        return long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) * 1024;
    }
}
