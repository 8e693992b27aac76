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

    private const int FrameCacheLimit = 4096;

    private static readonly List<Type> excludedCallingTypes = DefaultExcludedCallingTypes();
    private static readonly List<string> excludedCallingTypesString = ["System.Reflection.RuntimeMethodInfo"];

    // The script language's node and program types sit in a higher layer; they are named here so that the
    // frames of their methods stay out of traces from the start.
    private static readonly HashSet<string> excludedCallingTypeNames = new(StringComparer.Ordinal)
    {
        "QuilScript.Expression", "QuilScript.ConditionnalStatement", "QuilScript.StatementList",
        "QuilScript.ScriptFunctionReference", "QuilScript.MethodCallExpression", "QuilScript.QuilScriptBaseProgram",
    };

    private static readonly List<string> stripedStracTraceLineByPath = ["/engine/build/"];
    private static readonly string appDataPath = NormalisePath(AppInfo.DataPath).Replace("Assets", "");

    // The folder this framework was built from; paths under it are written relative to it, any other path
    // as its file name alone, so that no absolute build path reaches a log file or a support upload.
    private static readonly string sourceRoot = SourceRootOf(ThisFilePath());

    // The text of a frame without a recorded reflection call depends on its method only.
    // (none for a method whose frames are left out).
    private static readonly Dictionary<MethodBase, string?> frameTexts = new();
    private static readonly string?[] recentTraces = new string?[8];
    private static int nextRecentTrace;

    /// <summary>
    /// When set, traces carry each frame's source file and line. Reading them from the debug symbols costs
    /// many times the rest of the trace, so it is off unless a game asks for it.
    /// </summary>
    public static bool stackTraceSourceInfo { get; set; }

    public static bool logReflectionCalls = true;
    private static Stack<LastReflectionCallInfo> lastReflectionCalls = new();
    private static bool stacktraceFlushing;
    private static int skipFrameAdd;
    private static StringFast stRet = new(StackTraceBufferCapacity);
    private static readonly StringFast frameText = new(256);

    private static List<Type> DefaultExcludedCallingTypes() =>
        [typeof(InternalLogHandler), typeof(EngineLogger), typeof(Log), typeof(Logger), typeof(EngineLog)];

    public static void ExcludeCallingTypeFromStacktraces(Type type)
    {
        lock (dispatchLock)
        {
            excludedCallingTypes.Add(type);
            frameTexts.Clear();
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
            // Frames are read in place: GetFrames would copy them into a new array for every line.
            var trace = new StackTrace(skip, stackTraceSourceInfo);
            var calls = logReflectionCalls && lastReflectionCalls.Count > 0 ? lastReflectionCalls.ToArray() : [];
            var begin = 0;
            var cut = false;
            stRet.Clear();
            for (var i = 0; i < trace.FrameCount; i++)
            {
                var frame = trace.GetFrame(i);
                if (frame == null)
                {
                    continue;
                }
                if (stRet.Length >= stacktraceCharLimit)
                {
                    cut = true;
                    break;
                }
                var method = frame.GetMethod();
                if (method == null)
                {
                    continue;
                }
                var text = FrameText(method);
                if (text == null)
                {
                    continue;
                }
                var record = calls.Length == 0 ? null : FindRecord(method, calls, ref begin);
                AppendFrame(frame, method, text, record);
            }
            // A trace that reached the limit exactly and still had frames left is cut too.
            if (cut || stRet.Length > stacktraceCharLimit)
            {
                stRet.Add("[...] stacktrace too long\n");
            }
            stRet.Add("`\n\n");
            return RecentTrace();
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
        if (excludedCallingTypeNames.Contains(fullName))
        {
            return true;
        }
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

    /// <summary>
    /// A trace equal to one of the last few is handed out as that same text: lines logged again and again
    /// from one place cost no new trace text.
    /// </summary>
    private static string RecentTrace()
    {
        var built = stRet.AsSpan();
        foreach (var recent in recentTraces)
        {
            if (recent != null && built.SequenceEqual(recent))
            {
                return recent;
            }
        }
        var text = stRet.ToString();
        recentTraces[nextRecentTrace] = text;
        nextRecentTrace = (nextRecentTrace + 1) % recentTraces.Length;
        return text;
    }

    /// <summary>The text of a frame of <paramref name="method"/> without a reflection record, or none when its type is left out.</summary>
    private static string? FrameText(MethodBase method)
    {
        if (frameTexts.TryGetValue(method, out var text))
        {
            return text;
        }
        if (IsExcluded(method.DeclaringType))
        {
            text = null;
        }
        else
        {
            frameText.Clear();
            AppendMethod(frameText, method, null);
            text = frameText.ToString();
        }
        if (frameTexts.Count >= FrameCacheLimit)
        {
            frameTexts.Clear();
        }
        frameTexts[method] = text;
        return text;
    }

    private static void AppendFrame(StackFrame frame, MethodBase method, string text, LastReflectionCallInfo? record)
    {
        if (record == null)
        {
            stRet.Add(text);
        }
        else
        {
            AppendMethod(stRet, method, record);
        }
        var path = stackTraceSourceInfo ? frame.GetFileName() : null;
        if (!string.IsNullOrEmpty(path) && PathAllowed(path))
        {
            stRet.Add(" at (").Add(TracePath(path)).Add(":").Add(frame.GetFileLineNumber()).Add(")");
        }
        stRet.Add("\n");
    }

    private static void AppendMethod(StringFast target, MethodBase method, LastReflectionCallInfo? record)
    {
        var type = method.DeclaringType;
        if (type != null)
        {
            if (!string.IsNullOrEmpty(type.Namespace))
            {
                target.Add(type.Namespace).Add(".");
            }
            target.Add(type.Name);
        }
        target.Add(":").Add(method.Name);
        if (method.IsGenericMethod)
        {
            target.Add("<");
            var arguments = method.GetGenericArguments();
            for (var i = 0; i < arguments.Length; i++)
            {
                target.Add(i == 0 ? "" : ", ").Add(arguments[i].Name);
            }
            target.Add(">");
        }
        AppendParameters(target, method.GetParameters(), record);
    }

    /// <summary>
    /// A source path as traces write it: without the app's data folder when under it, relative to the
    /// framework's source folder when under that, else the file name alone. Separators are read the same
    /// on every platform.
    /// </summary>
    internal static string TracePath(string path)
    {
        var normal = NormalisePath(path);
        if (appDataPath.Length > 1 && normal.StartsWith(appDataPath, StringComparison.Ordinal))
        {
            return normal[appDataPath.Length..];
        }
        if (sourceRoot.Length > 0 && normal.StartsWith(sourceRoot, StringComparison.Ordinal))
        {
            return normal[sourceRoot.Length..];
        }
        var slash = normal.LastIndexOf('/');
        return slash < 0 ? normal : normal[(slash + 1)..];
    }

    /// <summary>An exception's own trace with each " in {path}:line {n}" written as traces write paths.</summary>
    internal static string? TraceWithoutBuildPaths(string? trace)
    {
        if (trace == null || !trace.Contains(" in ", StringComparison.Ordinal))
        {
            return trace;
        }
        return SourceLocation().Replace(trace, match => " in " + TracePath(match.Groups[1].Value) + ":line " + match.Groups[2].Value);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@" in (.+?):line (\d+)")]
    private static partial System.Text.RegularExpressions.Regex SourceLocation();

    private static string NormalisePath(string path) => path.Replace('\\', '/');

    private static string ThisFilePath([CallerFilePath] string path = "") => path;

    /// <summary>The folder above "src/" of this file's build path, with a closing "/"; empty when it cannot be told.</summary>
    private static string SourceRootOf(string thisFile)
    {
        var normal = NormalisePath(thisFile);
        var at = normal.LastIndexOf("/src/Framework/", StringComparison.Ordinal);
        return at < 0 ? "" : normal[..(at + 1)];
    }

    private static void AppendParameters(StringFast target, ParameterInfo[] parameters, LastReflectionCallInfo? record)
    {
        if (parameters.Length == 0)
        {
            target.Add(record is { argName: "" } ? "(" + record.argValue + ")" : "()");
            return;
        }
        target.Add("(");
        for (var i = 0; i < parameters.Length; i++)
        {
            target.Add(i == 0 ? "" : ", ").Add(parameters[i].ParameterType.Name);
            if (record != null && record.argName == parameters[i].Name)
            {
                target.Add(" ").Add(parameters[i].Name!).Add(" = ").Add(record.argValue ?? "");
            }
        }
        if (record != null && string.IsNullOrEmpty(record.argName))
        {
            target.Add(" | ").Add(record.argValue ?? "");
        }
        target.Add(")");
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
        frameTexts.Clear();
        Array.Clear(recentTraces);
        nextRecentTrace = 0;
        stackTraceSourceInfo = false;
    }
}
