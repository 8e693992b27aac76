/*
 * Starts a game from almost nothing and adds one piece per test: first no configuration file, then
 * a configuration without a pass phrase complement, then a screen with mistakes in it. The two
 * nested main components differ in what they configure and queue. The first two tests read
 * StartupFailure and the log, while the third expects the game to start and the mistakes to be
 * reported as log lines.
 */
using Framework.Core;
using Framework.Localization;
using Framework.Task;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

/// <summary>What a game made from the least content meets at start-up: set-up errors stop it loudly, content errors do not stop it.</summary>
public class StartupContentTests
{
    private const string LeastConfiguration = "{ \"QldBindings\": [] }";

    private const string CounterFile = """
        <?xml version="1.0" encoding="utf-8"?>
        <ArrayOfContainer>
          <Container id="Counter">
            <Children>
              <Label id="Title" text="Counter_Title" textSise="36" />
              <Button id="Add" text="Add">
                <script><![CDATA[
        void OnClick(QLWButton sender, QLWContainer window) {
          window.Cont = 1;
        }
        ]]></script>
              </Button>
            </Children>
          </Container>
        </ArrayOfContainer>
        """;

    /// <summary>A game's main component that gives no pass phrase complement.</summary>
    internal sealed class BareMain : MainBase
    {
    }

    /// <summary>A game's main component that opens the screen "Counter" of "UI/Counter" as its first screen.</summary>
    internal sealed class CounterMain : MainBase
    {
        /// <summary>
        /// Without this setting start-up would stop in the Saves task, as it does for BareMain, and
        /// the screen would not be reached.
        /// </summary>
        protected override void InitializeGameConfig() => SystemCore.config.SavePassPhraseComplements = [RecordingMain.Complement];

        /// <summary>
        /// Adds no task to the queue; the screen is loaded and opened while the queue is being
        /// filled. The file has to be loaded before a screen from it can be opened by name.
        /// </summary>
        protected override void FillGameQueue(TaskQueue queue)
        {
            UIManager.Instance.LoadQLW("UI/Counter");
            UIManager.Instance.OpenScreen("Counter");
        }
    }

    [Fact]
    public void A_missing_configuration_file_names_where_it_was_looked_for_and_the_least_it_holds()
    {
        using var scope = new AppScope();

        var main = scope.StartMain<RecordingMain>();

        // Checked without stepping a frame: a missing configuration already fails while the main
        // component is being started.
        Assert.Equal("SystemCore.Instantiate", main.StartupFailure);
        var error = Assert.Single(scope.Host.Logs.Messages, line => line.Type == LogType.Error).Message;
        // The message must give the full path, so that a reader can see which folder was searched.
        Assert.Contains("The configuration file tessaroEngine.conf could not be read: it was looked for at "
            + Path.GetFullPath(Path.Combine(scope.StreamingAssets, "tessaroEngine.conf")), error);
        Assert.Contains("{ \"QldBindings\": [] }", error);
    }

    [Fact]
    public void Without_a_pass_phrase_complement_the_saves_task_fails_naming_the_setting_and_nothing_is_saved()
    {
        using var scope = new AppScope();
        scope.WriteAsset(MainBase.ConfigFileName, LeastConfiguration);

        var main = scope.StartMain<BareMain>();
        // The saves are a queued task, so this failure takes some frames to appear, unlike the
        // missing file above.
        scope.Host.StepUntil(() => main.StartupFailure != null);

        Assert.Equal("Saves", main.StartupFailure);
        Assert.False(main.GameStarted);
        Assert.Contains(scope.Lines, line => line.Type == LogType.Warning && line.Message.Contains(
            "Please provide at least one encryption passphrase to differentiate your encryption from other Tessaro games", StringComparison.Ordinal));
        var failure = Assert.Single(scope.Lines, line => line.Type == LogType.Error && line.Message.Contains("Start-up failed in task Saves", StringComparison.Ordinal));
        Assert.Contains("SavePassPhraseComplements", failure.Message);
        // Five more frames give a late write the chance to show itself. The check then accepts
        // either no save folder at all or one without files at any depth.
        scope.Host.StepFrames(5);
        string saves = Path.Combine(AppInfo.PersistentDataPath, "game_save");
        Assert.True(!Directory.Exists(saves) || Directory.GetFiles(saves, "*", SearchOption.AllDirectories).Length == 0);
    }

    [Fact]
    public void A_first_screen_with_a_broken_handler_and_an_unknown_attribute_opens_and_the_game_starts()
    {
        using var scope = new AppScope();
        scope.WriteAsset(MainBase.ConfigFileName, LeastConfiguration);
        scope.WriteAsset("UI/Counter.qlw", CounterFile);
        // The texts table at its default place, with no binding in the configuration.
        scope.WriteAsset("Data/Localization/Texts.qld", """[ { "ID": "Counter_Title", "GD": "Counter", "EN": "Counter", "FR": "Compteur" } ]""");

        var main = scope.StartMain<CounterMain>();
        scope.StepUntilStarted(main);

        Assert.Equal("Counter", UIManager.Instance.TopScreenName);
        Assert.NotNull(GameTestHost.Find("Title"));
        // The button is there without the handler that did not compile.
        Assert.False(GameTestHost.Click("Add"));
        // Opening the screen a second time must not report the script again: the single line
        // expected below covers both openings.
        UIManager.Instance.CloseScreen("Counter");
        UIManager.Instance.OpenScreen("Counter");
        string error = Assert.Single(scope.LinesWith("does not compile"));
        Assert.Contains("UI file UI/Counter.qlw: the script of element 'Add' does not compile (line 3): "
            + "ScriptException: Line 3 - Cannot resolve property 'Cont' on type 'QuilWin.QLWContainer'", error);
        Assert.Single(scope.LinesWith("the attribute 'textSise' on 'Label' 'Title' is not known"));
        // Reading the French text back shows that the table was found at its default place.
        Assert.Equal("Compteur", LocalizationProviderGameManager.Instance.Get("Counter_Title")?.FR);
    }
}
