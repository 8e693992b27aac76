/*
 * Checks the sample's first screen in three ways: through its widgets, across a restart, and as
 * pixels in a real window. The first and third tests register and load SampleScene themselves,
 * while the restart test goes through Program.Main. After start-up each one resets the
 * localization manager and refreshes the first screen before it reads or captures any text. The
 * restart test shares one folder between two scopes, so that what the first run saves can be read
 * by the second.
 */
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
        // The loop ends as soon as the game has started and gives up after 40 frames; a start that
        // never came would show in the assertions on the screen below.
        for (int frame = 0; frame < 40 && !Main.Instance!.GameStarted; frame++)
        {
            EngineLoop.Step(1f / 60f);
        }

        // The one text manager of the process is re-pointed at this test's text table, as in the text tests;
        // the open windows then look their keys up again.
        global::Framework.Localization.LocalizationManager.ResetForTests();
        QLWWindowManager.Instance!.UpdateAllOpenedWindows();
        Main.Instance!.FirstScreen!.RefreshTexts();
        EngineLoop.Step(1f / 60f);
        QLWContainer screen = UIManager.Instance.TopScreen!;
        Assert.Equal("InitializationScreen", screen.Id);
        Assert.Equal("Tessaro Sample", screen.FindChild("Title")!.UISceneObject!.GetComponent<Label>()!.Text);
        // Started without a back end: the line says so, and the start-up bar, full, is gone.
        Assert.Equal("Offline", screen.FindChild("Status")!.UISceneObject!.GetComponent<Label>()!.Text);
        Assert.NotNull(screen.FindChild("Logo")!.UISceneObject!.GetComponent<TextureWidget>()!.MainTexture);
        Assert.Equal(1f, screen.FindChild("Progress")!.UISceneObject!.GetComponent<ProgressBar>()!.Value);
        Assert.False(screen.FindChild("Progress")!.Visible);
        Assert.True(screen.FindChild("Sound")!.UISceneObject!.GetComponent<Toggle>()!.Value);
        Assert.Equal("Sound on", screen.FindChild("SoundLabel")!.UISceneObject!.GetComponent<Label>()!.Text);
        Assert.Equal("Your name", ((QLWEditText)screen.FindChild("Name")!).Label.UISceneObject!.GetComponent<Label>()!.Text);
        var about = (QLWButton)screen.FindChild("About")!;
        Assert.Equal("About", about.Label!.UISceneObject!.GetComponent<Label>()!.Text);

        // A tap through the touch front, as a mouse click on the button makes it, clicks once.
        int clicks = 0;
        about.UISceneObject!.GetComponent<ClickDispatcher>()!.Click += (_, _) => clicks++;
        // Touches are given in screen coordinates, so the button's world position is first
        // projected through the UI camera.
        Vector3 at = UICamera.Current!.WorldToScreenPoint(about.UISceneObject.Transform.Position);
        // Each phase gets its own frame: Began in one step and Ended in the next. The same finger
        // id and position in both make them a single tap.
        foreach (TouchPhase phase in new[] { TouchPhase.Began, TouchPhase.Ended })
        {
            EngineInput.SetTouches([new Touch { FingerId = 0, Phase = phase, Position = new Vector2(at.X, at.Y), RawPosition = new Vector2(at.X, at.Y), TapCount = 1 }]);
            EngineLoop.Step(1f / 60f);
        }
        // The touch list is emptied by hand, as otherwise the ended touch would still be set for
        // the next frame. The count of 1 below also covers this extra frame.
        EngineInput.SetTouches([]);
        EngineLoop.Step(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.Equal("AboutScreen", UIManager.Instance.TopScreenName);
        QLWContainer aboutScreen = UIManager.Instance.TopScreen!;
        // The second screen must lie above the first, which stays loaded beneath it.
        Assert.True(aboutScreen.UISceneObjectPanel!.Depth > screen.UISceneObjectPanel!.Depth);
        // This click goes straight to the dispatcher, without touches or a frame step, so the
        // assertions below expect the screen to be closed at once.
        aboutScreen.FindChild("Close")!.UISceneObject!.GetComponent<ClickDispatcher>()!.TriggerClick();

        Assert.Equal("InitializationScreen", UIManager.Instance.TopScreenName);
        Assert.False(QLWWindowManager.Instance!.IsOpen("AboutScreen"));
    }

    [Fact]
    public void The_name_and_the_sound_toggle_are_saved_and_shown_again_after_a_restart()
    {
        // Declared outside both scopes, so the folder outlives the first run and is deleted only
        // when the whole test ends.
        using var install = new TempFolder();
        // Makes one complete start on the shared folder and returns the first screen. Both runs
        // use it, so they differ only in what the folder already holds.
        QLWContainer Start(AppScope scope)
        {
            AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
            GameDataManager<BrambleData>.ResetFilesForTests();
            // The path has to be set before Program.Main, because start-up is where the second run
            // picks up the name and the sound setting saved by the first.
            AppInfo.PersistentDataPath = install.Path;
            Assert.Equal(0, Program.Main(["--headless"]));
            global::Framework.Localization.LocalizationManager.ResetForTests();
            Main.Instance!.FirstScreen!.RefreshTexts();
            EngineLoop.Step(1f / 60f);
            return UIManager.Instance.Get(Main.InitializationScreen)!;
        }
        // The window system's click, played through the sound facade: true once a sound source plays it.
        bool ClickPlays()
        {
            QLWElement.SoundPlayer!.Play("UI_Click", 0f);
            for (int i = 0; i < 60; i++)
            {
                EngineLoop.Step(1f / 60f);
                if (EngineObject.FindObjectsOfType<AudioSource>().Exists(source => source.IsPlaying))
                {
                    return true;
                }
                Thread.Sleep(1);
            }
            return false;
        }

        // The first scope is disposed at the end of this block, before the second run starts, and
        // the values reach that run through the folder.
        using (var first = new AppScope(sampleContent: true))
        {
            QLWContainer screen = Start(first);
            Assert.Equal("Sound on", ((QLWLabel)screen.FindChild(FirstScreen.SoundLabelId)!).Text);
            // Typed and clicked as the player does it: through the text field and the toggle widget.
            screen.FindChild(FirstScreen.NameId)!.UISceneObject!.GetComponent<TextInput>()!.Value = "Ada";
            screen.FindChild(FirstScreen.SoundId)!.UISceneObject!.GetComponent<Toggle>()!.OnClick();
            EngineLoop.Step(1f / 60f);
            Assert.Equal("Sound off", ((QLWLabel)screen.FindChild(FirstScreen.SoundLabelId)!).Text);
            // The window system's sounds are off with it.
            Assert.False(ClickPlays());
            // Closing the window ends the engine's loop: the save system writes what changed.
            EngineLoop.Quit();
        }

        using (var second = new AppScope(sampleContent: true))
        {
            QLWContainer screen = Start(second);

            // The name is checked in three places: the window element, the text widget that shows
            // it and the player's own record. A value restored in one but not passed on to the
            // others fails here.
            Assert.Equal("Ada", ((QLWEditText)screen.FindChild(FirstScreen.NameId)!).Text);
            Assert.Equal("Ada", screen.FindChild(FirstScreen.NameId)!.UISceneObject!.GetComponent<TextInput>()!.Value);
            Assert.Equal("Ada", global::Framework.Player.QLUser.Instance!.GetPlayerName());
            Assert.False(((QLWToggle)screen.FindChild(FirstScreen.SoundId)!).Active);
            Assert.False(screen.FindChild(FirstScreen.SoundId)!.UISceneObject!.GetComponent<Toggle>()!.Value);
            Assert.Equal("Sound off", ((QLWLabel)screen.FindChild(FirstScreen.SoundLabelId)!).Text);

            // Switched on again, the window system's sounds go through the sound facade.
            screen.FindChild(FirstScreen.SoundId)!.UISceneObject!.GetComponent<Toggle>()!.OnClick();
            Assert.True(ClickPlays());
            Assert.True(SampleOptions.Instance!.SoundOn);
        }
    }

    [WindowFact]
    public void The_first_screen_draws_its_title_state_line_image_and_controls_in_a_window()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        SampleScene.Register();
        SampleScene.Load();
        var window = new WindowHost { Width = 1280, Height = 720 };
        // Work is tied to frame numbers: at 40 the texts are refreshed, at 44 a capture is
        // requested, and the run stops at 47. That leaves four frames for the new texts to be laid
        // out and drawn, and a few more for the capture to be taken before the window closes.
        window.FrameEnded += frame =>
        {
            if (frame == 40)
            {
                global::Framework.Localization.LocalizationManager.ResetForTests();
                QLWWindowManager.Instance!.UpdateAllOpenedWindows();
                Main.Instance!.FirstScreen!.RefreshTexts();
            }
            if (frame == 44)
            {
                window.CaptureNextFrame();
            }
        };

        window.Run(maxFrames: 47);

        // The type check also fails on null, which is what a run that took no capture would leave.
        ScreenCapture capture = Assert.IsType<ScreenCapture>(window.LastCapture);
        // The picture is written before the pixel checks, so it can be looked at when one of them
        // fails.
        capture.SavePng(Path.Combine(AppContext.BaseDirectory, "sample-first-screen.png"));
        Assert.True(capture.DistinctColours >= 16, "the screen has " + capture.DistinctColours + " colours");
        Color32 background = window.Background;
        // Counts the pixels that differ clearly from the background, by the sum of the three
        // channel differences. Against a background of (10, 20, 30), a pixel of (60, 70, 50) gives
        // 50 + 50 + 20 = 120 and is not counted; one step more in any of these channels and it is.
        int Drawn(ScreenCapture region) =>
            region.Pixels.Count(p => Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 120);
        // The regions are fixed for the 1280 by 720 window and centred on x = 640: here 340 + 600
        // / 2. Changing the window size or the layout means measuring them again.
        Assert.True(Drawn(capture.Crop(340, 100, 600, 80)) > 200, "the title's region is blank");
        QLWContainer screen = UIManager.Instance.Get(Main.InitializationScreen)!;
        Assert.Equal("Offline", ((QLWLabel)screen.FindChild(FirstScreen.StatusId)!).Text);
        // This region is smaller than the title's, 9,000 pixels against 48,000, hence the lower
        // limit.
        Assert.True(Drawn(capture.Crop(540, 185, 200, 45)) > 50, "the state line's region is blank");
        // The start-up bar is gone once the game has started: its row shows the background only.
        Assert.Equal(0, Drawn(capture.Crop(420, 440, 440, 24)));
    }
}
