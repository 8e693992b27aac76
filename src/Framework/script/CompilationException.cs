using System.Globalization;

namespace QuilScript;

/// <summary>A script that does not compile. Its message begins with the line it names.</summary>
public class CompilationException : Exception
{
    /// <summary>Id of the UI element whose script failed, when known.</summary>
    public string? element;

    /// <summary>1-based source line of the error; 0 when unknown.</summary>
    public int line;

    public CompilationException(int line, string message)
        : base(string.Format(CultureInfo.InvariantCulture, "Line {0} - {1}", line, message))
    {
        this.line = line;
    }

    public CompilationException(string elementId, Exception innerException)
        : base(string.Format(CultureInfo.InvariantCulture, "Error compiling script on QLWElement '{0}'", elementId), innerException)
    {
        element = elementId;
    }
}
