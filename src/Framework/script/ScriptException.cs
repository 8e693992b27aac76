using System.Globalization;

namespace QuilScript;

/// <summary>
/// The plain error of the script language: compile errors whose message carries its own line
/// ("Line 3 - ...") and the few checks that name no line.
/// </summary>
public class ScriptException : Exception
{
    public ScriptException(string message)
        : base(message)
    {
    }

    public ScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An error at a source line; the message reads "Line N - " and the text.</summary>
    public ScriptException(int line, string message)
        : base(string.Format(CultureInfo.InvariantCulture, "Line {0} - {1}", line, message))
    {
        Line = line;
    }

    /// <summary>1-based source line the error names; 0 when it names none.</summary>
    public int Line { get; }
}
