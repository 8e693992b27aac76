using Framework.Player;
using Framework.Localization;
using QuilScript;
using Tessaro.Engine;

namespace QuilWin;

// Timer displays and completion calls.
public static partial class UIUtils
{
    // Live bindings, told apart by their kind and the very objects they bind (compared by reference), so two
    // unrelated bindings can never collide.
    private static readonly HashSet<(string Kind, object Owner, object Timer)> mappedInvoker = new(BindingKeyComparer.Instance);

    public static void BindTimer(QLWElement elt, IIntervalTimer timer) => BindTimer(elt, timer, null, false);

    /// <summary>
    /// Shows the time left now and again each time it reaches a whole number of seconds. A finished timer is
    /// shown once (its final text), or not at all with <paramref name="skipFinishUpdate"/>.
    /// </summary>
    public static void BindTimer(QLWElement elt, IIntervalTimer timer, string? locaIndexedText, bool skipFinishUpdate)
    {
        var key = ("BindTimer", (object)elt, (object)timer);
        if (mappedInvoker.Contains(key) || elt.IsDestroyed)
        {
            return;
        }
        bool finished = timer.IsFinished();
        if (finished && skipFinishUpdate)
        {
            return;
        }
        double t = timer.GetTimeLeft();
        DisplayTimer(elt, Math.Ceiling(t), locaIndexedText);
        if (finished)
        {
            return;
        }
        mappedInvoker.Add(key);
        double fraction = t - Math.Truncate(t);
        float delay = fraction == 0 ? 1f : (float)fraction;
        Tweens.DelayedCall(delay, () =>
        {
            if (!mappedInvoker.Remove(key) || elt.IsDestroyed)
            {
                return;
            }
            // A timer that finished meanwhile gets its final text (or none with skipFinishUpdate).
            BindTimer(elt, timer, locaIndexedText, skipFinishUpdate);
        });
    }

    public static void DisplayTimer(QLWElement elt, double timeLeft, string? locaIndexedText)
    {
        string text = DateFormatterHelper.FormatDurationInSeconds(timeLeft);
        if (!string.IsNullOrEmpty(locaIndexedText))
        {
            text = LocalizationManager.Instance.GetIndexed(locaIndexedText, text);
        }
        SetText(elt, text, null);
    }

    public static void RemoveTimerBinding(QLWElement elt, IIntervalTimer timer) => mappedInvoker.Remove(("BindTimer", elt, timer));

    /// <summary>Calls the element script's function with (element, timer) when the timer completes; elements sharing a script share one binding.</summary>
    public static void BindTimerComplete(QLWElement elt, IIntervalTimer timer, string function)
    {
        if (elt.Script is not { } script || script.GetFunction(function) is not { } fn)
        {
            return;
        }
        var key = ("BindTimerComplete", (object)script, (object)timer);
        if (!mappedInvoker.Add(key))
        {
            return;
        }
        timer.Completed = () =>
        {
            mappedInvoker.Remove(key);
            if (!elt.IsDestroyed)
            {
                fn.CallFunction([elt, timer]);
            }
        };
    }

    public static void BindTimerComplete(IIntervalTimer timer, QuilScriptBaseProgram script, string function, object?[]? parameters)
    {
        if (script.GetFunction(function) is not { } fn)
        {
            return;
        }
        var key = ("BindTimerComplete", (object)script, (object)timer);
        if (!mappedInvoker.Add(key))
        {
            return;
        }
        timer.Completed = () =>
        {
            if (mappedInvoker.Remove(key))
            {
                fn.CallFunction(parameters ?? []);
            }
        };
    }

    public static void RemoveTimerCompleteBinding(QLWElement elt, IIntervalTimer timer)
    {
        if (elt.Script is { } script)
        {
            mappedInvoker.Remove(("BindTimerComplete", script, timer));
        }
    }

    private sealed class BindingKeyComparer : IEqualityComparer<(string Kind, object Owner, object Timer)>
    {
        public static readonly BindingKeyComparer Instance = new();

        public bool Equals((string Kind, object Owner, object Timer) x, (string Kind, object Owner, object Timer) y) =>
            x.Kind == y.Kind && ReferenceEquals(x.Owner, y.Owner) && ReferenceEquals(x.Timer, y.Timer);

        public int GetHashCode((string Kind, object Owner, object Timer) key) =>
            HashCode.Combine(key.Kind, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Owner), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Timer));
    }
}
