using System.Text;
using Framework.AssetManagement;
using Framework.Data;
using Framework.Localization;
using QuilData;
using Tessaro.Engine;
using Framework;
using Tessaro.Framework.Tests.runtime;

namespace Tessaro.Framework.Tests.data.Support;

/// <summary>
/// The data tests' world: a fresh engine and runtime, read-only app data in a temporary folder, an asset
/// manager with the data processor, and the broker, the loader, the proxies and localisation back at
/// their first state. The loader's search is limited to the manager classes the test names, so the many
/// fixture managers of this assembly do not meet.
/// </summary>
internal sealed class DataFixture : IDisposable
{
    private readonly RuntimeScope _runtime = new();

    public DataFixture(params Type[] managers)
    {
        Log.categoryFormat = "[{1}]: {2}";

        AppInfo.StreamingAssetsPath = Path.Combine(_runtime.Host.Folder, "StreamingAssets");
        Directory.CreateDirectory(AppInfo.StreamingAssetsPath);
        Assets = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor(), new DataProcessor()]);
        GameDataBrokerLoader.MainModule = () => typeof(DataFixture).Assembly;
        GameDataBrokerLoader.SearchFilter = type => Array.IndexOf(managers, type) >= 0;
    }

    public AssetManager Assets { get; }

    /// <summary>What reached the log front's sinks, category lines included.</summary>
    public IReadOnlyList<string> Lines => _runtime.Sink.Messages.ToList();

    /// <summary>The exceptions that reached the engine's exception log (which the log front takes over).</summary>
    public IReadOnlyList<Exception> Exceptions => _runtime.Sink.Exceptions;

    public static GameDataBroker Broker => GameDataBroker.Instance;

    /// <summary>Writes a file of the read-only app data.</summary>
    public string Write(string id, string text)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, id);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, Encoding.UTF8);
        return file;
    }

    /// <summary>Runs the start-up task "QLDs" to its end.</summary>
    public static void RunQlds()
    {
        var task = GameDataBrokerLoader.GetInitializeTask();
        task.Start();
        Assert.True(task.IsFinished, "QLDs did not finish");
    }

    public void Dispose() => _runtime.Dispose();
}
