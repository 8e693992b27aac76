/*
 * Drives the filters window through whole engine frames. Setup resets the engine, enables the
 * developer tools, registers a window holding the container named by BlackScreenName, shows the
 * GUI and puts 50 entries in the static filter list, then runs three frames ahead of the measured
 * ones.
 */
using BenchmarkDotNet.Attributes;
using Framework.Diagnostics;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame drawing the crash-report filters window with 50 filter rows (a label and a button each).</summary>
[MemoryDiagnoser]
public class DebugWindowBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineScreen.Width = 1280;
        EngineScreen.Height = 720;
        DeveloperTools.Enabled = true;
        QLWWindowManager.Instantiate().RegisterWindow(new[] { DebugHelperGUI<LogGUIHelper>.BlackScreenName }.Select(name => new QLWContainerModel { Id = name }).ToList(), "debug");
        FabricCloudFiltersGUI.Show();
        FabricCloudFilters.filters = Enumerable.Range(0, 50).Select(i => "filter " + i).ToList();
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The developer tools' switch is static, so it is reset along with the engine.
        DeveloperTools.ResetForTests();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void FiftyRowWindowFrame() => EngineLoop.Step(1f / 60f);
}
