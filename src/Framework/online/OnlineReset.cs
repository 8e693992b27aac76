/*
 * Clears the static state that the online classes keep for the whole process. OnlineState hands
 * ResetForTests to FrameworkState.Track as a delegate. The method restores the core settings
 * first, then drops the registered instance of each listed service type and the static values some
 * services keep beside it. Scene components are not destroyed: a service counts as registered
 * again once its InitComponent runs.
 */
namespace Framework.Online;

/// <summary>Puts the online system's process-wide state back to its start: settings, session and registered services.</summary>
internal static class OnlineReset
{
    internal static void ResetForTests()
    {
        // Turns OnlineEnabled off and clears the core instance and the queued login actions, so
        // Available is already false for the services while they are dropped below.
        OnlineCore.ResetForTests();
        // Instance is static in a generic base, so each closed type has its own copy and needs its
        // own line here.
        ServiceComponent<CloudFunctionService>.ResetForTests();
        ServiceComponent<Identity.IdentityService>.ResetForTests();
        Identity.IdentityService.ResetEventsForTests();
        // A plain static of the service type, which clearing Instance does not touch.
        Identity.IdentityService.AllowDeveloperIdentity = false;
        ServiceComponent<Tracking.TrackingService>.ResetForTests();
        Tracking.TrackingService.ResetKeyForTests();
        Tracking.TrackingService.MaxBufferedEvents = 1000;
        ServiceComponent<ServerTimeFetcher>.ResetForTests();
        ServiceComponent<BlobStorage>.ResetForTests();
        ServiceComponent<VolatileStorage>.ResetForTests();
        ServiceComponent<UserSecrets>.ResetForTests();
        ServiceComponent<Keyring.KeyringService>.ResetForTests();
        ServiceComponent<ObjectStorage>.ResetForTests();
        ServiceComponent<StatsStorage>.ResetForTests();
        ServiceComponent<PresenceService>.ResetForTests();
        ServiceComponent<Saves.SaveStorage>.ResetForTests();
        ServiceComponent<Leaderboard.LeaderboardService>.ResetForTests();
        ServiceComponent<Leaderboard.LeaderboardServiceV2>.ResetForTests();
        ServiceComponent<Leaderboard.CounterService>.ResetForTests();
        ServiceComponent<Leaderboard.IdMapperService>.ResetForTests();
        ServiceComponent<Leaderboard.PatchService>.ResetForTests();
        ServiceComponent<Player.GroupService>.ResetForTests();
        ServiceComponent<Player.ProfileService>.ResetForTests();
        ServiceComponent<Player.PlayersRegistryService>.ResetForTests();
        ServiceComponent<Events.EventService>.ResetForTests();
        ServiceComponent<Push.PushNotService>.ResetForTests();
        ServiceComponent<Messaging.MessageService>.ResetForTests();
        ServiceComponent<Journal.JournalService>.ResetForTests();
        ServiceComponent<Journal.MailService>.ResetForTests();
        ServiceComponent<Profanity.ProfanityService>.ResetForTests();
        StorageMapper.ResetForTests();
        OnlineActivityRecorder.ResetForTests();
    }
}
