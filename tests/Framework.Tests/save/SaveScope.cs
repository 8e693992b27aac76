using Framework;
using Framework.Core;
using Framework.SaveManagement;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// A fresh engine and save system for one test: a temporary persistent data folder, the updater hub, one
/// pass-phrase complement, a controllable wall clock, main-thread actions run at once, and the log lines and
/// analytics events the save system produced.
/// </summary>
internal sealed class SaveScope : IDisposable
{
    public const string Complement = "TrialPlayX";

    private readonly List<(LogType Type, string Message)> _lines = new();
    private readonly Action<string, string?, LogType> _callback;

    public SaveScope(params Type[] savedClasses)
    {
        Host = new HeadlessHost();
        ResetAll();
        Hub = SystemUpdater.Initialize(null);
        _callback = (message, _, type) =>
        {
            lock (_lines)
            {
                _lines.Add((type, message));
            }
        };
        Log.RegisterLogCallback(_callback);
        SaveServices.PassPhraseComplements = () => Complements;
        SaveServices.LogTrackingEvent = (name, properties) => Events.Add((name, properties));
        SaveServices.QueueOnMainThread = action => action();
        SaveServices.Now = () => Now;
        SaveServices.SavedClasses = () => savedClasses;
    }

    public HeadlessHost Host { get; }

    public SystemUpdaterComponent Hub { get; }

    public string[]? Complements { get; set; } = [Complement];

    public DateTime Now { get; set; } = new(2024, 5, 1, 13, 45, 10, DateTimeKind.Local);

    public List<(string Name, Dictionary<string, object?> Properties)> Events { get; } = new();

    public SaveManager Manager => SaveManager.Instance;

    public string SaveFolder => Path.Combine(AppInfo.PersistentDataPath, SaveManager.SaveFolder);

    public string PathOf(string file) => Path.Combine(SaveFolder, file);

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The log lines that contain the text.</summary>
    public List<string> LinesWith(string text) =>
        Lines.Where(line => line.Message.Contains(text, StringComparison.Ordinal)).Select(line => line.Message).ToList();

    public void ClearLogs()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
        Events.Clear();
    }

    /// <summary>Registers, initialises, loads and enables a file storage, as start-up does for a declared one.</summary>
    public static FileStorage<T> OpenStorage<T>(string name, string file, bool protect,
        SaveFrequency? frequency = null, float value = 0f)
        where T : SaveData
    {
        FileStorage<T> storage = SaveManager.Instance.AddStorage<T>(name, file, protect, false, frequency, value);
        storage.Initialize();
        storage.LoadSync();
        storage.Enable();
        return storage;
    }

    /// <summary>Runs the start-up task "Saves".</summary>
    public void StartSaves(SaveSystemParameters? parameters = null)
    {
        SaveManagerInitializer task = SaveManager.GetInitializeTask(parameters);
        task.Start();
        Assert.True(task.IsFinished);
    }

    /// <summary>Forgets the save system's process-wide state, as a new run of the game would, keeping the files.</summary>
    public void Restart()
    {
        SaveManager.ResetForTests();
        FileStorageManager.ResetForTests();
    }

    public void Dispose()
    {
        Log.UnregisterLogCallback(_callback);
        Host.Dispose();
        ResetAll();
    }

    private static void ResetAll()
    {
        FrameworkState.ResetForTests();
    }
}
