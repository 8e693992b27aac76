namespace Sample;

/// <summary>What the first screen's state line says.</summary>
internal enum SampleState
{
    Starting,
    StartFailed,
    Offline,
    LoggingIn,
    Online,
    LoginFailed,
    Unreachable,
}
