using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tessaro.Engine;

namespace Framework;

public static partial class Log
{
    private const int stacktraceCharLimit = 6000;
    private const int StackTraceBufferCapacity = 6100;
    private const int ConsideredReflectionCalls = 5;

    private static readonly List<Type> excludedCallingTypes = DefaultExcludedCallingTypes();
    private static readonly List<string> excludedCallingTypesString = ["System.Reflection.RuntimeMethodInfo"];
    private static readonly List<string> stripedStracTraceLineByPath = ["/engine/build/"];
    private static readonly string appDataPath =
        AppInfo.DataPath.Replace("/", "\\").Replace("Assets", "");

    public static bool logReflectionCalls = true;
    private static Stack<LastReflectionCallInfo> lastReflectionCalls = new();
    private static bool stacktraceFlushing;
    private static int skipFrameAdd;
    private static StringFast stRet = new(StackTraceBufferCapacity);

    private static List<Type> DefaultExcludedCallingTypes() =>
        [typeof(InternalLogHandler), typeof(EngineLogger), typeof(Log), typeof(Logger), typeof(EngineLog)];

    public static void ExcludeCallingTypeFromStacktraces(Type type)
    {
        lock (dispatchLock)
        {
            excludedCallingTypes.Add(type);
        }
    }

    /// <summary>The next stack trace leaves out that many more frames.</summary>
    public static void SkipFramesOnNextStackTrace(int framesToSkip) => skipFrameAdd = framesToSkip;

    public static void AddReflectionCall(LastReflectionCallInfo call)
    {
        if (stacktraceFlushing && logReflectionCalls)
        {
            lock (dispatchLock)
            {
                lastReflectionCalls.Push(call);
            }
        }
    }

    public static void PopLastReflectionCall()
    {
        if (stacktraceFlushing && logReflectionCalls)
        {
            lock (dispatchLock)
            {
                lastReflectionCalls.TryPop(out _);
            }
        }
    }

    /// <summary>
    /// The caller's stack, outermost last, one "Type:Method(ParamType name = value) at (path:line)" line per
    /// frame, without the log's own frames, cut at 6000 characters and closed by "`\n\n". Called under the
    /// dispatch lock.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string GetImprovedStackTrace()
    {
        using var sample = new ProfileScope("GetImprovedStackTrace");
        var skip = 1 + skipFrameAdd;
        skipFrameAdd = 0;
        try
        {
            var frames = new StackTrace(skip, true).GetFrames();
            var calls = logReflectionCalls && lastReflectionCalls.Count > 0 ? lastReflectionCalls.ToArray() : [];
            var begin = 0;
            var cut = false;
            stRet.Clear();
            foreach (var frame in frames)
            {
                if (stRet.Length >= stacktraceCharLimit)
                {
                    cut = true;
                    break;
                }
                var method = frame.GetMethod();
                if (method == null || IsExcluded(method.DeclaringType))
                {
                    continue;
                }
                var record = FindRecord(method, calls, ref begin);
                AppendFrame(frame, method, record);
            }
            // A trace that reached the limit exactly and still had frames left is cut too.
            if (cut || stRet.Length > stacktraceCharLimit)
            {
                stRet.Add("[...] stacktrace too long\n");
            }
            stRet.Add("`\n\n");
            return stRet.ToString();
        }
        catch (OutOfMemoryException)
        {
            var length = stRet.Length;
            EngineDefaultLogHandler.LogFormat(LogType.Error, null, "{0}",
                "Out of memory with a StringFast.Lenght=" + length + "\ncurrent limit is " + stacktraceCharLimit);
            return "[STACKTRACE]: Out of memory with a StringBuild.Lenght = " + length + "\ncurrent limit is " + stacktraceCharLimit;
        }
    }

    private static bool IsExcluded(Type? type)
    {
        if (type == null)
        {
            return false;
        }
        if (excludedCallingTypes.Contains(type))
        {
            return true;
        }
        var fullName = type.FullName ?? type.Name;
        foreach (var prefix in excludedCallingTypesString)
        {
            if (fullName.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Only the five most recent records are considered; a match moves the search start past it.</summary>
    private static LastReflectionCallInfo? FindRecord(MethodBase method, LastReflectionCallInfo[] calls, ref int begin)
    {
        if (!logReflectionCalls || !stacktraceFlushing)
        {
            return null;
        }
        var end = Math.Min(calls.Length, ConsideredReflectionCalls);
        for (var i = begin; i < end; i++)
        {
            if (calls[i].method == method)
            {
                begin = i + 1;
                return calls[i];
            }
        }
        return null;
    }

    private static void AppendFrame(StackFrame frame, MethodBase method, LastReflectionCallInfo? record)
    {
        var type = method.DeclaringType;
        if (type != null)
        {
            if (!string.IsNullOrEmpty(type.Namespace))
            {
                stRet.Add(type.Namespace).Add(".");
            }
            stRet.Add(type.Name);
        }
        stRet.Add(":").Add(method.Name);
        if (method.IsGenericMethod)
        {
            stRet.Add("<");
            var arguments = method.GetGenericArguments();
            for (var i = 0; i < arguments.Length; i++)
            {
                stRet.Add(i == 0 ? "" : ", ").Add(arguments[i].Name);
            }
            stRet.Add(">");
        }
        AppendParameters(method.GetParameters(), record);
        var path = frame.GetFileName();
        if (!string.IsNullOrEmpty(path) && PathAllowed(path))
        {
            if (path.StartsWith(appDataPath, StringComparison.Ordinal))
            {
                path = path[appDataPath.Length..];
            }
            stRet.Add(" at (").Add(path).Add(":").Add(frame.GetFileLineNumber()).Add(")");
        }
        stRet.Add("\n");
    }

    private static void AppendParameters(ParameterInfo[] parameters, LastReflectionCallInfo? record)
    {
        if (parameters.Length == 0)
        {
            stRet.Add(record is { argName: "" } ? "(" + record.argValue + ")" : "()");
            return;
        }
        stRet.Add("(");
        for (var i = 0; i < parameters.Length; i++)
        {
            stRet.Add(i == 0 ? "" : ", ").Add(parameters[i].ParameterType.Name);
            if (record != null && record.argName == parameters[i].Name)
            {
                stRet.Add(" ").Add(parameters[i].Name!).Add(" = ").Add(record.argValue ?? "");
            }
        }
        if (record != null && string.IsNullOrEmpty(record.argName))
        {
            stRet.Add(" | ").Add(record.argValue ?? "");
        }
        stRet.Add(")");
    }

    private static bool PathAllowed(string path)
    {
        if (!isEngineEditor)
        {
            return true;
        }
        foreach (var fragment in stripedStracTraceLineByPath)
        {
            if (path.Contains(fragment, StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static void ResetStackTraceState()
    {
        excludedCallingTypes.Clear();
        excludedCallingTypes.AddRange(DefaultExcludedCallingTypes());
        logReflectionCalls = true;
        lastReflectionCalls = new Stack<LastReflectionCallInfo>();
        stacktraceFlushing = false;
        skipFrameAdd = 0;
        stRet = new StringFast(StackTraceBufferCapacity);
    }
}
