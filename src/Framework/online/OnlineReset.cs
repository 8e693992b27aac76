namespace Framework.Online;

/// <summary>Puts the online system's process-wide state back to its start: settings, session and registered services.</summary>
internal static class OnlineReset
{
    internal static void ResetForTests()
    {
        OnlineCore.ResetForTests();
        ServiceComponent<CloudFunctionService>.ResetForTests();
        ServiceComponent<Identity.IdentityService>.ResetForTests();
        Identity.IdentityService.ResetEventsForTests();
        Identity.IdentityService.AllowDeveloperIdentity = false;
        ServiceComponent<Tracking.TrackingService>.ResetForTests();
        Tracking.TrackingService.ResetKeyForTests();
        Tracking.TrackingService.MaxBufferedEvents = 1000;
        ServiceComponent<ServerTimeFetcher>.ResetForTests();
        ServiceComponent<BlobStorage>.ResetForTests();
        ServiceComponent<VolatileStorage>.ResetForTests();
        ServiceComponent<UserSecrets>.ResetForTests();
        ServiceComponent<Keyring.KeyringService>.ResetForTests();
        StorageMapper.ResetForTests();
        OnlineActivityRecorder.ResetForTests();
    }
}
