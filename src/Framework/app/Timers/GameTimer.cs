using System.Text.Json.Serialization;
using Framework.SaveManagement;

namespace Framework.Core;

/// <summary>
/// A saved countdown measured on the trusted clock, so that a wait survives restarts and is not shortened
/// by changing the device clock. Its start date, duration, loop flag and tick limit are saved with the
/// object that holds it. While it runs, an invoker re-checks the time left on scaled game time and the timer
/// follows the app's pause and resume. When the time is up it calls <see cref="OnComplete"/> once, or, when
/// it loops, once per elapsed period up to <see cref="MaxTick"/>, and starts the next period on the same
/// phase. A loaded timer is not started by loading: its owner calls <see cref="Start()"/>. Main thread only.
/// </summary>
public partial class GameTimer : SaveData
{
    public const string LogId = "GameTimer";

    /// <summary>The prefix of the scheduler's name, followed by the timer's id.</summary>
    public const string SchedulerPrefix = "TimerModel_";

    public delegate void OnCompleteHandler(GameTimer timer);

    /// <summary>Called on completion: once, or once per tick of a looping timer.</summary>
    [JsonIgnore]
    public OnCompleteHandler? OnComplete;

    /// <summary>The invoker of the completion checks; none before the first start and after <see cref="Destroy"/>.</summary>
    [JsonIgnore]
    public Invoker? Scheduler;

    /// <summary><see cref="StartDate"/> plus <see cref="Duration"/>, set on start and when initialised from a save.</summary>
    [JsonIgnore]
    public DateTime EndDate;

    /// <summary>When <see cref="Pause"/> was last called; the minimum date-time otherwise.</summary>
    [JsonIgnore]
    public DateTime PauseDate = DateTime.MinValue;

    public GameTimer()
    {
        _check = CheckCompletion;
        _pauseHandler = OnPause;
        _retryResume = () => OnPause(false);
    }

    public GameTimer(string? optionnalIdentifier)
        : this()
    {
        if (!string.IsNullOrEmpty(optionnalIdentifier))
        {
            ID = optionnalIdentifier;
        }
        Scheduler = new Invoker(SchedulerPrefix + optionnalIdentifier);
        Initialize();
    }

    /// <summary>The clock every timer reads; tests replace it.</summary>
    internal static ITrustedTime Clock { get; set; } = TrueClockTime.Shared;

    public string? ID
    {
        get => GetProperty<string>(nameof(ID));
        set => SetProperty(nameof(ID), value);
    }

    /// <summary>When the current period started, on the trusted clock.</summary>
    public DateTime StartDate
    {
        get => GetProperty<DateTime>(nameof(StartDate));
        set => SetProperty(nameof(StartDate), value);
    }

    /// <summary>A flag kept for the game; the timer itself neither reads nor writes it.</summary>
    public bool IsPaused
    {
        get => GetProperty<bool>(nameof(IsPaused));
        set => SetProperty(nameof(IsPaused), value);
    }

    /// <summary>Seconds of one period.</summary>
    public double Duration
    {
        get => GetProperty<double>(nameof(Duration));
        set => SetProperty(nameof(Duration), value);
    }

    public bool Loop
    {
        get => GetProperty<bool>(nameof(Loop));
        set => SetProperty(nameof(Loop), value);
    }

    /// <summary>The most completion calls one completion of a looping timer makes; 0 when never set.</summary>
    public int MaxTick
    {
        get => GetProperty<int>(nameof(MaxTick));
        set => SetProperty(nameof(MaxTick), value);
    }

    /// <summary>For a timer read from a save: names the scheduler after the id and computes the end date.</summary>
    public override void Initialize()
    {
        base.Initialize();
        if (!FromSave)
        {
            return;
        }
        if (Scheduler != null)
        {
            Scheduler.objectId = SchedulerPrefix + ID;
        }
        EndDate = StartDate.AddSeconds(Duration);
    }

    /// <summary>False for a looping timer; otherwise true once the end is reached.</summary>
    public bool IsFinished() => !Loop && GetTimeLeft() <= 0;

    /// <summary>Seconds from now to the end; negative once the end is past.</summary>
    public double GetTimeLeft() => (EndDate - Clock.Now()).TotalSeconds;

    /// <summary>The number of the current period: 0 at the exact start, 1 during the first period, and on.</summary>
    public int GetTickCount()
    {
        double duration = Duration;
        if (duration <= 0)
        {
            return 1;
        }
        return (int)Math.Clamp(Math.Truncate(-GetTimeLeft() / duration) + 1, int.MinValue, int.MaxValue);
    }

    public float GetProgressPercentage() => GetProgressPercentage(0);

    /// <summary>
    /// The part of the period done, <paramref name="addTime"/> seconds from now: 0 until the trusted clock is
    /// synchronised online, capped at 1, not bounded below.
    /// </summary>
    public float GetProgressPercentage(float addTime)
    {
        if (Clock.ClockReliability < 2)
        {
            return 0f;
        }
        double duration = Duration;
        if (duration <= 0)
        {
            return 1f;
        }
        return Math.Min(1f, (float)((duration - (GetTimeLeft() - addTime)) / (float)duration));
    }
}
