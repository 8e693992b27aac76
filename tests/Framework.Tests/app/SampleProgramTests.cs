using Framework.Core;
using QuilData;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class SampleProgramTests
{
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
}
