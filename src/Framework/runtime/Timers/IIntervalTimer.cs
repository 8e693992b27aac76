namespace Framework.Player;

/// <summary>A saved timer on the trusted clock that completes at its end date, as the advert quota uses it.</summary>
public interface IIntervalTimer
{
    /// <summary>Starts again from <paramref name="start"/>; a negative duration keeps the saved one.</summary>
    void Start(DateTime start, double duration);

    /// <summary>Not looping and no time left.</summary>
    bool IsFinished();

    /// <summary>Seconds from the trusted now to the end date; negative when past.</summary>
    double GetTimeLeft();

    DateTime StartDate { get; }

    /// <summary>The one completion handler; setting it replaces the previous one.</summary>
    Action? Completed { set; }
}
