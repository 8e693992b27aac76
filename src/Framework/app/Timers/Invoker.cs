using System.Globalization;
using Tessaro.Engine;

namespace Framework.Core;

/// <summary>
/// A small owner of delayed calls: runs actions after a number of seconds of scaled game time (a time
/// scale of 0 holds them) and can pause, resume, complete or cancel every call it still holds. Each call
/// is a delayed call of the tweening library. A process-wide live set holds the invokers that have pending
/// calls. Main thread only.
/// </summary>
public partial class Invoker
{
    public const string LogId = "Invoker";
    internal const string UnexpectedCompletion = "Unexpected Invoker behaviour, please report to Morvane";

    private static readonly HashSet<Invoker> instances = new();
    private static int _globalUID;

    private readonly int _UID;
    private readonly List<DelayedCall> tweeners = new();
    private bool paused;

    public Invoker()
    {
        _UID = _globalUID++;
    }

    public Invoker(string? id)
        : this()
    {
        objectId = id;
    }

    /// <summary>The optional name of the owner.</summary>
    internal string? objectId { get; set; }

    public bool isPaused => paused;

    internal int PendingCount => tweeners.Count;

    /// <summary>
    /// Runs <paramref name="del"/> after <paramref name="delay"/> seconds of scaled game time (a negative
    /// delay counts as 0); on a paused invoker the call starts paused.
    /// </summary>
    public DelayedCall Invoke(float delay, Action del)
    {
        ArgumentNullException.ThrowIfNull(del);
        DelayedCall? call = null;
        call = Tweens.DelayedCall(Math.Max(delay, 0f), () => OnCallComplete(call!, del));
        tweeners.Add(call);
        instances.Add(this);
        if (paused)
        {
            call.Pause();
        }
        return call;
    }

    /// <summary>Cancels every pending call; none of their actions runs.</summary>
    public void KillAll() => Kill(onlyPending: true);

    /// <summary>Cancels every call in the list, complete or not.</summary>
    public void ForceKillAll() => Kill(onlyPending: false);

    /// <summary>
    /// Runs every call that is pending now at once, in the order scheduled. Calls that those actions
    /// schedule stay pending.
    /// </summary>
    public void CompleteAll()
    {
        DelayedCall[] snapshot = tweeners.ToArray();
        foreach (DelayedCall call in snapshot)
        {
            if (!call.IsComplete)
            {
                call.Complete();
            }
        }
        foreach (DelayedCall call in snapshot)
        {
            tweeners.Remove(call);
        }
        LeaveLiveSetWhenIdle();
    }

    public void Pause()
    {
        paused = true;
        foreach (DelayedCall call in tweeners)
        {
            call.Pause();
        }
    }

    public void Resume()
    {
        paused = false;
        foreach (DelayedCall call in tweeners)
        {
            if (!call.IsComplete)
            {
                call.Play();
            }
        }
    }

    public void ChangePauseStatus(bool pause)
    {
        if (pause)
        {
            Pause();
        }
        else
        {
            Resume();
        }
    }

    /// <summary>"Invoker_n" without a name, otherwise "Invoker-name-n".</summary>
    public string GetUID() => string.IsNullOrEmpty(objectId)
        ? "Invoker_" + _UID.ToString(CultureInfo.InvariantCulture)
        : "Invoker-" + objectId + "-" + _UID.ToString(CultureInfo.InvariantCulture);

    public override string? ToString() => objectId;

    /// <summary>Cancels the pending calls of every live invoker and empties the live set.</summary>
    public static void Reset()
    {
        foreach (Invoker invoker in instances.ToArray())
        {
            invoker.KillAll();
        }
        instances.Clear();
    }

    /// <summary>A copy of the live set.</summary>
    public static Invoker[] GetInstances() => instances.ToArray();

    private void Kill(bool onlyPending)
    {
        foreach (DelayedCall call in tweeners)
        {
            if (!onlyPending || !call.IsComplete)
            {
                call.Kill();
            }
        }
        tweeners.Clear();
        instances.Remove(this);
    }

    /// <summary>
    /// The completion of one call: it leaves the list before its action runs, and the invoker leaves the live
    /// set once nothing is pending (an action that schedules again keeps it there). An exception from the
    /// action goes on to the tweening library, which logs it.
    /// </summary>
    private void OnCallComplete(DelayedCall call, Action action)
    {
        int index = tweeners.IndexOf(call);
        if (index < 0)
        {
            Log.WarningCategory(LogId, UnexpectedCompletion);
            return;
        }
        tweeners.RemoveAt(index);
        try
        {
            action();
        }
        finally
        {
            LeaveLiveSetWhenIdle();
        }
    }

    private void LeaveLiveSetWhenIdle()
    {
        if (tweeners.Count == 0)
        {
            instances.Remove(this);
        }
    }

    internal static void ResetForTests()
    {
        Reset();
        _globalUID = 0;
    }
}
