using System.Text;
using Framework;
using CallStackEntry = Framework.Core.Tuple<string, object?[]?>;

namespace QuilScript;

/// <summary>
/// The one place where script errors are reported. While an error travels out of a script, the nodes it
/// passes add their position lines to the error itself; the code that finally handles it calls
/// <see cref="DisplayException"/>, which writes one "Script error: " report: the error log's lines, the
/// error's positions, then its details, and empties the log. The call stack holds the script functions
/// currently being called through a program, newest last.
/// </summary>
/// <remarks>
/// Both lists are locked, so a script running on a worker thread cannot corrupt them; their content may
/// still interleave with a main-thread report.
/// </remarks>
public sealed partial class QuilScriptManager
{
    public const string logSeparator = "=========================================================================";

    public static QuilScriptManager Instance { get; } = new();

    private readonly object _lock = new();
    private readonly List<string> _errorsStack = [];
    private readonly List<CallStackEntry> _callStack = [];

    private QuilScriptManager()
    {
    }

    /// <summary>Raised when a code module that already had a replacement is replaced again, so compiled scripts can be rebuilt.</summary>
    public static event Action? AssemblyReloaded;

    /// <summary>The script compiler's cache of resolved type names.</summary>
    public static IReadOnlyDictionary<string, Type?> ResolvedTypes => QuilScriptCompiler.ResolvedTypes;

    public static void TriggerAssemblyReload() => AssemblyReloaded?.Invoke();

    public bool HasErrorLog()
    {
        lock (_lock)
        {
            return _errorsStack.Count > 0;
        }
    }

    public void AddErrorLog(string msg)
    {
        lock (_lock)
        {
            _errorsStack.Add(msg);
        }
    }

    public void ClearErrorLog()
    {
        lock (_lock)
        {
            _errorsStack.Clear();
        }
    }

    /// <summary>Records a call; the array is kept by reference, so later changes to it show in reports.</summary>
    public void PushDebugStack(string methodName, object?[]? parameters)
    {
        lock (_lock)
        {
            _callStack.Add(new CallStackEntry(methodName, parameters));
        }
    }

    public void PopDebugStack()
    {
        lock (_lock)
        {
            if (_callStack.Count > 0)
            {
                _callStack.RemoveAt(_callStack.Count - 1);
            }
        }
    }

    /// <summary>Adds the exception's details, logs the report at error level and empties the error log. The call stack stays.</summary>
    public void DisplayException(Exception e)
    {
        string report;
        lock (_lock)
        {
            ScriptErrorTrace.TakeAll(e, _errorsStack);
            LogException(e);
            report = GetFormatedError();
            _errorsStack.Clear();
        }
        Log.Error(report);
    }

    /// <summary>Adds the details block (separator, "Details:", separator, then the exception chain) without reporting.</summary>
    public void LogException(Exception e)
    {
        lock (_lock)
        {
            _errorsStack.Add(logSeparator);
            _errorsStack.Add(ScriptMessages.Details);
            _errorsStack.Add(logSeparator);
            LogInnerException(e);
        }
    }

    /// <summary>Adds the chain innermost first: each level's message and stack trace, levels parted by the separator.</summary>
    public void LogInnerException(Exception e)
    {
        lock (_lock)
        {
            if (e.InnerException != null)
            {
                LogInnerException(e.InnerException);
                _errorsStack.Add(logSeparator);
            }
            _errorsStack.Add(e.Message);
            _errorsStack.Add(e.StackTrace ?? string.Empty);
        }
    }

    /// <summary>
    /// The report text: "Script error: ", the error-log lines, then the call stack from the newest entry.
    /// Release builds write each argument's type instead of its value.
    /// </summary>
    public string GetFormatedError()
    {
        lock (_lock)
        {
            var report = new StringBuilder(ScriptMessages.ScriptErrorHead);
            foreach (string line in _errorsStack)
            {
                report.Append(line).Append('\n');
            }
            for (int i = _callStack.Count - 1; i >= 0; i--)
            {
                AppendCallStackEntry(report, _callStack[i]);
            }
            return report.ToString();
        }
    }

    private static void AppendCallStackEntry(StringBuilder report, CallStackEntry entry)
    {
        object?[] args = entry.Value2 ?? [];
        var argText = new StringBuilder("\n");
        foreach (object? arg in args)
        {
            argText.Append('\t').Append(arg == null ? null : ScriptArgumentText.Describe(arg)).Append('\n');
        }
        report.Append(ScriptMessages.Format(ScriptMessages.CallStackEntry, entry.Value1, args.Length, argText));
    }

    internal int CallStackDepth
    {
        get
        {
            lock (_lock)
            {
                return _callStack.Count;
            }
        }
    }

    internal void ResetForTests()
    {
        lock (_lock)
        {
            _errorsStack.Clear();
            _callStack.Clear();
        }
        AssemblyReloaded = null;
        ResetMasterScriptForTests();
    }
}
