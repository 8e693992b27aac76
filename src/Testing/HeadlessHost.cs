using Tessaro.Engine;

namespace Tessaro.Testing;

/// <summary>
/// A fresh engine for one test: every engine setting at its default, a new temporary persistent data
/// folder, and a log handler that records. Frames are stepped by hand with a fixed frame time.
/// Dispose resets the engine again and deletes the folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly TempFolder _folder = new();

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = _folder.Combine("persistent");
        Logs = new RecordingLogHandler();
        EngineLog.Handler = Logs;
    }

    public float FrameTime { get; set; }

    public RecordingLogHandler Logs { get; }

    /// <summary>The test's own temporary folder (the persistent data folder is its "persistent" child).</summary>
    public string Folder => _folder.Path;

    public void Step(float? frameTime = null) => EngineLoop.Step(frameTime ?? FrameTime);

    public void StepFrames(int count, float? frameTime = null)
    {
        for (int i = 0; i < count; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Steps frames, pausing a little between them, until the condition holds or the time runs out.</summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            Step();
            Thread.Sleep(2);
        }

        return true;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        _folder.Dispose();
    }
}
