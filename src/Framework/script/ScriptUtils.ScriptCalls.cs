using Framework;
using Framework.Core;

namespace QuilScript;

public static partial class ScriptUtils
{
    // Records of delayed script and element calls still waiting in the hub, and EndCall's scratch list.
    private static readonly List<CallAction> delayedCalls = [];
    private static readonly List<CallAction> delayedCandidates = [];

    internal static int DelayedCallCount => delayedCalls.Count;

    /// <summary>
    /// Calls the program's function with the program before <paramref name="parameters"/> at the main-thread
    /// dispatcher's next update; a missing function is skipped. An error is reported, never thrown into the dispatcher.
    /// </summary>
    public static void Call(QuilScriptBaseProgram script, string function, params object?[]? parameters)
    {
        Action action = CreateAction(script, function, parameters);
        Threadwick.QueueOnMainThread(() => RunReported(action));
    }

    /// <summary>Calls the element's function at the dispatcher's next update, unless the element is destroyed by then.</summary>
    public static void Call(IScriptElement elt, string function, params object?[]? parameters) =>
        Threadwick.QueueOnMainThread(() => elt.CallFunction(function, parameters ?? []));

    /// <summary>Calls the program's function on a worker thread; a missing program or function is logged and nothing is queued.</summary>
    public static void CallAsync(QuilScriptBaseProgram? script, string function, params object?[]? parameters)
    {
        if (RefuseScript(script, function, ScriptFacadeMessages.CallAsyncScriptIsNull, ScriptFacadeMessages.CouldNotFindScriptFunction))
        {
            return;
        }
        Threadwick.RunAsync(() => script!.CallMethod(function, parameters));
    }

    public static void CallAsync(IScriptElement elt, string function, params object?[]? parameters) =>
        Threadwick.RunAsync(() => elt.CallFunction(function, parameters ?? []));

    /// <summary>
    /// Calls the program's function after <paramref name="delay"/> seconds, or now when the delay is not
    /// greater than 0. A missing program or function is logged and refused.
    /// </summary>
    /// <returns>The hub's id, or <see cref="InvalidCall"/> when refused or run at once.</returns>
    public static long CallDelayed(float delay, QuilScriptBaseProgram? script, string function, params object?[]? parameters)
    {
        if (RefuseScript(script, function, ScriptFacadeMessages.CallDelayedScriptIsNull, ScriptFacadeMessages.CallDelayedCouldNotFindFunction))
        {
            return InvalidCall;
        }
        if (!(delay > 0f))
        {
            script!.CallMethod(function, parameters);
            return InvalidCall;
        }
        return QueueCall(delay, null, script!, function, parameters ?? [], () => script!.CallMethod(function, parameters));
    }

    /// <summary>The element form: the element comes before <paramref name="parameters"/>; a destroyed element is skipped; none is refused.</summary>
    public static long CallDelayed(float delay, IScriptElement? elt, string function, params object?[]? parameters)
    {
        if (elt == null)
        {
            return InvalidCall;
        }
        object?[] args = parameters ?? [];
        if (!(delay > 0f))
        {
            elt.CallFunction(function, args);
            return InvalidCall;
        }
        return QueueCall(delay, null, elt, function, args, () => elt.CallFunction(function, args));
    }

    /// <summary>Calls the program's function after <paramref name="frames"/> hub updates; a missing program or function is refused silently.</summary>
    public static long CallDelayedFrames(int frames, QuilScriptBaseProgram? script, string function, params object?[]? parameters)
    {
        if (script == null || !script.IsMethodDefined(function))
        {
            return InvalidCall;
        }
        return QueueCall(null, frames, script, function, parameters ?? [], () => script.CallMethod(function, parameters));
    }

    public static long CallDelayedFrames(int frames, IScriptElement? elt, string function, params object?[]? parameters)
    {
        if (elt == null)
        {
            return InvalidCall;
        }
        object?[] args = parameters ?? [];
        return QueueCall(null, frames, elt, function, args, () => elt.CallFunction(function, args));
    }

    public static long CallNextFrame(QuilScriptBaseProgram? script, string function, params object?[]? parameters) =>
        CallDelayedFrames(1, script, function, parameters);

    public static long CallNextFrame(IScriptElement? elt, string function, params object?[]? parameters) =>
        CallDelayedFrames(1, elt, function, parameters);

    /// <summary>Withdraws the recorded calls of that target and function (any function for none or empty).</summary>
    public static void CancelCall(object target, string? function) => EndCall(target, function, false);

    /// <summary>Runs the recorded calls of that target and function now, once, and withdraws them from the hub.</summary>
    public static void CompleteCall(object target, string? function) => EndCall(target, function, true);

    public static void EndCall(object target, string? function, bool forceComplete)
    {
        foreach (CallAction record in delayedCalls)
        {
            if (ReferenceEquals(record.target, target) && (string.IsNullOrEmpty(function) || record.function == function))
            {
                delayedCandidates.Add(record);
            }
        }
        try
        {
            foreach (CallAction record in delayedCandidates)
            {
                delayedCalls.Remove(record);
                CancelDelayedAction(record.id);
                if (forceComplete)
                {
                    record.call!();
                }
            }
        }
        finally
        {
            delayedCandidates.Clear();
        }
    }

    /// <summary>The record whose queued closure is <paramref name="action"/>, or null.</summary>
    public static CallAction? FindActionCandidate(Action action) => delayedCalls.Find(record => record.action == action);

    // Records the call and hands its closure to the hub, by seconds or by frames. The closure runs the call
    // only while its record is listed, and removes it first, so the list holds only calls still to run.
    private static long QueueCall(float? delay, int? frames, object target, string function, object?[] args, Action call)
    {
        var record = new CallAction(target, function, args) { call = call };
        record.action = () =>
        {
            if (delayedCalls.Remove(record))
            {
                record.call!();
            }
        };
        delayedCalls.Add(record);
        record.id = delay.HasValue ? Hub.CallDelayed(delay.Value, record.action) : Hub.CallDelayedFrames(frames!.Value, record.action);
        return record.id;
    }

    private static bool RefuseScript(QuilScriptBaseProgram? script, string function, string nullMessage, string undefinedFormat)
    {
        if (script == null)
        {
            Log.Error(nullMessage);
            return true;
        }
        if (!script.IsMethodDefined(function))
        {
            Log.Error(ScriptMessages.Format(undefinedFormat, function));
            return true;
        }
        return false;
    }

    private static void RunReported(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            QuilScriptManager.Instance.DisplayException(e);
        }
    }

    private static void ResetScheduledCallsForTests()
    {
        delayedCalls.Clear();
        delayedCandidates.Clear();
    }
}
