using System.Collections;
using System.Globalization;
using Framework.Core;
using Framework.Online;
using Framework.Online.Identity;
using Framework.SocialManagement;
using Tessaro.Engine;

namespace Framework.Player;

public partial class QLUser
{
    public const string LOCAL_ID = "local";
    public const string LogginLogId = "QLUser";

    /// <summary>How long a login waits for the providers to end their connection attempts.</summary>
    public const float ConnectionTimeout = 60f;

    public static readonly string[] allSocialInterfaceNames = ["device", "facebook", "gamecenter", "google"];

    private static readonly Lazy<string> defaultPlayerName = new(() =>
        Random.Shared.Next(1000000, 9999999).ToString(CultureInfo.InvariantCulture));

    private static Action<SocialInterface>? onSocialLoginDone;
    private static Action? fullLoginEnd;

    private bool isInitialLoggingDone;
    private bool isLogging;

    public static SocialInterfaceDevice? Device { get; private set; }

    public static SocialInterfaceFacebook? Facebook { get; private set; }

    public static SocialInterfaceGooglePlay? GooglePlay { get; private set; }

    public static SocialInterfaceGameCenter? GameCenter { get; set; }

    public static SocialInterface? Amazon { get; set; }

    /// <summary>The name used when the profile has none: seven random digits, fixed for the process.</summary>
    public static string DefaultPlayerName => defaultPlayerName.Value;

    /// <summary>Raised with each provider whose connection attempt ended.</summary>
    public static event Action<SocialInterface> OnSocialLoginDone
    {
        add => AtomicDelegate.Add(ref onSocialLoginDone, value);
        remove => AtomicDelegate.Remove(ref onSocialLoginDone, value);
    }

    /// <summary>Raised when a login process has finished, identity synchronisation included.</summary>
    public static event Action onFullLoginEnd
    {
        add => AtomicDelegate.Add(ref fullLoginEnd, value);
        remove => AtomicDelegate.Remove(ref fullLoginEnd, value);
    }

    /// <summary>The providers, in creation order: device (unless disabled), facebook, google.</summary>
    public List<SocialInterface> SocialInterfaces { get; } = new();

    public bool IsInitialLoggingDone => isInitialLoggingDone;

    public bool IsLogging => isLogging;

    /// <summary>Reads and writes the profile's flag, and removes or adds back (at the end) the device provider.</summary>
    public bool DisableDeviceLogin
    {
        get => UserData?.DisableDeviceLogin ?? false;
        set
        {
            if (UserData != null)
            {
                UserData.DisableDeviceLogin = value;
            }
            if (value)
            {
                Device = null;
                var device = GetSocialInterface("device");
                if (device != null)
                {
                    SocialInterfaces.Remove(device);
                }
            }
            else if (GetSocialInterface("device") == null)
            {
                Device = CreateSocialInterface<SocialInterfaceDevice>("device");
            }
        }
    }

    private void CreateProviders()
    {
        if (UserData?.DisableDeviceLogin != true)
        {
            Device = CreateSocialInterface<SocialInterfaceDevice>("device");
        }
        Facebook = CreateSocialInterface<SocialInterfaceFacebook>("facebook");
        GooglePlay = CreateSocialInterface<SocialInterfaceGooglePlay>("google");
    }

    public T CreateSocialInterface<T>(string socialInterfaceName)
        where T : SocialInterface, new()
    {
        var provider = new T { name = socialInterfaceName };
        SocialInterfaces.Add(provider);
        return provider;
    }

    public SocialInterface? GetSocialInterface(string name) => SocialInterfaces.FirstOrDefault(p => string.Equals(p.name, name, StringComparison.Ordinal));

    public bool HasVerifiedIdentity(string bundle) => GetSocialInterface(bundle) is { } p && p.IsConnected() && p.HasLinkedIdentity();

    public bool IsSocialInterfaceLinked(string bundle) => GetSocialInterface(bundle) is { } p && p.IsConnected() && p.IsLinkedWithCurrentProfile();

    public bool IsSocialInterfaceLinked() => SocialInterfaces.Any(p => p.IsConnected() && p.IsLinkedWithCurrentProfile());

    public SocialInterface? GetPlatformSocialInterface() => GooglePlay;

    public string GetPlatformSocialInterfaceId() => "google";

    public void ShowSocialInterface() => GetPlatformSocialInterface()?.ShowInterface();

    public string GetPlayerName()
    {
        var name = UserData?.GetPlayerName();
        return string.IsNullOrEmpty(name) ? DefaultPlayerName : name;
    }

    public void SetCustomName(string customName)
    {
        if (UserData != null)
        {
            UserData.CustomName = customName;
        }
    }

    /// <summary>Connects every provider, then settles the player's identity.</summary>
    public void Login() => SystemUpdaterComponent.Instance?.StartRoutine(LoginProcess());

    public IEnumerator LoginProcess()
    {
        if (!isLogging)
        {
            Log.TraceCategory(LogId, "Social Initialization");
            isLogging = true;
            foreach (var provider in SocialInterfaces.ToArray())
            {
                provider.IsConnecting = true;
                provider.ConnectToServiceImpl();
            }
            var elapsed = 0f;
            while (true)
            {
                var done = SocialInterfaces.All(p => !p.IsConnecting);
                elapsed += EngineTime.DeltaTime;
                if (elapsed >= ConnectionTimeout)
                {
                    Log.ErrorCategory(LogId, "Social network initialization timeout, something went wrong with social interfaces connection");
                    foreach (var provider in SocialInterfaces.Where(p => p.IsConnecting).ToArray())
                    {
                        provider.ConfirmServiceConnection();
                    }
                    break;
                }
                yield return null;
                if (done)
                {
                    break;
                }
            }
            isInitialLoggingDone = true;
            isLogging = false;
            Log.TraceCategory(LogId, "Social Initialization END");
            AchievementsManager.Instance.EnableAchievement(SocialPlatforms.Active);
            AchievementsManager.Instance.Initialize(new AchievementsSource());
        }
        yield return SynchronizeIdentities();
        fullLoginEnd?.Invoke();
    }

    /// <summary>Called by a provider whenever its connection attempt ends.</summary>
    public void OnSocialInterfaceConnectionEnd(SocialInterface socialInterface)
    {
        Log.TraceCategory(LogId, "SetSocialId '{0}': {1}", socialInterface.name, socialInterface.GetUserId());
        onSocialLoginDone?.Invoke(socialInterface);
        if (!isLogging && socialInterface.IsConnected())
        {
            SystemUpdaterComponent.Instance?.StartRoutine(SynchronizeIdentities());
        }
    }

    /// <summary>How many times a new identity is asked of the back end before the login gives up.</summary>
    public const int MaxRegistrations = 10;

    /// <summary>
    /// Settles the player's online identity: the one stored in the profile, else one linked to a
    /// provider (the device's), else a newly registered one, which the device provider is linked to.
    /// </summary>
    public IEnumerator SynchronizeIdentities()
    {
        var service = IdentityService.Instance;
        if (service != null)
        {
            var ids = new System.Text.StringBuilder();
            foreach (var provider in SocialInterfaces)
            {
                ids.Append(provider.name).Append(": ").Append(provider.GetUserId()).Append(" - ").Append(provider.GetUserName()).Append('\n');
            }
            Log.TraceCategory(LogId, "SocialLoginDone with ids:\n{0}Name: {1}", ids.ToString(), GetPlayerName());
            var profile = UserData;
            if (!string.IsNullOrEmpty(profile?.OnlineProfileId))
            {
                service.SetActiveIdentity(profile.OnlineProfileId, profile.OnlineToken ?? string.Empty);
            }
            if (service.HasActiveIdentity)
            {
                Log.TraceCategory(LogId, "Active identity found. Verifying social network links.");
                yield return SyncSocialIdentitiesFromLocal();
            }
            else
            {
                Log.TraceCategory(LogId, "No active identity found. Searching for identity on social networks...");
                foreach (var provider in SocialInterfaces.ToArray())
                {
                    yield return provider.FetchLinkedIdentity();
                }
                if (!service.HasActiveIdentity && Device?.GetLinkedIdentity() is { } deviceIdentity)
                {
                    Log.TraceCategory(LogId, "Applying device identity: IdentityBundle - {0}", deviceIdentity.ProfileId);
                    yield return Device.ApplyLinkedIdentity();
                }
                if (service.HasActiveIdentity)
                {
                    Log.TraceCategory(LogId, "An associated identity was found!");
                }
                else
                {
                    yield return RegisterIdentity(service);
                }
            }
        }
        Report();
    }

    private IEnumerator RegisterIdentity(IdentityService service)
    {
        Log.TraceCategory(LogId, "No identity found on social networks. Creating a new one...");
        var result = new OperationResult<IdentityBundle>();
        for (var attempt = 0; attempt < MaxRegistrations && !result.Successful; attempt++)
        {
            yield return service.GenerateIdentity(true, result);
        }
        if (!result.Successful || result.Data == null)
        {
            yield break;
        }
        Log.TraceCategory(LogId, "Identity creation successful. Waiting for auth...");
        while (!OnlineCore.LoggedIn)
        {
            yield return null;
        }
        if (Device != null)
        {
            if (!Device.HasLinkedIdentity())
            {
                Log.TraceCategory(LogId, "Creating 1st time device interface");
                yield return Device.FetchLinkedIdentity();
                yield return Device.LinkIdentity(result.Data, false);
            }
            else if (Device.GetLinkedIdentity() is { } linked && (linked.ProfileId != result.Data.ProfileId || linked.AccountToken != result.Data.AccountToken))
            {
                Log.ErrorCategory(LogId, "Unexpected device identity does not match local one");
            }
        }
        yield return SyncSocialIdentitiesFromLocal();
    }

    /// <summary>
    /// Links the device provider to the active identity, updates the cloud metadata of every linked
    /// identity, and links the providers whose link is missing or whose other save is not more advanced.
    /// </summary>
    public IEnumerator SyncSocialIdentitiesFromLocal()
    {
        var active = IdentityService.Instance?.ActiveIdentity;
        if (active == null)
        {
            yield break;
        }
        Log.TraceCategory(LogId, "SyncSocialIdentitiesFromLocal");
        if (Device != null && (!Device.HasLinkedIdentity() || Device.GetLinkedIdentity()!.ProfileId != active.ProfileId))
        {
            yield return Device.FetchLinkedIdentity();
            yield return Device.LinkIdentity(active, true);
        }
        yield return UpdateAllMetaData(false);
        yield return LinkFromLocal();
        Log.TraceCategory(LogId, "SyncSocialIdentitiesFromLocal END");
    }

    private static void Report()
    {
        Log.TraceCategory(LogId, "Login process done.");
        var user = Instance;
        if (user != null)
        {
            foreach (var (key, entry) in user.fetchedIdentities)
            {
                if (key != LOCAL_ID && entry.identity != null)
                {
                    UserData?.RegisterIdentityLog(key, entry.identity.ProfileId, entry.progress);
                }
            }
        }
        var properties = new Dictionary<string, object?>();
        foreach (var name in allSocialInterfaceNames)
        {
            properties["totalIdentityCount_" + name] = 0;
        }
        var logs = UserData?.identityLogs;
        var total = new HashSet<string>(StringComparer.Ordinal);
        if (logs != null)
        {
            foreach (var (provider, entries) in logs)
            {
                properties["totalIdentityCount_" + provider] = entries.Count;
                total.UnionWith(entries.Select(entry => entry.profileId ?? string.Empty));
            }
        }
        // The total counts the distinct online profiles seen on this device, over every provider.
        properties["totalIdentityCount"] = total.Count;
        TrackingManager.Instance.LogEvent("SocialLoginDone", properties);
    }

    internal static void ResetLoginForTests()
    {
        Device = null;
        Facebook = null;
        GooglePlay = null;
        GameCenter = null;
        Amazon = null;
        onSocialLoginDone = null;
        fullLoginEnd = null;
    }
}
