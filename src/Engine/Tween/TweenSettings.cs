namespace Tessaro.Engine;

/// <summary>Chained settings of a tween, set right after it is made (before its first step).</summary>
public static class TweenSettings
{
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        CheckUnplaced(tween);
        if (seconds < 0 || float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be zero or positive.");
        }

        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: without end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        CheckUnplaced(tween);
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), "Loops are -1 (without end) or a positive number.");
        }

        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>With true the tween runs on real time, ignoring the engine's time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime)
        where T : Tween
    {
        tween.UnscaledTime = unscaledTime;
        return tween;
    }

    /// <summary>Runs once, when the delay is over and the tween takes its start values.</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Runs after every step that changed the tween's value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Replaces the completion callback.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        if (tween is DelayedCall)
        {
            throw new InvalidOperationException("A delayed call's action is its completion callback; make a new call instead.");
        }

        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs when the tween leaves the library (completed or killed).</summary>
    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    private static void CheckUnplaced(Tween tween)
    {
        if (tween.Parent is not null || tween.IsStarted)
        {
            throw new InvalidOperationException("Delay and loops are set before a tween starts and before it goes into a sequence.");
        }
    }
}
