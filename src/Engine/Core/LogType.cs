namespace Tessaro.Engine;

/// <summary>Kinds of log message. The numbers are part of the contract: filters compare them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>How much of a stack trace the engine captures for a kind of message.</summary>
public enum StackTraceLogType
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}
