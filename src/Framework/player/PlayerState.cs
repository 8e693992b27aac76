/*
 * Wires the player layer into the layers below it when the module loads, before other code in the
 * module touches its static fields or methods. Track first registers the MessagePack formatters
 * and the clock hook, then hands FrameworkState a list of reset actions for the layer's static
 * state. The two halves share UseTrustedClock, which serves both as load-time set-up and as a
 * reset action. Nothing here keeps state of its own.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.Core;
using Framework.Online.MessagePack;

namespace Framework.Player;

/// <summary>The player folder's process-wide singletons, named once for the framework-wide reset.</summary>
internal static class PlayerState
{
    // Runs when the framework module loads; it only stores delegates and runs none of them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The framework names its singletons once, when its module loads.")]
    internal static void Track()
    {
        RegisterForms();
        TrackResets();
    }

    /// <summary>The player layer's forms and its trusted clock join the lower layers, which know nothing of its types.</summary>
    private static void RegisterForms()
    {
        Framework.SocialManagement.AchievementForm.Register();
        // Called directly here so the hook is in place from module load; the same method is passed
        // as a reset action below, which puts the hook back.
        UseTrustedClock();
        // The resolver gets a factory rather than the formatter, so this line does not itself read
        // the Instance field. The type given must be the one that formatter serializes, since
        // nothing here checks the pair.
        GeneratedResolverGetFormatterHelper.Register(typeof(Framework.SocialManagement.ProfanityRequest), () => Framework.SocialManagement.ProfanityRequestFormatter.Instance);
        GeneratedResolverGetFormatterHelper.Register(typeof(Framework.SocialManagement.BannedWord), () => Framework.SocialManagement.BannedWordFormatter.Instance);
        GeneratedResolverGetFormatterHelper.Register(typeof(Framework.SocialManagement.ProfanityData), () => Framework.SocialManagement.ProfanityDataFormatter.Instance);
        GeneratedResolverGetFormatterHelper.Register(typeof(Framework.InAppPurchase.ExchangeRatesPack), () => Framework.InAppPurchase.ExchangeRatesPackFormatter.Instance);
    }

    /// <summary>
    /// TrueClock.Instance is read inside the lambda, at each call, so storing the hook creates no
    /// clock at load and a later call uses whichever instance is current then.
    /// </summary>
    private static void UseTrustedClock() => DateFormatterHelper.UseTrustedClock(static () => TrueClock.Instance.Now());

    /// <summary>
    /// Static state added to this layer needs an entry here, or it outlives a framework-wide reset.
    /// Entries that go through an Instance are lambdas because a method group would evaluate
    /// Instance while the module loads. Hooks with a working default, such as RatesFunction or
    /// NewPlayId, get that default back, while optional ones such as IngressHost return to null.
    /// </summary>
    private static void TrackResets() => FrameworkState.Track(
        UseTrustedClock,
        static () => TrackingManager.Instance.ResetForTests(),
        TrueClock.ResetForTests,
        SocialSdk.ResetForTests,
        PlayerServices.ResetForTests,
        OneSignalHelper.ResetForTests,
        static () => LiveTuneHelper.Instance.ResetForTests(),
        QuilloryAndroidActivity.ResetForTests,
        QuilloryScreenRecorderAndroid.ResetForTests,
        AndroidBatteryInfo.ResetForTests,
        BadgeManager.ResetForTests,
        Framework.Advertisement.AdvertisementManager.ResetForTests,
        Framework.LocalNotifications.LocalNotificationManager.ResetFramesForTests,
        Framework.SocialManagement.AchievementsManager.ResetForTests,
        Framework.SocialManagement.ProfanityManager.ResetForTests,
        Framework.InAppPurchase.InAppPurchaser.ResetForTests,
        static () => Framework.InAppPurchase.RevenueConverter.RatesFunction = Framework.InAppPurchase.RevenueConverter.CallRatesFunction,
        static () => Framework.Helpers.OnlineHelper.ProfanityServiceBaseAddress = null,
        static () => Framework.Helpers.PhysicsHelper.ResetForTests(),
        static () => QLUser.IngressHost = null,
        QLUser.ResetLoginForTests,
        static () => QLUser.LocalMetadataProvider = null,
        SocialInterfaceFacebook.ResetForTests,
        static () => SocialInterface.RegisterIdMapping = SocialInterface.RegisterWithIdMapper,
        static () => SocialInterface.AccountLinkJournal = SocialInterface.PostAccountLinkEntry,
        static () => TempCache<string, string>.ForgetForTests(SocialInterface.ProfileIdCacheName),
        FacebookFriendList.ResetForTests,
        static () => FacebookFriend.DownloadImage = FacebookFriend.DownloadThroughCache,
        static () => QLUser.LocalNow = () => DateTime.Now,
        static () => QLUserData.RequestAdvertisingId = null,
        static () => QLUserData.StoredIdentityBundle = null,
        static () => QLUserData.GooglePlayAutoLoginAtFirstLaunch = false,
        static () => QLUserData.NewPlayId = static () => Guid.NewGuid().ToString("D"),
        static () => LiveTuneHelper.usePersistentCache = true);
}
