namespace Framework.Player;

public partial class QLUserData
{
    /// <summary>Start-up initialisation, run once by the game-logic provider after the profile was loaded or created.</summary>
    public override void Initialize()
    {
        base.Initialize();
        if (identityLogs == null)
        {
            identityLogs = new Dictionary<string, List<LogActivity>>();
        }
        if (UsedDeviceGUIDs == null)
        {
            UsedDeviceGUIDs = new List<string>();
        }
        LastLauchDate = TrueClock.Instance.NowUtc();
        if (FromSave)
        {
            LaunchCount += 1;
        }
        else
        {
            LaunchCount = 1;
            FirstLauchDate = LastLauchDate;
            GooglePlayAutoLogin = GooglePlayAutoLoginAtFirstLaunch;
        }
        if (string.IsNullOrEmpty(PlayId))
        {
            PlayId = NewPlayId();
        }
        if (string.IsNullOrEmpty(Language))
        {
            Language = Localization.LocalizationManager.GetLanguageKey(Localization.LocalizationManager.GetSystemLanguage());
        }
        if ((string.IsNullOrEmpty(OnlineProfileId) || string.IsNullOrEmpty(OnlineToken)) && StoredIdentityBundle?.Invoke() is { } bundle)
        {
            OnlineProfileId = bundle.ProfileId;
            OnlineToken = bundle.AccountToken;
        }
        RequestAdvertisingId?.Invoke(OnAdvertisingIdentifierCallback);
        TrueClock.Instance.UpdateLocalOffsetFix();
    }

    /// <summary>The installation's play id: a new GUID; tests replace it.</summary>
    internal static Func<string> NewPlayId { get; set; } = () => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Records that <paramref name="profileId"/> was seen on a provider, newest first and once per id.
    /// The map is written back so the profile counts as changed and the entry is saved.
    /// </summary>
    public void RegisterIdentityLog(string socialInterface, string? profileId, float progress)
    {
        if (string.IsNullOrEmpty(profileId))
        {
            return;
        }
        var logs = identityLogs ?? new Dictionary<string, List<LogActivity>>();
        if (!logs.TryGetValue(socialInterface, out var list))
        {
            list = new List<LogActivity>();
            logs[socialInterface] = list;
        }
        var index = list.FindIndex(entry => string.Equals(entry.profileId, profileId, StringComparison.Ordinal));
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
        list.Insert(0, new LogActivity { profileId = profileId, lastConnectionDate = DateTime.Now.ToUniversalTime(), progress = progress });
        identityLogs = logs;
    }

    /// <summary>The platform's advertising-id answer; the all-zero id never replaces a stored one.</summary>
    public void OnAdvertisingIdentifierCallback(string? advertisingId, bool trackingEnabled, string? errorMsg)
    {
        if (string.IsNullOrEmpty(errorMsg))
        {
            Log.TraceCategory(LogId, "AdvertisingId enabled({0}) - {1}", trackingEnabled, advertisingId ?? "null");
            if (!string.IsNullOrEmpty(advertisingId) && (string.IsNullOrEmpty(AdvertisingId) || advertisingId != ZeroAdvertisingId))
            {
                AdvertisingId = advertisingId;
            }
            return;
        }
        Log.WarningCategory(LogId, "AdvertisingId error enabled({0}), error: {1}", trackingEnabled, errorMsg);
        FabricHelper.LogEvent("OnAdvertisingIdCallback", "trackingEnabled", trackingEnabled, "error", errorMsg);
    }

    /// <summary>False without an install record; true when its network is none or contains "organic".</summary>
    public bool IsOrganic()
    {
        var install = Install;
        return install != null && (install.Network == null || install.Network.ToLowerInvariant().Contains("organic", StringComparison.Ordinal));
    }

    public bool SourceNetworkContains(string id) => Contains(Install?.Network, id);

    public bool SourceCampaignContains(string id) => Contains(Install?.Campaign, id);

    private static bool Contains(string? source, string id) =>
        source != null ? source.ToLowerInvariant().Contains(id.ToLowerInvariant(), StringComparison.Ordinal) : AppVersion.IsEditor;
}
