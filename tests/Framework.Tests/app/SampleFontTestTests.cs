/*
 * Checks that the font test screen hides the sample's first screen and does not change its scale.
 * The sample is started through SampleScene and stepped until the game has started; Run then
 * measures the sound toggle frame before, during and after the font test. DrawnBar supplies each
 * measurement by rebuilding the draw list and searching its commands.
 */
using Framework.Core;
using Framework.Diagnostics;
using Framework.Localization;
using Framework.UI;
using QuilData;
using QuilWin;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class SampleFontTestTests
{
    /// <summary>
    /// The frame is recognised in the draw list by this top colour alone, so it has to match what
    /// the sample draws.
    /// </summary>
    private static readonly Color32 SoundFrame = new(0x3A, 0x41, 0x52, 0xFF);

    /// <summary>The drawn width of the first screen's sound toggle frame, and whether an opaque quad covering the screen is drawn after it.</summary>
    private static (float Width, bool Covered) DrawnBar()
    {
        var list = new UIDrawList();
        list.Build();
        int bar = -1;
        bool covered = false;
        // Commands are searched in drawing order, so an opaque quad counts as a cover only once
        // the frame has been found.
        for (int i = 0; i < list.CommandCount; i++)
        {
            DrawCommand c = list.Commands[i];
            if (c.Top.Equals(SoundFrame))
            {
                bar = i;
            }
            else if (bar >= 0 && c.Top.A == 255 && c.P0.X <= 0 && c.P2.X >= EngineScreen.Width)
            {
                covered = true;
            }
        }
        Assert.True(bar >= 0, "the sound toggle frame is not drawn");
        // Rounding absorbs fractions of a pixel: 64 * 720 / 760 is about 60.6 and becomes 61.
        return (MathF.Round(list.Commands[bar].P2.X - list.Commands[bar].P0.X), covered);
    }

    [Fact]
    public void The_font_test_hides_the_game_screen_behind_its_backdrop_and_leaves_its_scale_as_it_was()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        SampleScene.Register();
        SampleScene.Load();
        // The window size is fixed because the expected pixel width depends on its height.
        EngineScreen.Width = 1280;
        EngineScreen.Height = 720;
        // Stops as soon as the game has started, and after 40 frames at the latest.
        for (int frame = 0; frame < 40 && !Main.Instance!.GameStarted; frame++)
        {
            EngineLoop.Step(1f / 60f);
        }
        DeveloperTools.Enabled = true;
        try
        {
            Run();
        }
        finally
        {
            // Both settings are static and would otherwise carry over into later tests.
            DeveloperTools.Enabled = false;
            LocalizationFontTester.ResetForTests();
        }
    }

    private static void Run()
    {
        SampleTestLabel.Register();
        var drawn = new List<(float, bool)> { DrawnBar() };

        LocalizationFontTester.Show();
        LocalizationFontTester.Instance.SelectLanguage(Language.ARAB);
        EngineLoop.Step(1f / 60f);
        drawn.Add(DrawnBar());
        UIManager.Instance.CloseScreen(LocalizationFontTester.Instance.currentScreen);
        // One frame is stepped after opening and after closing, before the screen is measured
        // again.
        EngineLoop.Step(1f / 60f);
        drawn.Add(DrawnBar());

        // 64 units on a 760-unit design height in a 720-pixel window.
        Assert.Equal([(61f, false), (61f, true), (61f, false)], drawn);
        // Closing must leave no additional UI root behind.
        Assert.Single(UIRoot.List);
    }
}
