using System.Text;
using Framework;
using Framework.AssetManagement;
using QuilData;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// A script host with read-only app data in a temporary folder, an asset manager that reads data tables
/// and script files, and the game-data start-up limited to the script table.
/// </summary>
internal sealed class ScriptContentHost : IDisposable
{
    public ScriptContentHost()
    {
        Script = new ScriptHost();
        AppInfo.StreamingAssetsPath = Path.Combine(Script.Host.Folder, "StreamingAssets");
        Directory.CreateDirectory(AppInfo.StreamingAssetsPath);
        Assets = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor(), new DataProcessor(), new ScriptProcessor()]);
        GameDataBrokerLoader.SearchFilter = type => type == typeof(ScriptManager);
    }

    public ScriptHost Script { get; }

    public AssetManager Assets { get; }

    public void Write(string id, string text)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, id);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, Encoding.UTF8);
    }

    /// <summary>Runs the start-up task "QLDs" to its end.</summary>
    public static void RunQlds()
    {
        var task = GameDataBrokerLoader.GetInitializeTask();
        task.Start();
        Assert.True(task.IsFinished, "QLDs did not finish");
    }

    public void Dispose() => Script.Dispose();
}
