namespace Framework.Player;

/// <summary>The crash-report service's front. No crash-report service runs on this platform, so it does nothing.</summary>
public static class FabricHelper
{
    public static void Init()
    {
    }

    /// <summary>Reports a named non-fatal problem with its reason.</summary>
    public static void LogException(string name, string reason)
    {
    }
}
