using Framework.Core;

namespace Framework.Player;

/// <summary>The crash-report service's front. No crash-report service runs on this platform, so it does nothing.</summary>
public static class FabricHelper
{
    /// <summary>Makes this front the place where the framework's lower layers report non-fatal problems.</summary>
    public static void Init() => FrameworkState.ReportNonFatal = LogException;

    /// <summary>Reports a named non-fatal problem with its reason.</summary>
    public static void LogException(string name, string reason)
    {
    }
}
