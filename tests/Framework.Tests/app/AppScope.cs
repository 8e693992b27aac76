using System.Reflection;
using Framework;
using Framework.AssetManagement;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Data;
using Framework.Helpers;
using Framework.Localization;
using Framework.Online;
using Framework.LocalNotifications;
using Framework.Player;
using Framework.SaveManagement;
using Framework.Scenes;
using Framework.Task;
using Framework.UI;
using QuilData;
using QuilScript;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

/// <summary>
/// A fresh engine and a fresh framework for one start-up test: every process-wide piece of the framework
/// back to its first state, read-only app data in a temporary folder unless the test asks for the
/// sample's, and a sink on the log front that keeps every line.
/// </summary>
internal sealed class AppScope : IDisposable
{
    private readonly GameTestHost _game;

    public AppScope(bool sampleContent = false)
    {
        _game = new GameTestHost(SampleStreamingAssets) { SceneName = "First" };
        // The sample is the app's main code module here, whatever program runs the tests.
        GameDataBrokerLoader.MainModule = () => typeof(global::Sample.Main).Assembly;
        GameDataBrokerLoader.GameModule = typeof(global::Sample.Main).Assembly;
        StreamingAssets = sampleContent ? _game.StreamingAssets : _game.UseEmptyContent();
    }

    /// <summary>The sample's read-only app data, copied next to the test assembly by the build.</summary>
    public static string SampleStreamingAssets => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public HeadlessHost Host => _game.Host;

    public string StreamingAssets { get; }

    /// <summary>Every message the log front dispatched, kept across the front's own set-up of its sinks.</summary>
    public List<(LogType Type, string Message)> Lines => _game.Lines;

    /// <summary>Writes a file of the read-only app data.</summary>
    public void WriteAsset(string relativePath, string text) => _game.WriteContent(relativePath, text);

    /// <summary>Limits every type scan to the given code modules.</summary>
    public static void ScanOnly(params Assembly[] modules) => GameTestHost.ScanOnly(modules);

    /// <summary>
    /// Loads a first scene whose object "Main" carries a main component of type T, next to a "Main Camera",
    /// with type scans limited to the sample, the framework and the engine. The start-up steps run inside.
    /// </summary>
    public T StartMain<T>(Action<Scene>? addToScene = null, Action<T>? configure = null, params Assembly[] extraModules)
        where T : MainBase
    {
        GameDataManager<global::Sample.BrambleData>.ResetFilesForTests();
        _game.SearchedModules = [typeof(global::Sample.Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly, .. extraModules];
        return _game.Start(addToScene, configure);
    }

    /// <summary>
    /// Steps frames until the main component reports the game started or its start-up failed, for at most
    /// <paramref name="timeoutSeconds"/> of wall time: start-up tasks that read files or wait on worker
    /// threads take a number of frames that depends on the machine's load, so a frame limit would fail
    /// a sound start-up on a busy machine.
    /// </summary>
    public void StepUntilStarted(MainBase main, double timeoutSeconds = 30) =>
        Assert.True(_game.StepUntilStarted(main, timeoutSeconds), "start-up did not finish: " + main.StartupFailure);

    /// <summary>The lines that reached the sinks and contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text) => _game.LinesWith(text);

    public void Dispose() => _game.Dispose();
}
