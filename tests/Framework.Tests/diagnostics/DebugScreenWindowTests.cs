/*
 * Runs the sample in a real window and checks by its pixels that the debug menu and the font test
 * screen are drawn. The work happens in the FrameEnded handler, which acts by frame number: the
 * menu is captured first, then one picture is taken for each language. A capture asked for in one
 * call is read in the next, so the steps overlap by a frame. After the run the pictures are saved
 * as PNG files next to the test binaries, and the two counting helpers compare regions of them
 * with fixed limits.
 */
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
        LocalizationManager.ResetForTests(); // the one manager reads this start-up's text tables
        DeveloperTools.Enabled = true;
        try
        {
            DebugTools.Create(open: true);
            LocalizationFontTester tester = LocalizationFontTester.Instance;
            Language[] languages = Enum.GetValues<Language>();
            var pictures = new List<ScreenCapture>();
            ScreenCapture? menu = null;
            // One window (closing it ends the app): the menu first, then the font test in every language.
            var window = new WindowHost { Width = 1280, Height = 720 };
            window.FrameEnded += frame =>
            {
                // CaptureNextFrame only makes a request; the picture is in LastCapture when the
                // next frame has ended, hence the pair of frames 3 and 4.
                if (frame == 3)
                {
                    window.CaptureNextFrame();
                }
                else if (frame == 4)
                {
                    menu = window.LastCapture;
                    // The menu is hidden before the font test opens so that it does not cover the
                    // text counted later.
                    DebugMenu.Instance.visible = false;
                    LocalizationFontTester.Show();
                    Assert.NotNull(tester.testLabel);
                }
                else if (frame >= 6 && pictures.Count < languages.Length)
                {
                    // At frame 6 no language has been captured yet, so there is nothing to store.
                    // Frame 7 stores the picture of languages[0] and then selects languages[1];
                    // with seventeen languages, frame 22 selects the last one and frame 23 stores
                    // it.
                    if (frame > 6)
                    {
                        pictures.Add(window.LastCapture!);
                    }

                    // The last stored picture needs one more frame than there are languages, and
                    // this check keeps that frame from indexing past the array.
                    if (frame - 6 < languages.Length)
                    {
                        tester.SelectLanguage(languages[frame - 6]);
                        tester.TestEntry(tester.langEntries[Entry]!);
                        window.CaptureNextFrame();
                    }
                }
            };
            // Seventeen languages allow 25 frames, enough to reach frame 23, where the last
            // picture is stored.
            window.Run(maxFrames: languages.Length + 8);

            Assert.NotNull(menu);
            menu!.SavePng(Path.Combine(AppContext.BaseDirectory, "debug-menu.png"));
            Color32 background = window.Background;
            // The region is 440 x 480 = 211,200 pixels in the middle of the screen, of which over
            // 20,000 must differ from the background.
            Assert.True(CountDiffering(menu, background, 420, 120, 860, 600) > 20_000, "the debug menu window is missing");
            Assert.Equal(languages.Length, pictures.Count);
            for (int i = 0; i < pictures.Count; i++)
            {
                // pictures[i] belongs to languages[i] because the handler stores them in the order
                // it selects them.
                Assert.True(CountBright(pictures[i], 100, 420, 1180, 580) > 300, "no text for " + languages[i]);
                pictures[i].SavePng(Path.Combine(AppContext.BaseDirectory, "font-test-" + languages[i] + ".png"));
            }

            Assert.NotNull(DebugScope.Find("Choose Lang"));
        }
        finally
        {
            // These objects are static and outlive the test, so they are reset even when an
            // assertion throws.
            DeveloperTools.ResetForTests();
            LocalizationFontTester.ResetForTests();
            DebugMenu.ResetForTests();
            LocalizationManager.ResetForTests();
        }
    }

    private static int CountBright(ScreenCapture capture, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = capture.At(x, y);
                // A pixel counts only when all three channels exceed 180, which picks out
                // near-white text and leaves out saturated colours. The right and bottom edges are
                // exclusive.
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
                // The channel differences are summed, so small colour noise is ignored: 4 in each
                // channel gives 12 and does not count, while 5, 4 and 4 give 13 and do.
                n += Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 12 ? 1 : 0;
            }
        }

        return n;
    }
}
