using System.Globalization;
using System.Reflection;

namespace QuilScript;

/// <summary>
/// Builds the script language's errors that name a source line, so the "Line N - " form is written once.
/// </summary>
internal static class ScriptErrors
{
    /// <summary>A compile error at a line: "Line N - " and the formatted message.</summary>
    public static ScriptException At(int line, string format, params object?[] args) => new(line, ScriptMessages.Format(format, args));

    /// <summary>A compile error of the checked kind (type checks, host member resolution) at a line.</summary>
    public static CompilationException Checked(int line, string format, params object?[] args) => new(line, ScriptMessages.Format(format, args));

    /// <summary>A reach into something scripts may not use.</summary>
    public static ScriptException Refused(int line, string what) => At(line, ScriptMessages.NotAvailableToScripts, what);

    /// <summary>
    /// The same kind of error as <paramref name="error"/> with the line in front of its message, for
    /// platform errors raised while compiling (a number that does not parse, a missing operator entry).
    /// The original stays as the inner error.
    /// </summary>
    public static Exception WithLine(Exception error, int line)
    {
        string message = string.Format(CultureInfo.InvariantCulture, "Line {0} - {1}", line, error.Message);
        return error switch
        {
            OverflowException => new OverflowException(message, error),
            FormatException => new FormatException(message, error),
            KeyNotFoundException => new KeyNotFoundException(message, error),
            IndexOutOfRangeException => new IndexOutOfRangeException(message, error),
            InvalidCastException => new InvalidCastException(message, error),
            ArgumentException => new ArgumentException(message, error),
            _ => new ScriptException(line, error.Message),
        };
    }

    /// <summary>
    /// A host member's failure wrapped as a reflective call wraps it, for calls made through typed
    /// delegates: the wrapper is thrown once, so that it carries a trace as the one from reflection does.
    /// </summary>
    public static TargetInvocationException AsReflective(Exception error)
    {
        try
        {
            throw new TargetInvocationException(error);
        }
        catch (TargetInvocationException thrown)
        {
            return thrown;
        }
    }
}
