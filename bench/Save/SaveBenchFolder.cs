/*
 * Gives save benchmarks their own directory by pointing the static persistent path and save
 * services at a new GUID-named folder. Those settings are shared by the process, so a second live
 * instance would redirect the first. Disposing resets the framework state and deletes the folder
 * with everything in it.
 */
using Framework.Core;
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Tessaro.Bench.Save;

/// <summary>A temporary persistent data folder with a fresh save system and one protected storage.</summary>
internal sealed class SaveBenchFolder : IDisposable
{
    public const string Complement = "TrialPlayX";

    public SaveBenchFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessaro-bench", Guid.NewGuid().ToString("N"));
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = Root;
        FrameworkState.ResetForTests();
        SaveServices.PassPhraseComplements = () => [Complement];
        // Runs queued work at once on the calling thread, so it needs no engine step.
        SaveServices.QueueOnMainThread = action => action();
        Directory.CreateDirectory(SaveFolder);
    }

    public string Root { get; }

    public string SaveFolder => Path.Combine(Root, SaveManager.SaveFolder);

    /// <summary>
    /// The file name derives from the storage name: "Bench" gives "Bench.dat".
    /// </summary>
    public FileStorage<SaveBenchRecord> CreateStorage(string name)
    {
        FileStorage<SaveBenchRecord> storage = SaveManager.Instance.AddStorage<SaveBenchRecord>(name, name + ".dat", true);
        storage.Initialize();
        return storage;
    }

    public void Dispose()
    {
        FrameworkState.ResetForTests();
        Directory.Delete(Root, recursive: true);
    }
}
