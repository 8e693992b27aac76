namespace Framework.Player;

/// <summary>The entry through which native code writes to the framework log.</summary>
public static class NativeLogHelper
{
    /// <summary>Writes the text unchanged as a trace line; braces are not read as placeholders.</summary>
    public static void NativeLog(string logString) => Log.Trace(logString);
}
