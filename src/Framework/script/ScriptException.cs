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
}
