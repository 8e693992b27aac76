namespace QuilScript;

/// <summary>A failure that the interpreter itself detects: a value that does not fit, a wrong argument count.</summary>
public class RunTimeException : Exception
{
    public RunTimeException(string message)
        : base(message)
    {
    }
}
