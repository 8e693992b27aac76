using Framework.Core;
using Tessaro.Engine;

namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>Runs the action now on the main thread, or at the dispatcher's next update from any other thread.</summary>
    public static void CallMainThread(Action action)
    {
        if (FrameworkState.IsMainThread)
        {
            action();
        }
        else
        {
            Threadwick.QueueOnMainThread(action);
        }
    }

    /// <summary>Runs the action after <paramref name="delay"/> seconds of frame time, or now when the delay is 0 or less.</summary>
    /// <returns>The hub's id, or <see cref="InvalidCall"/> when the action ran at once.</returns>
    public static long CallDelayed(float delay, Action action) => Hub.CallDelayed(delay, action);

    /// <summary>Runs the action after <paramref name="frames"/> hub updates, or now for 0 or less.</summary>
    public static long CallDelayedFrames(int frames, Action action) => Hub.CallDelayedFrames(frames, action);

    public static long CallNextFrame(Action action) => CallDelayedFrames(1, action);

    /// <summary>Cancels a pending delayed action; false when the id stands for nothing or the action is gone.</summary>
    public static bool CancelDelayedAction(long id)
    {
        if (id == InvalidCall)
        {
            return false;
        }
        SystemUpdaterComponent? hub = SystemUpdaterComponent.Instance;
        return hub != null && hub.CancelDelayedAction(id);
    }

    /// <summary>
    /// Tests <paramref name="isReady"/> now and then once per frame: <paramref name="success"/> runs on the
    /// first pass, <paramref name="timedOut"/> once the frame times add up to <paramref name="timeout"/>.
    /// A test that is already true runs <paramref name="success"/> before this returns.
    /// </summary>
    public static void WaitWithTimeout(float timeout, Func<bool> isReady, Action? success, Action? timedOut) =>
        new ConditionWait(isReady, success, timedOut, timeout, 0f).Test();

    /// <summary>The same, testing every <paramref name="refreshRate"/> seconds, which must be greater than 0.</summary>
    public static void WaitWithTimeout(float refreshRate, float timeout, Func<bool> isReady, Action? success, Action? timedOut)
    {
        if (!(refreshRate > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(refreshRate), refreshRate, "The refresh rate must be greater than 0.");
        }
        new ConditionWait(isReady, success, timedOut, timeout, refreshRate).Test();
    }

    private static SystemUpdaterComponent Hub =>
        SystemUpdaterComponent.Instance ?? throw new InvalidOperationException("The updater hub does not exist yet; delayed calls need it.");

    /// <summary>One pending wait: its test runs now and then on each repeat, with one delegate for all repeats.</summary>
    private sealed class ConditionWait
    {
        private readonly Func<bool> _isReady;
        private readonly Action? _success;
        private readonly Action? _timedOut;
        private readonly float _refreshRate;
        private readonly Action _repeat;
        private float _remaining;

        public ConditionWait(Func<bool> isReady, Action? success, Action? timedOut, float timeout, float refreshRate)
        {
            _isReady = isReady;
            _success = success;
            _timedOut = timedOut;
            _remaining = timeout;
            _refreshRate = refreshRate;
            _repeat = Repeat;
        }

        public void Test()
        {
            if (_isReady())
            {
                _success?.Invoke();
            }
            else if (_remaining > 0f)
            {
                if (_refreshRate > 0f)
                {
                    CallDelayed(_refreshRate, _repeat);
                }
                else
                {
                    CallNextFrame(_repeat);
                }
            }
            else
            {
                _timedOut?.Invoke();
            }
        }

        // The time that passed since the last test: the frame time of this frame, or the refresh period.
        private void Repeat()
        {
            _remaining -= _refreshRate > 0f ? _refreshRate : EngineTime.DeltaTime;
            Test();
        }
    }
}
