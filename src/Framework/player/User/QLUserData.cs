using System.Text.Json.Serialization;
using Framework.Core;
using Framework.Data;
using Framework.Localization;
using Framework.SaveManagement;

namespace Framework.Player;

/// <summary>
/// The player's profile on this device, a saved game logic kept in the storage "User": names, the online
/// identity last made active, launch statistics, the chosen language, consent flags, the advertising id,
/// install attribution, the per-provider log of online profiles seen here and the trusted clock's offset.
/// Main thread only.
/// </summary>
[Storage(Name = "User", File = "User.dat", SaveFrequency = SaveFrequency.Frame, Frequency = 0.01f)]
public partial class QLUserData : SaveData, IGameLogic
{
    public const string LogId = "QLUser";
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    /// <summary>The value <see cref="GooglePlayAutoLogin"/> takes on a first launch; set before start-up.</summary>
    public static bool GooglePlayAutoLoginAtFirstLaunch;

    /// <summary>Asks the platform for the advertising id; the answer goes to the given receiver (id, tracking enabled, error).</summary>
    public static Action<Action<string?, bool, string?>>? RequestAdvertisingId { get; set; }

    /// <summary>The identity bundle kept in the device preferences (profile id, account token), or none.</summary>
    public static Func<(string ProfileId, string AccountToken)?>? StoredIdentityBundle { get; set; }

    /// <summary>The profile registered with the game logics; none before they are discovered.</summary>
    public static QLUserData? Instance => FrameworkState.GameLogics?.GetLogic<QLUserData>();

    public string? CustomName { get => Get<string>(); set => Set(value); }

    public bool DisableDeviceLogin { get => Get<bool>(); set => Set(value); }

    public bool isGDPRResolved { get => Get<bool>(); set => Set(value); }

    public bool AllowPrivacyDataSharing { get => Get<bool>(); set => Set(value); }

    public string? OnlineProfileId { get => Get<string>(); set => Set(value); }

    /// <summary>Never logged: it grants access to the player's account.</summary>
    public string? OnlineToken { get => Get<string>(); set => Set(value); }

    public string? geolocalizedCountry { get => Get<string>(); set => Set(value); }

    [JsonIgnore]
    public string? GeolocalizedCountry => geolocalizedCountry;

    public Dictionary<string, List<LogActivity>>? identityLogs { get => Get<Dictionary<string, List<LogActivity>>>(); set => Set(value); }

    public string? PlayId { get => Get<string>(); set => Set(value); }

    public List<string>? UsedDeviceGUIDs { get => Get<List<string>>(); set => Set(value); }

    public DateTime LastLauchDate { get => Get<DateTime>("LastLauchTime"); set => Set(value, "LastLauchTime"); }

    public DateTime FirstLauchDate { get => Get<DateTime>("FirstLauchTime"); set => Set(value, "FirstLauchTime"); }

    public int LaunchCount { get => Get<int>(); set => Set(value); }

    [JsonIgnore]
    public bool IsFirstLaunch => LaunchCount == 1;

    /// <summary>The chosen language's column id; setting it also selects it in the localisation manager.</summary>
    public string? Language
    {
        get => Get<string>();
        set
        {
            Set(value);
            if (value != null)
            {
                LocalizationManager.Instance.SetLanguage(value);
            }
        }
    }

    public bool GooglePlayAutoLogin { get => Get<bool>(); set => Set(value); }

    public string? FacebookName { get => Get<string>(); set => Set(value); }

    public bool FacebookAutoLogin { get => Get<bool>(); set => Set(value); }

    public string? FacebookLinkedIdentity { get => Get<string>(); set => Set(value); }

    public string? GameCenterName { get => Get<string>(); set => Set(value); }

    public string? GameCenterLinkedIdentity { get => Get<string>(); set => Set(value); }

    public string? GooglePlayName { get => Get<string>(); set => Set(value); }

    public string? GooglePlayLinkedIdentity { get => Get<string>(); set => Set(value); }

    public string? AdvertisingId { get => Get<string>(); set => Set(value); }

    public bool IsUnderage { get => Get<bool>(); set => Set(value); }

    public string? Gender { get => Get<string>(); set => Set(value); }

    public string? Location { get => Get<string>(); set => Set(value); }

    public string? Hometown { get => Get<string>(); set => Set(value); }

    public string? PictureUrl { get => Get<string>(); set => Set(value); }

    public InstallData? Install { get => Get<InstallData>(); set => Set(value); }

    /// <summary>The trusted clock's online offset minus the plug-in offset, saved so offline readings stay corrected.</summary>
    public long TrueClockLocalOffset { get => Get<long>(); set => Set(value); }

    /// <summary>The first word of the network name, then the initial of the second word and a full stop.</summary>
    [JsonIgnore]
    public string FacebookShortName
    {
        get
        {
            var full = FacebookName;
            if (string.IsNullOrEmpty(full))
            {
                return string.Empty;
            }
            var pieces = full.Split(' ');
            var result = pieces[0];
            if (pieces.Length >= 2 && pieces[1].Length > 0)
            {
                result += " " + pieces[1][0] + ".";
            }
            return result;
        }
    }

    /// <summary>The first name that is set among the custom, network, game-centre and store names; empty when none is.</summary>
    public string GetPlayerName()
    {
        foreach (var name in new[] { CustomName, FacebookShortName, GameCenterName, GooglePlayName })
        {
            if (!string.IsNullOrEmpty(name))
            {
                return name;
            }
        }
        return string.Empty;
    }

    public void SetLanguage(Language lang) => SetLanguage(LocalizationManager.GetLanguageKey(lang) ?? string.Empty);

    /// <summary>Stores and selects the language, and reports "Language Change" with the old and the new column id.</summary>
    public void SetLanguage(string lang)
    {
        var old = Language;
        Language = lang;
        TrackingManager.Instance.LogEvent("Language Change", "old", old, "new", lang);
    }

    /// <summary>The localisation manager's current language, not the stored text.</summary>
    public Language GetLanguage() => LocalizationManager.Instance.CurrentLanguage;

    public void OnDataUpdated()
    {
    }

    private T? Get<T>([System.Runtime.CompilerServices.CallerMemberName] string key = "") => GetProperty<T>(key);

    private void Set<T>(T value, [System.Runtime.CompilerServices.CallerMemberName] string key = "") => SetProperty(key, value);
}
