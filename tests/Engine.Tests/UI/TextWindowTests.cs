using System.Numerics;
using System.Runtime.CompilerServices;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

/// <summary>
/// Draws sample texts of six scripts in a real window and compares each label's pixels with a reference
/// image kept beside this file (References/). After a change that is meant to alter how text looks,
/// check the new pictures by eye and write them again with
/// <c>TESSARO_UPDATE_REFERENCES=1 dotnet test tests/Engine.Tests --filter Sample_texts_match_their_reference_images</c>
/// (under a display, e.g. <c>xvfb-run -a</c>).
/// </summary>
public sealed class TextWindowTests : IDisposable
{
    public const int ScreenWidth = 640;
    public const int ScreenHeight = 400;
    private const int LabelWidth = 600;
    private const int LabelHeight = 50;

    /// <summary>Name, text and the label's centre (units from the screen centre, y up).</summary>
    public static readonly (string Name, string Text, int Y)[] Samples =
    [
        ("arabic", "[FFC040]مرحبا[-] بكم في اللعبة 2026", 150),
        ("thai", "ที่นี่ ภาษาไทย สวัสดีครับ", 90),
        ("chinese", "欢迎来到游戏世界，简体中文", 30),
        ("japanese", "ゲームへようこそ、日本語のテキスト", -30),
        ("korean", "게임에 오신 것을 환영합니다", -90),
        ("russian", "Добро пожаловать в игру", -150),
    ];

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>One label per sample, 600 x 50 units, 28 units high text, automatic alignment.</summary>
    internal static void BuildSampleScreen(SceneObject root)
    {
        Panel panel = UIFixture.Panel(root, "samples", 10);
        foreach (var (name, text, y) in Samples)
        {
            var label = UIFixture.Child(panel.SceneObject, name, new Vector3(0, y, 0)).AddComponent<Label>();
            label.Width = LabelWidth;
            label.Height = LabelHeight;
            label.FontSize = 28;
            label.Alignment = TextAlignment.Automatic;
            label.Text = text;
        }
    }

    [WindowFact]
    public void Sample_texts_match_their_reference_images()
    {
        SceneObject root = UIFixture.Root();
        root.GetComponent<UIRoot>()!.SetFixedHeight(ScreenHeight);
        BuildSampleScreen(root);

        ScreenCapture capture = CaptureFourthFrame(ScreenWidth, ScreenHeight);
        capture.SavePng(Path.Combine(AppContext.BaseDirectory, "text-samples.png"));
        bool update = Environment.GetEnvironmentVariable("TESSARO_UPDATE_REFERENCES") == "1";
        var failures = new List<string>();
        foreach (var (name, _, y) in Samples)
        {
            ScreenCapture region = capture.Crop((ScreenWidth - LabelWidth) / 2, ScreenHeight / 2 - y - LabelHeight / 2, LabelWidth, LabelHeight);
            string reference = Path.Combine(ReferenceFolder(), name + ".png");
            if (update)
            {
                region.SavePng(reference);
                continue;
            }

            Assert.True(File.Exists(reference), "no reference image " + reference);
            string? difference = Compare(region, reference);
            if (difference is not null)
            {
                string actual = Path.Combine(AppContext.BaseDirectory, name + "-actual.png");
                region.SavePng(actual);
                failures.Add($"{name}: {difference} (drawn: {actual})");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Opens a window of the size, runs five frames and returns what the fourth drew.</summary>
    internal static ScreenCapture CaptureFourthFrame(int width, int height)
    {
        var window = new WindowHost { Width = width, Height = height };
        window.FrameEnded += frame =>
        {
            if (frame == 3)
            {
                window.CaptureNextFrame();
            }
        };

        window.Run(maxFrames: 5);
        return Assert.IsType<ScreenCapture>(window.LastCapture);
    }

    /// <summary>Null when the region matches: a mean channel difference under 3 and under 1% of pixels off by more than 64.</summary>
    private static string? Compare(ScreenCapture region, string referencePath)
    {
        Texture2D reference = Texture2D.FromEncoded(File.ReadAllBytes(referencePath))!;
        if (reference.Width != region.Width || reference.Height != region.Height)
        {
            return $"size {region.Width} x {region.Height}, reference {reference.Width} x {reference.Height}";
        }

        Color32[] expected = reference.GetPixels32();
        long total = 0;
        int far = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            Color32 a = expected[i], b = region.Pixels[i];
            int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            total += d;
            far += d > 64 * 3 / 2 ? 1 : 0;
        }

        double mean = total / (3.0 * expected.Length);
        return mean < 3 && far < expected.Length / 100 ? null : $"mean difference {mean:F2}, {far} pixels far off";
    }

    private static string ReferenceFolder([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "References");
}
