/*
 * Runs the template game headless and checks what a player would meet: start-up with its screen,
 * levels and translated title, then clicks with their counter and save file. Each test starts the
 * game on its own host and steps frames until start-up has ended; only then are the widgets looked
 * up by name and the singletons read. xUnit builds a new instance for each test, and disposing it
 * ends the host.
 */
using Framework.Localization;
using Framework.UI;
using MinimalGame;
using QuilWin;
using Tessaro.Testing;

namespace MinimalGame.Tests;

/// <summary>The game started headless by the framework's test host, fresh for each test.</summary>
public sealed class GameTests : IDisposable
{
    private readonly GameTestHost _host = new();

    [Fact]
    public void The_game_starts_with_its_screen_title_and_levels()
    {
        Game game = _host.Start<Game>();

        Assert.True(_host.StepUntilStarted(game), "start-up failed: " + game.StartupFailure);
        Assert.Equal(Game.Screen, UIManager.Instance.TopScreenName);
        // The comparison covers order as well as content, so reordering the levels fails here too.
        Assert.Equal(["first", "second", "third"], Levels.Instance!.GetData()!.Select(level => level.ID));
        Assert.Equal(20, Levels.Instance["second"]!.Goal);

        var title = (QLWLabel)GameTestHost.Find("Title")!;
        LocalizationManager.Instance.SetLanguage(Language.ENGLISH);
        Assert.Equal("Minimal Game", title.DisplayedText());
        LocalizationManager.Instance.SetLanguage(Language.FRENCH);
        Assert.Equal("Jeu minimal", title.DisplayedText());
    }

    [Fact]
    public void Clicking_the_button_counts_shows_and_saves_the_clicks()
    {
        Game game = _host.Start<Game>();
        Assert.True(_host.StepUntilStarted(game), "start-up failed: " + game.StartupFailure);

        Assert.True(GameTestHost.Click("Add"));
        Assert.True(GameTestHost.Click("Add"));

        Assert.Equal(2, Clicks.Instance!.Count);
        Assert.Equal("2", ((QLWLabel)GameTestHost.Find("Clicks")!).DisplayedText());
        string save = Path.Combine(Framework.SaveManagement.SaveManager.SaveDirectory, "Clicks.dat");
        // The file may appear only some frames after the click, so the test steps until it exists
        // instead of looking once.
        Assert.True(_host.StepUntil(() => File.Exists(save)), "the clicks were not saved");
        Assert.DoesNotContain(_host.Lines, line => line.Type == Tessaro.Engine.LogType.Error);
    }

    public void Dispose() => _host.Dispose();
}
