using Tessaro.Engine;

namespace Framework;

/// <summary>The line prefixes of the text sinks, indexed by message kind.</summary>
internal static class LogTypePrefixes
{
    private static readonly string[] prefixes = ["ERROR - ", "ASSERT - ", "WARNING - ", "", "EXCEPTION - "];

    public static string For(LogType logType) =>
        (uint)logType < (uint)prefixes.Length ? prefixes[(int)logType] : "";
}
