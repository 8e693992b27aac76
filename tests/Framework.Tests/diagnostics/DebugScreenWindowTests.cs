using Framework.Core;
using Framework.Diagnostics;
using Framework.Localization;
using Sample;
using Tessaro.Engine;
using Tessaro.Framework.Tests.app;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.diagnostics;

/// <summary>The sample in a real window with its debug menu, then its localisation test screen in all seventeen languages.</summary>
public sealed class DebugScreenWindowTests
{
    private const string Entry = "Debug.FontTest.Welcome";

    [WindowFact]
    public void The_debug_menu_and_the_font_test_draw_in_the_samples_window()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        AppInfo.SystemLanguage = SystemLanguage.English;
        SampleScene.Register();
        SampleScene.Load();
        scope.StepUntilStarted(Main.Instance!);
        DeveloperTools.Enabled = true;
        try
        {
            PlainScreen.Create();
            DebugTools.Create(open: true);
            ScreenCapture menu = Capture(_ => { });
            menu.SavePng(Path.Combine(AppContext.BaseDirectory, "debug-menu.png"));
            Color32 background = new WindowHost().Background;
            Assert.True(CountDiffering(menu, background, 420, 120, 860, 600) > 20_000, "the debug menu window is missing");

            DebugMenu.Instance.visible = false;
            LocalizationFontTester.Show();
            LocalizationFontTester tester = LocalizationFontTester.Instance;
            Assert.NotNull(tester.testLabel);
            Language[] languages = Enum.GetValues<Language>();
            var pictures = new List<ScreenCapture>();
            var window = new WindowHost { Width = 1280, Height = 720 };
            window.FrameEnded += frame =>
            {
                if (window.LastCapture != null && pictures.Count < languages.Length && frame >= 3)
                {
                    pictures.Add(window.LastCapture);
                }

                if (frame >= 2 && frame - 2 < languages.Length)
                {
                    Language lang = languages[frame - 2];
                    tester.SelectLanguage(lang);
                    tester.TestEntry(tester.langEntries[Entry]!);
                    window.CaptureNextFrame();
                }
            };
            window.Run(maxFrames: languages.Length + 4);

            Assert.Equal(languages.Length, pictures.Count);
            for (int i = 0; i < pictures.Count; i++)
            {
                Assert.True(CountBright(pictures[i], 100, 420, 1180, 580) > 300, "no text for " + languages[i]);
                pictures[i].SavePng(Path.Combine(AppContext.BaseDirectory, "font-test-" + languages[i] + ".png"));
            }

            Assert.NotNull(FindButton("Choose Lang"));
        }
        finally
        {
            DeveloperTools.ResetForTests();
            LocalizationFontTester.ResetForTests();
            DebugMenu.ResetForTests();
            LocalizationManager.ResetForTests();
        }
    }

    private static object? FindButton(string text) => DebugScope.Find(text);

    private static ScreenCapture Capture(Action<int> onFrame)
    {
        var window = new WindowHost { Width = 1280, Height = 720 };
        window.FrameEnded += frame =>
        {
            onFrame(frame);
            if (frame == 3)
            {
                window.CaptureNextFrame();
            }
        };
        window.Run(maxFrames: 5);
        return window.LastCapture!;
    }

    private static int CountBright(ScreenCapture capture, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = capture.At(x, y);
                n += c.R > 180 && c.G > 180 && c.B > 180 ? 1 : 0;
            }
        }

        return n;
    }

    private static int CountDiffering(ScreenCapture capture, Color32 background, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = capture.At(x, y);
                n += Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 12 ? 1 : 0;
            }
        }

        return n;
    }
}
