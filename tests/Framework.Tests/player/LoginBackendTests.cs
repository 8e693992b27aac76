/*
 * Runs the full user login against a local back end, over HTTP and with a real store behind it.
 * Launch imitates a new app process by replacing the user system and the online services, while
 * the back end and device id live on; the profile passed in decides whether it is a restart or a
 * reinstall. LogIn then steps the host until the login has ended, and tests compare log lines,
 * recorded requests and database rows. Work that follows the login is asynchronous, so it is
 * waited for before it is checked. A second class logs in through the sample app itself.
 */
using Framework.Core;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Player;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.player;

/// <summary>The login over the local back end: a fresh install, a restart and a reinstall of one device.</summary>
public sealed class LoginBackendTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly LocalBackend _backend = new();
    private SceneObject? _online;

    public LoginBackendTests()
    {
        // Hosts are routed to the back end before any service exists, so that no request is made
        // ahead of it.
        _backend.RouteHosts();
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "app-test";
        AppInfo.DeviceUniqueIdentifier = "device-abc";
        SystemUpdater.Initialize(null);
        _scope.Host.FrameTime = 0.5f;
    }

    public void Dispose()
    {
        // The user goes first, while the back end it talks to is still there.
        QLUser.Release();
        _backend.Dispose();
        _scope.Dispose();
    }

    // A new process of the app: fresh online services and user system over the given profile.
    private QLUser Launch(QLUserData profile)
    {
        // The order matters: the user system is released before the services it uses are
        // destroyed, and these are gone before the static state is reset and new ones are built.
        QLUser.Release();
        if (_online != null)
        {
            EngineObject.DestroyImmediate(_online);
        }
        OnlineReset.ResetForTests();
        // Set again after the reset and before the components are added, so that the new services
        // start with the same application id as the last launch.
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "app-test";
        _online = new SceneObject("Online");
        _online.AddComponent<OnlineCore>();
        _online.AddComponent<CloudFunctionService>();
        _online.AddComponent<IdentityService>();
        _online.AddComponent<UserSecrets>();
        _online.AddComponent<global::Framework.Online.Leaderboard.IdMapperService>();
        _online.AddComponent<global::Framework.Online.Journal.JournalService>();
        _online.AddComponent<global::Framework.Online.Saves.SaveStorage>();
        // Gives the new components a frame to start before the user system looks for them.
        _scope.Host.Step();
        // The user system takes its profile from the game logics, so these must be in place before
        // Instantiate.
        FrameworkState.GameLogics = new FixedGameLogics(profile);
        return QLUser.Instantiate();
    }

    private void LogIn(QLUser user)
    {
        var ended = false;
        // Subscribed before Login, so that an end raised during the call is not missed. The wait
        // also needs LoggedIn, because either one may come first.
        QLUser.onFullLoginEnd += () => ended = true;
        user.Login();
        Assert.True(_scope.Host.StepUntil(() => ended && OnlineCore.LoggedIn, 30), "the login did not end");
    }

    /// <summary>
    /// Built anew from the log on each read; tests clear the log between launches to see one launch
    /// alone.
    /// </summary>
    private List<string> Traces => _scope.App.Lines.Select(l => l.Message).Where(m => m.Contains("[QLUser]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Counts over the whole test and not per launch, so an unchanged count after a relaunch means
    /// that no new request was sent.
    /// </summary>
    private int Requests(string path) => _backend.Requests.All.Count(r => r.Path.EndsWith(path, StringComparison.Ordinal));

    private List<(string JournalId, string Payload)> AccountLinks() =>
        _backend.Store.Query("SELECT journal_id, payload FROM journal_entries WHERE kind = 'AccountLink' ORDER BY time_ms")
            .Select(row => ((string)row[0]!, System.Text.Encoding.UTF8.GetString((byte[])row[1]!))).ToList();

    [Fact]
    public void A_fresh_install_registers_and_links_the_device_then_a_restart_and_a_reinstall_find_the_same_identity()
    {
        var profile = new QLUserData();
        LogIn(Launch(profile));
        var profileId = profile.OnlineProfileId;
        Assert.False(string.IsNullOrEmpty(profileId));
        Assert.Equal(1, Requests("auth-register"));
        var put = Assert.Single(_backend.Requests.All, r => r.Method == "PUT" && r.Path.Contains("user-secrets/device/device-abc/app-test/rgkeqdbd-nxmtwwj", StringComparison.Ordinal));
        // The device proves itself with its credential, not with its id, when it stores the
        // secret.
        Assert.Equal("device " + AppInfo.DeviceCredential, put.Header("Authorization"));
        var order = new[] { "Social Initialization", "Social Initialization END", "No active identity found. Searching for identity on social networks...",
            "No identity found on social networks. Creating a new one...", "Identity creation successful. Waiting for auth...", "Creating 1st time device interface" };
        // Matching on the end of the line tells "Social Initialization" from "Social
        // Initialization END". A missing line gives -1, which is ruled out first; then the
        // positions must already be in ascending order.
        var positions = order.Select(text => Traces.FindIndex(line => line.EndsWith(text, StringComparison.Ordinal))).ToList();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.Contains("\"totalIdentityCount_device\":1", _scope.Tracking.PropertiesOf("SocialLoginDone").Last());
        // The back end records a request when it arrives, before handling it: wait for the mapping itself.
        Assert.True(_scope.Host.StepUntil(() => Requests("socialmap-set") > 0, 10));
        Assert.True(_scope.Host.StepUntil(() => _backend.Store.Query("SELECT 1 FROM id_mappings").Count > 0, 10));
        Assert.True(_scope.Host.StepUntil(() => AccountLinks().Count > 0, 10));
        var link = Assert.Single(AccountLinks());
        // The journal id is the network name, a dash and the social id "device-abc", which itself
        // begins with "device".
        Assert.Equal("device-device-abc", link.JournalId);
        Assert.Equal("{\"profileId\": \"" + profileId + "\"}", link.Payload);
        var found = new List<(string, string?)>();
        QLUser.Device!.FetchProfileIds(["device-abc", "nobody"], (social, pid) => found.Add((social, pid)));
        Assert.True(_scope.Host.StepUntil(() => found.Count == 2, 10));
        // An id that nobody has linked is still answered, with null, so a caller can count its
        // answers.
        Assert.Equal([("device-abc", profileId), ("nobody", null)], found);

        var user = QLUser.Instance!;
        // The identity found through the device and the one stored locally must be the same one.
        Assert.Equal(profileId, user.fetchedIdentities["device"].identity!.ProfileId);
        Assert.Equal(profileId, user.fetchedIdentities["local"].identity!.ProfileId);
        Assert.Equal(profileId, Assert.Single(profile.identityLogs!["device"]).profileId);

        // Restart: the stored identity is used; nothing is registered.
        _scope.App.Lines.Clear();
        LogIn(Launch(profile));
        Assert.Contains(Traces, line => line.EndsWith("Active identity found. Verifying social network links.", StringComparison.Ordinal));
        // Still the one registration of the fresh install.
        Assert.Equal(1, Requests("auth-register"));

        // Reinstall: the profile is gone, the device and the back end are not.
        _scope.App.Lines.Clear();
        // An empty profile has no stored identity, so the login has to find it through the device
        // secret kept by the back end.
        var reinstalled = new QLUserData();
        LogIn(Launch(reinstalled));
        Assert.Contains(Traces, line => line.EndsWith("Applying device identity: IdentityBundle - " + profileId, StringComparison.Ordinal));
        Assert.Equal(profileId, reinstalled.OnlineProfileId);
        Assert.Equal(1, Requests("auth-register"));
        // The restart and the reinstall found the link in place, so no second entry was written.
        Assert.Single(AccountLinks());
    }

    /// <summary>
    /// The local save has progress 5. A linked save at 3 or at 5 gives way to the local identity,
    /// so a tie counts as not more advanced; one at 9 keeps its link.
    /// </summary>
    [Theory]
    [InlineData(3L, true)]
    [InlineData(5L, true)]
    [InlineData(9L, false)]
    public void A_provider_linked_to_a_save_not_more_advanced_is_relinked_to_the_local_identity(long otherProgress, bool relinked)
    {
        SocialNetworks.Active = new ScriptedSocialSdk { Initialized = true, LoggedIn = true };
        var profile = new QLUserData { FacebookAutoLogin = true };
        LogIn(Launch(profile));
        var first = profile.OnlineProfileId!;
        Assert.Equal(first, QLUser.Facebook!.LinkedIdentityProfileId);

        // Gives the first identity, which the provider is linked to, a save with the progress
        // under test.
        _backend.Store.Execute("INSERT INTO saves (profile_id, filename, metadata, content, updated_ms) VALUES ($p, 'save', $m, NULL, 0)",
            ("$p", first), ("$m", Tessaro.Backend.Wire.Encode(new Dictionary<string, object?> { ["progress"] = otherProgress, ["profileLevel"] = 0L })));
        var (second, token) = _backend.Store.Register();
        // Switches the local profile to a second identity made directly in the store. The id and
        // the token belong together, so both are replaced.
        profile.OnlineProfileId = second;
        profile.OnlineToken = token;
        QLUser.LocalMetadataProvider = () => new global::Framework.Online.Saves.SaveMetadata { Progress = 5 };
        // The first launch already linked the unlinked provider (listed with progress 0).
        Assert.Single(_scope.Tracking.PropertiesOf("Override Social Identities"));
        // Drops the event of the first launch, so that the check below sees the second launch
        // alone.
        _scope.Tracking.Queued.Clear();
        LogIn(Launch(profile));

        Assert.Equal(relinked ? second : first, QLUser.Facebook!.LinkedIdentityProfileId);
        // The fetched record keeps the progress of the linked save, also when the link is moved.
        Assert.Equal(otherProgress, (long)QLUser.Instance!.fetchedIdentities["facebook"].progress);
        var overrides = _scope.Tracking.PropertiesOf("Override Social Identities");
        Assert.Equal(relinked ? ["{\"progressCurrent\":5.0,\"overridenSocials\":\"facebook\",\"overridenProgress\":\"" + otherProgress + "\"}"] : [], overrides);
    }

    private Dictionary<string, string?> ProfileIds(params string[] socialIds)
    {
        var map = new Dictionary<string, string?>();
        // The lookup is a coroutine that fills the map it is given, so the map is complete only
        // when the routine is done.
        var routine = SystemUpdater.StartRoutine(QLUser.Device!.GetProfileIdBySocialId(socialIds.ToList(), map));
        Assert.True(_scope.Host.StepUntil(() => routine.IsDone, 10), "the lookup did not end");
        return map;
    }

    [Fact]
    public void Profile_ids_of_social_ids_come_from_the_cache_and_the_id_mapper_for_the_rest()
    {
        var profile = new QLUserData();
        LogIn(Launch(profile));
        var profileId = profile.OnlineProfileId;
        // The mapping is written after the login has ended; a lookup before that could miss it.
        Assert.True(_scope.Host.StepUntil(() => _backend.Store.Query("SELECT 1 FROM id_mappings").Count > 0, 10));

        Assert.Equal(new Dictionary<string, string?> { ["device-abc"] = profileId, ["nobody"] = null }, ProfileIds("device-abc", "nobody"));
        // Two ids went out in one request.
        Assert.Equal(1, Requests("socialmap-get"));
        Assert.Single(_scope.LinesWith("GetProfileIdBySocialId: success. Retrieved 1 profileId."));

        // A cached id is answered without a request; only the others are asked for, and stay empty when unknown.
        Assert.Equal(new Dictionary<string, string?> { ["device-abc"] = profileId }, ProfileIds("device-abc"));
        Assert.Equal(1, Requests("socialmap-get"));
        Assert.Equal(new Dictionary<string, string?> { ["device-abc"] = profileId, ["stranger"] = null }, ProfileIds("device-abc", "stranger"));
        Assert.Equal(2, Requests("socialmap-get"));
        var asked = _backend.Requests.All.Last(r => r.Path.EndsWith("socialmap-get", StringComparison.Ordinal));
        // The id mapper knows social ids by a key that starts with the network name, so "stranger"
        // is sent as "device-stranger".
        Assert.Contains("device-stranger", System.Text.Encoding.UTF8.GetString(asked.Body));
        Assert.DoesNotContain("device-device-abc", System.Text.Encoding.UTF8.GetString(asked.Body));

        // A failed lookup keeps the empty entries.
        _backend.Faults.Script("/api/idmapper/socialmap-get", Tessaro.Backend.Fault.WithStatus(500));
        // The id keeps its key with a null value, so a caller sees the same shape as for an
        // unknown id.
        Assert.Equal(new Dictionary<string, string?> { ["late"] = null }, ProfileIds("late"));
        Assert.Single(_scope.LinesWith("GetProfileIdBySocialId: failure. Code:500"));
    }

    /// <summary>
    /// The three keys are an id without the network prefix, a prefixed id that was not asked for,
    /// and an id under another prefix. None may reach the result or the cache.
    /// </summary>
    [Theory]
    [InlineData("stranger")]
    [InlineData("device-stranger")]
    [InlineData("other-stranger")]
    public void An_id_mapper_reply_gives_and_caches_only_the_social_ids_asked_for(string foreignKey)
    {
        LogIn(Launch(new QLUserData()));
        byte[] reply = Tessaro.Backend.Wire.Envelope(new Dictionary<string, object?>
        {
            ["map"] = new Dictionary<string, object?> { ["device-asked"] = "p-asked", [foreignKey] = "p-intruder" },
        });
        // The scripted reply serves one lookup; the later one reaches the back end's own handler
        // again.
        _backend.Faults.Script("/api/idmapper/socialmap-get", new Tessaro.Backend.Fault { Status = 200, Body = reply, ContentType = "application/x-msgpack" });

        Assert.Equal(new Dictionary<string, string?> { ["asked"] = "p-asked" }, ProfileIds("asked"));
        // Nothing the reply added unasked was cached: the next lookups go to the id mapper, which knows none of them.
        Assert.Equal(new Dictionary<string, string?> { ["stranger"] = null, ["device-stranger"] = null, ["other-stranger"] = null },
            ProfileIds("stranger", "device-stranger", "other-stranger"));
    }

    /// <summary>
    /// The ids hold quotes, backslashes, a line break and a null character. Put into the text
    /// unescaped, the second would close its string and add an "admin" field; escaped, it stays one
    /// value that reads back unchanged.
    /// </summary>
    [Theory]
    [InlineData("p-1")]
    [InlineData("p\", \"admin\": true, \"x\": \"")]
    [InlineData("p\\\"}")]
    [InlineData("p\n\u0000é")]
    public void The_account_link_payload_holds_the_profile_id_as_its_only_field(string profileId)
    {
        byte[] payload = SocialInterface.AccountLinkPayload(profileId);

        using var document = System.Text.Json.JsonDocument.Parse(payload);
        var property = Assert.Single(document.RootElement.EnumerateObject());
        Assert.Equal("profileId", property.Name);
        Assert.Equal(profileId, property.Value.GetString());
        // The exact bytes are compared for the plain id alone; for the others, parsing the payload
        // is the check.
        if (profileId == "p-1")
        {
            Assert.Equal("{\"profileId\": \"p-1\"}", System.Text.Encoding.UTF8.GetString(payload));
        }
    }

    [Fact]
    public void Another_device_that_knows_the_device_id_cannot_read_its_linked_identity()
    {
        var profile = new QLUserData();
        LogIn(Launch(profile));

        // The device id stays "device-abc" and only the credential changes, so the back end
        // refuses the secret and the login goes on to create an identity of its own.
        AppInfo.DeviceCredential = new string('0', 64);
        _scope.App.Lines.Clear();
        var stranger = new QLUserData();
        LogIn(Launch(stranger));
        Assert.NotEqual(profile.OnlineProfileId, stranger.OnlineProfileId);
        Assert.Contains(_scope.App.Lines, line => line.Message.Contains("UserSecrets.GetSecret Failed", StringComparison.Ordinal));
    }
}

/// <summary>
/// Starts the sample's Main with its own content and lets it log in against the local back end, to
/// show that its setup is enough for a device identity without the scene that the tests above build
/// by hand.
/// </summary>
public sealed class SampleBackendLoginTests
{
    [Fact]
    public void The_sample_pointed_at_the_local_back_end_logs_in_as_a_device_identity()
    {
        using var scope = new global::Tessaro.Framework.Tests.app.AppScope(sampleContent: true);
        using var backend = new LocalBackend();
        // The connection is made in the callback given to StartMain, and must succeed for the
        // login to reach the local back end.
        var main = scope.StartMain<global::Sample.Main>(_ => Assert.True(global::Sample.SampleOnline.Connect(backend.BaseAddress)));
        scope.StepUntilStarted(main);
        // The pattern also fails when there is no user data yet, so the wait covers the time
        // before the profile exists.
        Assert.True(scope.Host.StepUntil(() => OnlineCore.LoggedIn && QLUserData.Instance?.OnlineProfileId is { Length: > 0 }, 30));

        Assert.Single(backend.Requests.All, r => r.Path.EndsWith("auth-register", StringComparison.Ordinal));
        // The device secret is stored by its own request, which may still be on its way when the login ends.
        Assert.True(scope.Host.StepUntil(() => backend.Requests.All.Any(r => r.Method == "PUT" && r.Path.Contains("user-secrets/device/", StringComparison.Ordinal)), 30));
        Assert.True(scope.Host.StepUntil(() => TrueClock.Instance.IsUsingInternetClock, 30));
        // Released before the usings end; these dispose in reverse order, the back end first and
        // then the app.
        QLUser.Release();
    }
}
