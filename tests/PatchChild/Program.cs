using Framework.AssetManagement;
using Framework.Core;
using Framework.Data.Serialization;
using Tessaro.Engine;
using Tessaro.Testing;

namespace Tessaro.PatchChild;

/// <summary>
/// A device that runs one content update and exits: the kill test starts it, kills it at a random point of
/// the install and checks what the next start finds. Arguments: the persistent data folder, the read-only
/// app data folder, the bucket host and the loopback address standing for it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new HeadlessHost();
        AppInfo.PersistentDataPath = args[0];
        AppInfo.StreamingAssetsPath = args[1];
        WebRequest.HostOverrides[args[2]] = args[3];
        AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
        SystemUpdater.Initialize(new SceneObject("Main"));
        PatchManager.IndexCodec = new AssetsIndexCodec();
        var manager = PatchManager.Instantiate();
        manager.Init(AppInfo.Version, null, new HashSet<string> { ".qld", ".qlw" });
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        manager.BeginUpdate();
        bool ended = host.StepUntil(() => !manager.IsPatching, 60);
        Console.Out.WriteLine(ended ? "done" : "stuck");
        return ended ? 0 : 1;
    }
}
