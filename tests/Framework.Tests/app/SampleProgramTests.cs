/*
 * Runs the sample's entry point headless inside an AppScope and checks what the player would meet
 * afterwards. Each test fixes the scanned assemblies and resets the BrambleData files before
 * calling Program.Main. Main returns an exit code while the singletons stay alive, so the later
 * tests go on stepping the same engine by hand to play a sound or click a button.
 */
using Framework.Core;
using QuilData;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class SampleProgramTests
{
    /// <summary>
    /// Start-up with the sample content must return 0 and without it 1. The frame count below 30
    /// shows that both runs ended by themselves early, not by running on.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_headless_run_ends_when_the_game_starts_or_start_up_fails(bool sampleContent, int exitCode)
    {
        using var scope = new AppScope(sampleContent);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();

        Assert.Equal(exitCode, Program.Main(["--headless"]));

        Assert.Equal(sampleContent, Main.Instance!.GameStarted);
        Assert.True(EngineTime.FrameCount < 30);
    }

    [Fact]
    public void The_sample_plays_its_ui_sounds_from_the_sound_table_through_the_facade()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        Assert.Equal(0, Program.Main(["--headless"]));

        var click = (global::Framework.Sound.PlayingSoundDefault?)global::Framework.Sound.SoundManager.Instance.Play("UI_Click", 0f);

        Assert.NotNull(click);
        // The source stays null until the clip is ready, so frames are stepped until it appears,
        // 100 at most. The sleep gives loading some real time as well as engine time.
        for (int i = 0; i < 100 && click!.Source is null; i++)
        {
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.True(click!.Source is { IsPlaying: true }, "the click's clip loaded and plays");
        Assert.Equal("Sounds/click.ogg", click.Source!.Clip!.Name);
    }

    [Fact]
    public void A_mouse_click_on_the_first_screen_button_reaches_it_through_the_touch_front()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        Assert.Equal(0, Program.Main(["--headless"]));
        var button = global::Framework.UI.UIManager.Instance.TopScreen!.FindChild("About")!;
        System.Numerics.Vector3 at = button.GetScreenPos();

        EngineInput.SetMousePosition(new System.Numerics.Vector2(at.X, at.Y));
        EngineInput.SetMouseButton(0, true);
        // Press and release get a frame each, so one whole frame runs with the button held down.
        EngineLoop.Step(1f / 60f);
        EngineInput.SetMouseButton(0, false);
        EngineLoop.Step(1f / 60f);

        Assert.NotNull(global::Framework.Core.Finger.Instance);
        Assert.Equal("AboutScreen", global::Framework.UI.UIManager.Instance.TopScreenName);
    }
}
