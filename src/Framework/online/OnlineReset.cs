namespace Framework.Online;

/// <summary>Puts the online system's process-wide state back to its start: settings, session and registered services.</summary>
internal static class OnlineReset
{
    internal static void ResetForTests()
    {
        OnlineCore.ResetForTests();
        ServiceComponent<CloudFunctionService>.ResetForTests();
    }
}
