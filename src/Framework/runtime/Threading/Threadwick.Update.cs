using Framework;

public sealed partial class Threadwick
{
    /// <summary>A callback due at engine time <see cref="time"/>.</summary>
    public readonly struct DelayedQueueItem(float time, Action action) : IEquatable<DelayedQueueItem>
    {
        public readonly float time = time;
        public readonly Action action = action;

        public bool Equals(DelayedQueueItem other) => time == other.time && action == other.action;

        public override bool Equals(object? obj) => obj is DelayedQueueItem other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(time, action);
    }

    /// <summary>
    /// Runs the immediate callbacks queued so far, then the delayed ones that are due, each group in queue
    /// order. The locks are held only while copying into the scratch lists; each callback runs in its own
    /// guard, so one failure never costs the rest of the batch. Allocates nothing once the lists have grown.
    /// </summary>
    protected internal override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            for (int i = 0; i < _actions.Count; i++)
            {
                _currentActions.Add(_actions[i]);
            }
            _actions.Clear();
        }
        for (int i = 0; i < _currentActions.Count; i++)
        {
            Run(_currentActions[i]);
        }
        ClearReferences(_currentActions);

        float now = Tessaro.Engine.EngineTime.Time;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            for (int i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].time <= now)
                {
                    _currentDelayed.Add(_delayed[i]);
                }
            }
            for (int i = 0; i < _currentDelayed.Count; i++)
            {
                _delayed.Remove(_currentDelayed[i]);
            }
        }
        for (int i = 0; i < _currentDelayed.Count; i++)
        {
            Run(_currentDelayed[i].action);
        }
        ClearReferences(_currentDelayed);
    }

    private static void Run(Action action) => Log.Guarded(Category, action, "QueueOnMainThread");

    // The scratch lists keep their buffers; dropping the callbacks lets their captured state go.
    private static void ClearReferences<T>(Framework.Collections.ListNotReleased<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            list[i] = default!;
        }
        list.Clear();
    }
}
