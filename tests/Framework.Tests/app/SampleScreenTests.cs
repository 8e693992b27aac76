using System.Numerics;
using Framework.Core;
using Framework.UI;
using QuilData;
using QuilWin;
using QuilWin.Events;
using Sample;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

public class SampleScreenTests
{
    [Fact]
    public void The_first_screen_is_built_from_the_sample_ui_file_and_its_button_opens_and_closes_a_second_screen()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        SampleScene.Register();
        SampleScene.Load();
        for (int frame = 0; frame < 40 && !Main.Instance!.GameStarted; frame++)
        {
            EngineLoop.Step(1f / 60f);
        }

        // The one text manager of the process is re-pointed at this test's text table, as in the text tests;
        // the open windows then look their keys up again.
        global::Framework.Localization.LocalizationManager.ResetForTests();
        QLWWindowManager.Instance!.UpdateAllOpenedWindows();
        QLWContainer screen = UIManager.Instance.TopScreen!;
        Assert.Equal("InitializationScreen", screen.Id);
        Assert.Equal("Tessaro Sample", screen.FindChild("Title")!.UISceneObject!.GetComponent<Label>()!.Text);
        Assert.Equal("Loading...", screen.FindChild("Loading")!.UISceneObject!.GetComponent<Label>()!.Text);
        Assert.NotNull(screen.FindChild("Logo")!.UISceneObject!.GetComponent<TextureWidget>()!.MainTexture);
        Assert.Equal(0.6f, screen.FindChild("Progress")!.UISceneObject!.GetComponent<ProgressBar>()!.Value);
        Assert.True(screen.FindChild("Sound")!.UISceneObject!.GetComponent<Toggle>()!.Value);
        Assert.Equal("Your name", ((QLWEditText)screen.FindChild("Name")!).Label.UISceneObject!.GetComponent<Label>()!.Text);
        var about = (QLWButton)screen.FindChild("About")!;
        Assert.Equal("About", about.Label!.UISceneObject!.GetComponent<Label>()!.Text);

        // A tap through the touch front, as a mouse click on the button makes it, clicks once.
        int clicks = 0;
        about.UISceneObject!.GetComponent<ClickDispatcher>()!.Click += (_, _) => clicks++;
        Vector3 at = UICamera.Current!.WorldToScreenPoint(about.UISceneObject.Transform.Position);
        foreach (TouchPhase phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            EngineInput.SetTouches([new Touch { FingerId = 0, Phase = phase, Position = new Vector2(at.X, at.Y), RawPosition = new Vector2(at.X, at.Y), TapCount = 1 }]);
            EngineLoop.Step(1f / 60f);
        }
        EngineInput.SetTouches([]);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.Equal("AboutScreen", UIManager.Instance.TopScreenName);
        QLWContainer aboutScreen = UIManager.Instance.TopScreen!;
        Assert.True(aboutScreen.UISceneObjectPanel!.Depth > screen.UISceneObjectPanel!.Depth);
        aboutScreen.FindChild("Close")!.UISceneObject!.GetComponent<ClickDispatcher>()!.TriggerClick();

        Assert.Equal("InitializationScreen", UIManager.Instance.TopScreenName);
        Assert.False(QLWWindowManager.Instance!.IsOpen("AboutScreen"));
    }

    [WindowFact]
    public void The_first_screen_draws_its_title_image_bar_and_button_in_a_window()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        SampleScene.Register();
        SampleScene.Load();
        var window = new WindowHost { Width = 1280, Height = 720 };
        window.FrameEnded += frame =>
        {
            if (frame == 40)
            {
                global::Framework.Localization.LocalizationManager.ResetForTests();
                QLWWindowManager.Instance!.UpdateAllOpenedWindows();
            }
            if (frame == 44)
            {
                window.CaptureNextFrame();
            }
        };

        window.Run(maxFrames: 47);

        ScreenCapture capture = Assert.IsType<ScreenCapture>(window.LastCapture);
        capture.SavePng(Path.Combine(AppContext.BaseDirectory, "sample-first-screen.png"));
        Assert.True(capture.DistinctColours >= 16, "the screen has " + capture.DistinctColours + " colours");
        ScreenCapture title = capture.Crop(340, 100, 600, 80);
        Color32 background = window.Background;
        Assert.True(title.Pixels.Count(p => Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 120) > 200, "the title's region is blank");
    }
}
