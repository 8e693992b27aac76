using Tessaro.Engine;

namespace Tessaro.Bench.Assets;

/// <summary>A fresh engine whose read-only app data is a temporary folder of text files.</summary>
internal sealed class BenchContent
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-bench-assets-" + Environment.ProcessId);

    public BenchContent()
    {
        EngineLoop.Reset();
        AppInfo.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets");
        AppInfo.PersistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Path.Combine(AppInfo.StreamingAssetsPath, "Data"));
    }

    /// <summary>Writes a text file of the app data; returns its full path.</summary>
    public string Write(string id, string text)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, id);
        File.WriteAllText(file, text);
        return file;
    }

    public void Delete() => Directory.Delete(_root, recursive: true);
}
