/*
 * Builds the surroundings an online test needs and takes them down again on Dispose. The
 * constructor resets static state, attaches the log sink, routes the online hosts to a local back
 * end, sets the static online settings and only then adds components to one scene object. Tests
 * then hand routines to Run or RunOn, or wait with Until; all three step the host and fail the
 * test on a timeout. Login skips the network and puts a ready identity into the core. Static
 * settings and the log are shared across the process, so scopes must not overlap.
 */
using System.Collections;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Journal;
using Framework.Online.Keyring;
using Framework.Online.Leaderboard;
using Framework.Online.Player;
using Framework.Online.Saves;
using Framework.Online.Tracking;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>
/// A fresh engine, the local back end on loopback with the online hosts routed to it, and the online
/// object with its core and cloud-function service, online access on. Frames step at 0.5 s so retry
/// waits pass without wall time.
/// </summary>
internal sealed class OnlineScope : IDisposable
{
    public const string AppId = "app-test";

    public OnlineScope(bool online = true, float frameTime = 0.5f, bool services = false, bool pushEvents = true)
    {
        Host = new HeadlessHost(frameTime);
        // The online settings are static and would otherwise carry over from an earlier test.
        OnlineReset.ResetForTests();
        // The framework log takes the engine's lines over (the online services write through both), so the
        // scope reads every line from a sink of the framework log.
        global::Framework.Log.ResetForTests();
        // Attached after the reset and before the engine's lines are taken over, so Sink sees them
        // from the first. Its initializer has already run at this point.
        global::Framework.Log.AddLogger(Sink);
        global::Framework.Log.InitEngineLogger();
        Backend = new LocalBackend();
        // Routing comes before the first component is added, so a request made as components start
        // up already goes to loopback.
        Backend.RouteHosts();
        // Static settings are in place before OnlineCore is added, so the core never sees the
        // values of another test.
        OnlineCore.OnlineEnabled = online;
        OnlineCore.ApplicationId = AppId;
        Object = new SceneObject("Online");
        Core = Object.AddComponent<OnlineCore>();
        Functions = Object.AddComponent<CloudFunctionService>();
        // Without this flag only Core and Functions exist, and the service properties below stay
        // null. A test that uses one of them must pass services: true.
        if (services)
        {
            Tracking = Object.AddComponent<TrackingService>();
            // Set before the first frame is stepped, so no frame runs with the default value.
            Tracking.canPushEvent = pushEvents;
            Identity = Object.AddComponent<IdentityService>();
            Time = Object.AddComponent<ServerTimeFetcher>();
            Blobs = Object.AddComponent<BlobStorage>();
            Volatile = Object.AddComponent<VolatileStorage>();
            Secrets = Object.AddComponent<UserSecrets>();
            Keyring = Object.AddComponent<KeyringService>();
            Objects = Object.AddComponent<ObjectStorage>();
            Stats = Object.AddComponent<StatsStorage>();
            Presence = Object.AddComponent<PresenceService>();
            Saves = Object.AddComponent<SaveStorage>();
            Leaderboards = Object.AddComponent<LeaderboardService>();
            LeaderboardsV2 = Object.AddComponent<LeaderboardServiceV2>();
            Counters = Object.AddComponent<CounterService>();
            IdMapper = Object.AddComponent<IdMapperService>();
            Patches = Object.AddComponent<PatchService>();
            Groups = Object.AddComponent<GroupService>();
            Profiles = Object.AddComponent<ProfileService>();
            Registry = Object.AddComponent<PlayersRegistryService>();
            Journals = Object.AddComponent<JournalService>();
            Mail = Object.AddComponent<MailService>();
            LiveEvents = Object.AddComponent<global::Framework.Online.Events.EventService>();
            Push = Object.AddComponent<global::Framework.Online.Push.PushNotService>();
            Profanity = Object.AddComponent<global::Framework.Online.Profanity.ProfanityService>();
        }

        // Gives the components one frame before the test body starts; with the default frame time
        // the test begins half a second in.
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LocalBackend Backend { get; }

    public SceneObject Object { get; }

    public OnlineCore Core { get; }

    public CloudFunctionService Functions { get; }

    /// <summary>
    /// The null-forgiving initializer only quiets the compiler: this and the service properties
    /// after it are null in a scope built without services.
    /// </summary>
    public TrackingService Tracking { get; } = null!;

    public IdentityService Identity { get; } = null!;

    public ServerTimeFetcher Time { get; } = null!;

    public BlobStorage Blobs { get; } = null!;

    public VolatileStorage Volatile { get; } = null!;

    public UserSecrets Secrets { get; } = null!;

    public KeyringService Keyring { get; } = null!;

    public ObjectStorage Objects { get; } = null!;

    public StatsStorage Stats { get; } = null!;

    public PresenceService Presence { get; } = null!;

    public SaveStorage Saves { get; } = null!;

    public LeaderboardService Leaderboards { get; } = null!;

    public LeaderboardServiceV2 LeaderboardsV2 { get; } = null!;

    public CounterService Counters { get; } = null!;

    public IdMapperService IdMapper { get; } = null!;

    public PatchService Patches { get; } = null!;

    public GroupService Groups { get; } = null!;

    public ProfileService Profiles { get; } = null!;

    public PlayersRegistryService Registry { get; } = null!;

    public JournalService Journals { get; } = null!;

    public MailService Mail { get; } = null!;

    public global::Framework.Online.Events.EventService LiveEvents { get; } = null!;

    public global::Framework.Online.Push.PushNotService Push { get; } = null!;

    public global::Framework.Online.Profanity.ProfanityService Profanity { get; } = null!;

    /// <summary>
    /// Copies the messages on each read, so a test can walk the result while frames add more lines.
    /// Read it again to see later ones.
    /// </summary>
    public IEnumerable<string> Lines => Sink.Messages.ToList();

    public runtime.CapturingLogger Sink { get; } = new();

    /// <summary>
    /// A copy as well, narrowed to warnings; errors are not included.
    /// </summary>
    public IEnumerable<string> Warnings => Sink.Lines.Where(m => m.Type == LogType.Warning).Select(m => m.Message).ToList();

    /// <summary>Runs the routine on the service and steps frames until it ends.</summary>
    public void Run(IEnumerator routine, double timeoutSeconds = 20)
    {
        // Functions owns the routine because it exists in every scope, with or without the other
        // services.
        Routine running = Functions.StartRoutine(routine);
        Assert.True(Host.StepUntil(() => running.IsDone, timeoutSeconds), "the routine did not end in time");
    }

    /// <summary>Runs the routine on the given component and steps frames until it ends.</summary>
    public void RunOn(Behaviour owner, IEnumerator routine, double timeoutSeconds = 20)
    {
        // For routines that must belong to a particular component rather than to Functions.
        Routine running = owner.StartRoutine(routine);
        Assert.True(Host.StepUntil(() => running.IsDone, timeoutSeconds), "the routine did not end in time");
    }

    /// <summary>Steps frames until the condition holds.</summary>
    public void Until(Func<bool> condition, double timeoutSeconds = 20) =>
        Assert.True(Host.StepUntil(condition, timeoutSeconds), "the condition did not hold in time");

    /// <summary>Registers and logs in a new identity straight on the back end; returns its profile id and api token.</summary>
    public (string ProfileId, string Token) Login()
    {
        // Goes to the store directly, so neither a request nor IdentityService is involved and the
        // test needs no frames to be logged in.
        var (profileId, secret) = Backend.Store.Register();
        // The session is asked for one hour. A refused login would be null and throw here, before
        // the core is touched.
        var login = Backend.Store.Login(profileId, secret, TimeSpan.FromHours(1))!.Value;
        // The core needs the profile id and the token from the same login, so they are set
        // together.
        Core.ProfileId = profileId;
        Core.AuthToken = login.Token;
        return (profileId, login.Token);
    }

    public void Dispose()
    {
        // The host goes first, so no frame can run against a back end that is already gone. The
        // static resets come last and leave nothing for the next scope to inherit.
        Host.Dispose();
        Backend.Dispose();
        OnlineReset.ResetForTests();
        global::Framework.Log.ResetForTests();
    }
}
