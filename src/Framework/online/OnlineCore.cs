using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Framework.Online;

/// <summary>
/// The scene component that makes online access possible: the process-wide online settings, the session
/// of the logged-in player and the request counters. Off as shipped: nothing leaves the device until
/// <see cref="OnlineEnabled"/> and the application id are set.
/// </summary>
public sealed class OnlineCore : Behaviour
{
    public const string DefaultFunctionsHost = "tessaro-cloud.functions.tessaro.games";
    public const string DefaultFunctionsHostProxy = "functions-proxy.tessaro.games";
    public const string DefaultMetaApiHost = "api.tessaro.games";
    public const string DefaultBackendDomain = "tessaro.games";
    public const string DefaultCloudProjectName = "tessaro-cloud";

    private static readonly List<Action> LoginWaiters = new();

    static OnlineCore() => ResetSettings();

    public static bool OnlineEnabled;

    public static string? ApplicationId;

    public static string FunctionsHost = DefaultFunctionsHost;

    public static string FunctionsHostProxy = DefaultFunctionsHostProxy;

    public static string Protocol = "https";

    public static string Env = "test";

    /// <summary>Seconds a request may take before it fails with status 0; 0 lets requests take as long as they need.</summary>
    public static int RequestTimeoutSeconds { get; set; }

    public static string MetaApiHost = DefaultMetaApiHost;

    /// <summary>The back end's domain: hosts under it receive the back end's own headers.</summary>
    public static string BackendDomain = DefaultBackendDomain;

    /// <summary>The cloud project's name, part of the cloud-functions host name.</summary>
    public static string CloudProjectName = DefaultCloudProjectName;

    public static OnlineCore? Instance;

    public static string FunctionHostPath = DefaultFunctionsHost;

    public MessagePackHelper MessagePack { get; private set; } = null!;

    /// <summary>Api token of the logged-in identity; empty until a final login. Never logged.</summary>
    public string AuthToken = string.Empty;

    public string ProfileId = string.Empty;

    public string TrackingId = string.Empty;

    public long RequestsCount;

    public long RequestsFailed;

    public static bool Available => OnlineEnabled && Instance;

    public static bool LoggedIn => Available && !string.IsNullOrEmpty(Instance!.AuthToken);

    public static bool UseFunctionHostProxy
    {
        get => string.Equals(FunctionHostPath, FunctionsHostProxy, StringComparison.Ordinal);
        set => FunctionHostPath = value ? FunctionsHostProxy : FunctionsHost;
    }

    public static void IfAvailable(Action action)
    {
        if (Available)
        {
            action();
        }
    }

    public static T? IfAvailable<T>(Func<T> provider) => Available ? provider() : default;

    /// <summary>Runs the action now when logged in, otherwise once, on the first login after the call.</summary>
    public static void WhenLoggedIn(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (LoggedIn)
        {
            action();
            return;
        }

        LoginWaiters.Add(action);
    }

    /// <summary>Raised by the identity service on a final login: releases the actions waiting for it.</summary>
    internal static void NotifyLogin()
    {
        Action[] waiting = LoginWaiters.ToArray();
        LoginWaiters.Clear();
        foreach (Action action in waiting)
        {
            action();
        }
    }

    public static string FormatAuthTokenHeader(string token) => "tsr " + token;

    /// <summary>
    /// True when the URL names one of the configured back-end hosts, so that the application id, profile id
    /// and token may go with it. The host is compared, not the text of the URL, so a look-alike host or a
    /// domain named in a path or query gets none of them.
    /// </summary>
    public static bool IsBackendUrl(string? url)
    {
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ||
            (uri.Scheme != Uri.UriSchemeHttps && !string.Equals(uri.Scheme, Protocol, StringComparison.OrdinalIgnoreCase)))
        {
            return false;
        }

        string host = uri.Host;
        string authority = uri.IsDefaultPort ? host : host + ":" + uri.Port;
        bool Same(string? configured) =>
            !string.IsNullOrEmpty(configured) &&
            (string.Equals(configured, host, StringComparison.OrdinalIgnoreCase) || string.Equals(configured, authority, StringComparison.OrdinalIgnoreCase));

        if (Same(MetaApiHost) || Same(FunctionsHost) || Same(FunctionsHostProxy) || Same(FunctionHostPath))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(BackendDomain) &&
            (host.Equals(BackendDomain, StringComparison.OrdinalIgnoreCase) || host.EndsWith("." + BackendDomain, StringComparison.OrdinalIgnoreCase)))
        {
            return true;
        }

        if (!string.IsNullOrEmpty(CloudProjectName))
        {
            string first = host.Split('.')[0];
            return first.Equals(CloudProjectName, StringComparison.OrdinalIgnoreCase) ||
                first.EndsWith("-" + CloudProjectName, StringComparison.OrdinalIgnoreCase);
        }

        return false;
    }

    /// <summary>Puts every setting back to its default; for tests and for a fresh start.</summary>
    internal static void ResetForTests() => ResetSettings();

    internal static void ResetSettings()
    {
        OnlineEnabled = false;
        ApplicationId = null;
        FunctionsHost = DefaultFunctionsHost;
        FunctionsHostProxy = DefaultFunctionsHostProxy;
        Protocol = "https";
        Env = "test";
        RequestTimeoutSeconds = 0;
        MetaApiHost = DefaultMetaApiHost;
        BackendDomain = DefaultBackendDomain;
        CloudProjectName = DefaultCloudProjectName;
        Instance = null;
        FunctionHostPath = FunctionsHost;
        LoginWaiters.Clear();
    }

    protected internal override void Awake()
    {
        EngineLog.Log(LogType.Log, "[Online] Starting online with env: " + Env, this);
        MessagePackProtocol.Install();
        MessagePack = new MessagePackHelper();
        Instance = this;
        if (AppInfo.SystemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional)
        {
            UseFunctionHostProxy = true;
        }
    }

    protected internal override void Start() => DontDestroyOnLoad(SceneObject);
}
