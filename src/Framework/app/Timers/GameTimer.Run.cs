using QuilScript;

namespace Framework.Core;

public partial class GameTimer
{
    /// <summary>Seconds between two tries to resume while the trusted clock is not running yet.</summary>
    private const float ResumeRetrySeconds = 0.5f;

    private readonly Action _check;
    private readonly OnPauseHandler _pauseHandler;
    private readonly Action _retryResume;
    private SystemUpdaterComponent? _pauseHub;

    /// <summary>True while the timer follows the updater hub's pause event.</summary>
    internal bool FollowsPause => _pauseHub != null;

    /// <summary>Starts a period now with the saved duration.</summary>
    public void Start() => Start(Clock.Now(), -1);

    /// <summary>
    /// Starts a period at <paramref name="start"/> (which may lie in the past) lasting
    /// <paramref name="duration"/> seconds, or the saved duration when it is negative. A timer whose end is
    /// already past completes inside this call.
    /// </summary>
    public void Start(DateTime start, double duration)
    {
        Destroy();
        Scheduler = new Invoker(SchedulerPrefix + ID);
        if (duration >= 0)
        {
            Duration = duration;
        }
        StartDate = start;
        EndDate = StartDate.AddSeconds(Duration);
        FollowPause();
        CheckCompletion();
    }

    public void Stop() => Destroy();

    /// <summary>Cancels the pending checks, drops the scheduler and stops following pause; the saved values stay.</summary>
    public void Destroy()
    {
        if (_pauseHub != null)
        {
            _pauseHub.OnPauseEvent -= _pauseHandler;
            _pauseHub = null;
        }
        if (Scheduler != null)
        {
            Scheduler.KillAll();
            Scheduler = null;
        }
    }

    /// <summary>Follows pause again and checks the time left (each call adds one more pending check).</summary>
    public void UpdateStatus()
    {
        FollowPause();
        CheckCompletion();
    }

    /// <summary>
    /// The end of a period. A non-looping timer calls <see cref="OnComplete"/> once and stops. A looping one
    /// calls it once per whole period elapsed since the end plus one, at most <see cref="MaxTick"/> times, then
    /// starts the next period on the same phase unless a handler cleared <see cref="Loop"/>. A looping timer
    /// without a positive duration has no next period: it completes once like a non-looping one.
    /// </summary>
    public void Complete(bool wasSpeedUp)
    {
        double duration = Duration;
        if (Loop && duration <= 0)
        {
            Log.WarningCategory(LogId, TimerMessages.LoopWithoutDuration, ID, duration);
        }
        if (!Loop || duration <= 0)
        {
            EndDate = Clock.Now();
            OnComplete?.Invoke(this);
            Destroy();
            return;
        }

        double elapsed = Math.Truncate(-GetTimeLeft() / duration);
        for (var ticks = 0; ticks < Math.Min(elapsed + 1, MaxTick); ticks++)
        {
            OnComplete?.Invoke(this);
        }
        if (Loop)
        {
            // The remainder keeps the sign of the time left, so the new period started up to one period ago.
            Start(Clock.Now().AddSeconds(GetTimeLeft() % duration), -1);
        }
    }

    /// <summary>Stops the checks where they are and notes when.</summary>
    public void Pause()
    {
        Scheduler?.Pause();
        PauseDate = Clock.Now();
    }

    /// <summary>
    /// Resumes the checks; the period is moved forward by the time spent paused (start and end alike) and the
    /// pause is forgotten, so a second resume moves nothing.
    /// </summary>
    public void Resume()
    {
        Scheduler?.Resume();
        if (PauseDate == DateTime.MinValue)
        {
            return;
        }
        StartDate = StartDate.AddMilliseconds((Clock.Now() - PauseDate).TotalMilliseconds);
        EndDate = StartDate.AddSeconds(Duration);
        PauseDate = DateTime.MinValue;
    }

    /// <summary>
    /// The app's pause and resume. On pause the timer is checked first (it may complete), then its checks are
    /// paused; a finished timer is left alone, its pending check completes it. On resume the checks go on once
    /// the trusted clock runs; until then the resume is retried every half second. A timer whose end passed
    /// while its checks were paused is resumed as well, so that it still completes.
    /// </summary>
    public void OnPause(bool pause)
    {
        if (Scheduler == null || (IsFinished() && (pause || !Scheduler.isPaused)))
        {
            return;
        }
        if (pause)
        {
            UpdateStatus();
            Scheduler?.Pause();
            return;
        }
        if (Clock.IsSessionRunning)
        {
            Scheduler.Resume();
            UpdateStatus();
            return;
        }
        ScriptUtils.CallDelayed(ResumeRetrySeconds, _retryResume);
    }

    /// <summary>Done when the time is up; otherwise looks again after the time left, at least a second later.</summary>
    private void CheckCompletion()
    {
        if (Scheduler == null)
        {
            return;
        }
        double left = GetTimeLeft();
        if (left <= 0)
        {
            Complete(false);
            return;
        }
        Scheduler.Invoke(Math.Max((float)left, 1f), _check);
    }

    private void FollowPause()
    {
        SystemUpdaterComponent? hub = SystemUpdater.Updater;
        if (hub == null)
        {
            return;
        }
        if (_pauseHub != null && _pauseHub != hub)
        {
            _pauseHub.OnPauseEvent -= _pauseHandler;
        }
        hub.OnPauseEvent += _pauseHandler;
        _pauseHub = hub;
    }
}
