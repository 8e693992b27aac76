using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Keyring;
using Framework.Online.Saves;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// "--backend http://127.0.0.1:5080": switches online access on and sends the framework's back-end hosts
/// (game API and cloud functions) to a running local back end through the engine's host override. Without
/// it the sample stays offline.
/// </summary>
internal static class SampleOnline
{
    public const string Argument = "--backend";

    public static string? ReadArgument(string[] args)
    {
        int index = Array.IndexOf(args, Argument);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>Points the online settings at the back end and creates the online object; false for a bad address.</summary>
    public static bool Connect(string baseAddress)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Log(LogType.Error, "[Online] Not a back-end address: " + baseAddress);
            return false;
        }

        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId ??= AppInfo.Identifier;
        foreach (string host in new[] { OnlineCore.MetaApiHost, OnlineCore.FunctionsHost, OnlineCore.FunctionsHostProxy })
        {
            WebRequest.HostOverrides[host] = uri.GetLeftPart(UriPartial.Authority);
        }

        // Made before the first scene loads, so that start-up already finds online access on.
        var online = new SceneObject("Online");
        EngineObject.DontDestroyOnLoad(online);
        online.AddComponent<OnlineCore>();
        online.AddComponent<CloudFunctionService>();
        online.AddComponent<TrackingService>().canPushEvent = true;
        online.AddComponent<IdentityService>();
        // The device's link is also written as an id mapping and an account-link journal entry, so that
        // others can find this player and the link's history is kept.
        online.AddComponent<Framework.Online.Leaderboard.IdMapperService>();
        online.AddComponent<Framework.Online.Journal.JournalService>();
        online.AddComponent<ServerTimeFetcher>();
        online.AddComponent<BlobStorage>();
        online.AddComponent<VolatileStorage>();
        online.AddComponent<UserSecrets>();
        online.AddComponent<KeyringService>();
        online.AddComponent<ObjectStorage>();
        online.AddComponent<StatsStorage>();
        online.AddComponent<PresenceService>();
        online.AddComponent<SaveStorage>();
        return true;
    }
}
