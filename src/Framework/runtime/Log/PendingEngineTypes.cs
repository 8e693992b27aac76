namespace Framework;

// Message kinds as the engine numbers them; replaced by the engine layer's own type once it is available.
internal enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
