using Tessaro.Engine;

namespace Framework.SaveManagement;

/// <summary>One recorded change of a local storage: what changed, how, and the game time of its frame.</summary>
public readonly struct SaveChangesInfo
{
    private readonly LocalStorage? _storage;
    private readonly object? _data;
    private readonly float _frameTime;
    private readonly SaveOperationType _operation;

    /// <param name="recordTime">When true the record carries the engine's game time of the current frame, else 0.</param>
    public SaveChangesInfo(SaveOperationType operation, LocalStorage? storage, object? data, bool recordTime)
    {
        _operation = operation;
        _storage = storage;
        _data = data;
        _frameTime = recordTime ? EngineTime.Time : 0f;
    }

    /// <summary>A record of a change made at a known game time, for changes gathered off the main thread.</summary>
    internal SaveChangesInfo(SaveOperationType operation, LocalStorage? storage, object? data, float frameTime)
    {
        _operation = operation;
        _storage = storage;
        _data = data;
        _frameTime = frameTime;
    }

    public SaveOperationType Operation => _operation;

    public LocalStorage? Storage => _storage;

    /// <summary>The saved object, the added or removed value, or the written envelope text.</summary>
    public object? Data => _data;

    public float FrameTime => _frameTime;
}
