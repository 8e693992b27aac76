namespace QuilScript;

/// <summary>What a variable is to its program. It changes nothing at run time; the source export reads it.</summary>
public enum Usage
{
    Local = 0,
    Static = 1,
    Argument = 2,
    Return = 3,
}
