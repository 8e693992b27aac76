/*
 * Runs the sample's own entry point in headless mode against a local back end and checks login,
 * identity per install and the state line on the first screen. Run stands for a process start: it
 * replaces the previous AppScope, points the persistent data at an install folder and calls
 * Program.Main. The back end and the machine folder live as long as the test, so a repeated
 * install name finds its earlier data. Tests then read the back end's tables, the captured lines
 * and the status label.
 */
using Framework.Core;
using Framework.Online;
using Framework.UI;
using QuilData;
using QuilWin;
using Sample;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

/// <summary>The sample started headless against the local back end, as the README's online check runs it.</summary>
public sealed class SampleOnlineCheckTests : IDisposable
{
    // One machine: installs share the device credential kept outside their folders.
    private const string MachineCredential = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Parent of the install folders. It outlives single runs, which is what lets an install be
    /// started again.
    /// </summary>
    private readonly TempFolder _machine = new();
    private readonly LocalBackend _backend = new();
    private AppScope? _scope;

    public void Dispose()
    {
        // The running sample goes first, while the back end and the folder it uses still exist.
        _scope?.Dispose();
        _backend.Dispose();
        _machine.Dispose();
    }

    /// <summary>A fresh process of the sample installed in <paramref name="install"/>; runs it headless against the back end.</summary>
    private int Run(string install, string? backend = null)
    {
        // The previous scope is disposed before the next is created, since both work on the same
        // static engine state.
        _scope?.Dispose();
        _scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        // Set after the scope is created and before Main runs, so that the sample reads its
        // identity from this install's folder.
        AppInfo.PersistentDataPath = _machine.Combine(install);
        AppInfo.DeviceCredential = MachineCredential;
        // Returns when the headless run is over, so callers can look at the final state at once.
        int exitCode = Program.Main(["--headless", "--backend", backend ?? _backend.BaseAddress]);
        // The one text manager of the process is re-pointed at this run's text table, as in the text tests.
        global::Framework.Localization.LocalizationManager.ResetForTests();
        Main.Instance?.FirstScreen?.RefreshTexts();
        return exitCode;
    }

    /// <summary>
    /// The text is appended to the query as it stands, so a caller may add a WHERE clause, as the
    /// journal check does.
    /// </summary>
    private int Count(string table) => _backend.Store.Query("SELECT 1 FROM " + table).Count;

    private string StatusText() => ((QLWLabel)UIManager.Instance.Get(Main.InitializationScreen)!.FindChild(FirstScreen.StatusId)!).Text;

    [Fact]
    public void A_headless_run_ends_once_logged_in_and_each_install_keeps_its_own_identity()
    {
        Assert.Equal(0, Run("first"));
        string first = OnlineCore.Instance!.ProfileId;
        string firstDevice = AppInfo.DeviceUniqueIdentifier;
        Assert.Contains(_scope!.Lines, line => line.Message.Contains("Online check: logged in as " + first, StringComparison.Ordinal));
        // The label is checked one frame later, so that the screen can take over the new state.
        _scope.Host.Step();
        Assert.Equal("Online as " + first[..8], StatusText());
        Assert.Equal(1, Count("identities"));
        // The mapping may arrive after the run has ended, so frames are stepped until its row
        // exists.
        Assert.True(_scope.Host.StepUntil(() => Count("id_mappings") == 1, 10), "the device's id mapping was not written");
        var mapping = Assert.Single(_backend.Store.Query("SELECT social_id, game_id FROM id_mappings"));
        // The social id is the device id with the prefix device-, and it maps to the player's
        // profile id.
        Assert.Equal(["device-" + firstDevice, first], mapping);
        Assert.Equal(firstDevice, Assert.Single(_backend.Store.Query("SELECT social_id FROM secrets WHERE network = 'device'"))[0]);
        Assert.True(_scope.Host.StepUntil(() => Count("journal_entries WHERE kind = 'AccountLink'") == 1, 10), "the account link was not journaled");

        // A second install on the same machine: its own device id, so its own player.
        Assert.Equal(0, Run("second"));
        string second = OnlineCore.Instance!.ProfileId;
        // Both installs share the machine credential, so the differing profile comes from the
        // separate folder and its own device id.
        Assert.NotEqual(first, second);
        Assert.NotEqual(firstDevice, AppInfo.DeviceUniqueIdentifier);
        Assert.Equal(2, Count("identities"));

        // The first install started again finds its own identity.
        Assert.Equal(0, Run("first"));
        Assert.Equal(first, OnlineCore.Instance!.ProfileId);
        Assert.Equal(firstDevice, AppInfo.DeviceUniqueIdentifier);
        // Still two identities: the third run logged in to an existing one and created nothing.
        Assert.Equal(2, Count("identities"));
    }

    [Fact]
    public void The_state_line_follows_the_back_end_going_away_and_coming_back()
    {
        Assert.Equal(0, Run("install"));
        FirstScreen screen = Main.Instance!.FirstScreen!;
        Assert.Equal(SampleState.Online, screen.State);
        // A short interval between probes lets the screen notice both changes within the waits
        // below.
        screen.ProbeInterval = 0.2f;

        _backend.Stop();
        // The message is built before the wait starts, so it names the state at that moment.
        Assert.True(_scope!.Host.StepUntil(() => screen.State == SampleState.Unreachable, 15), "the state stayed " + screen.State);
        _scope.Host.Step();
        Assert.Equal("Back end unreachable", StatusText());
        Assert.Contains(_scope.Lines, line => line.Message.Contains("State: Back end unreachable", StringComparison.Ordinal));

        _backend.Restart();
        Assert.True(_scope.Host.StepUntil(() => screen.State == SampleState.Online, 15), "the state stayed " + screen.State);
        _scope.Host.Step();
        Assert.StartsWith("Online as ", StatusText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_whose_back_end_never_answers_ends_with_an_error_once_its_wait_is_over()
    {
        // The limit is static, so it is shortened only for this test and restored in the finally
        // block even when an assertion fails.
        Program.HeadlessLoginTimeout = TimeSpan.FromSeconds(2);
        try
        {
            // A port nothing listens on: the back end just stopped.
            string address = _backend.BaseAddress;
            // The address is read first and the back end stopped afterwards, so the run gets a
            // well-formed address that nobody answers.
            _backend.Stop();

            Assert.Equal(1, Run("install", address));

            Assert.Contains(_scope!.Lines, line => line.Type == LogType.Error && line.Message.Contains("Online check: the login did not end within 2 s", StringComparison.Ordinal));
            // The exit code alone would not show that the login state stayed false as well.
            Assert.False(OnlineCore.LoggedIn);
        }
        finally
        {
            Program.HeadlessLoginTimeout = Program.DefaultHeadlessLoginTimeout;
        }
    }
}
