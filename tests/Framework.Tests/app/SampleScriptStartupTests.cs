/*
 * Starts the sample headless and checks through the static counters of SampleScripts that its
 * master script ran exactly once and left the welcome text.
 */
using Framework.Core;
using QuilData;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class SampleScriptStartupTests
{
    [Fact]
    public void The_sample_runs_its_master_script_and_welcome_row_once_at_start_up()
    {
        using var scope = new AppScope(true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();
        // The counters are static, so they are cleared before the run and again after it.
        SampleScripts.ResetForTests();

        Assert.Equal(0, Program.Main(["--headless"]));

        Assert.Equal(1, SampleScripts.MasterRuns);
        Assert.Equal("Welcome to Bramble Run", SampleScripts.Greeting);
        SampleScripts.ResetForTests();
    }
}
