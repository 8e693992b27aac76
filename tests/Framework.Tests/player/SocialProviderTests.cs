/*
 * Tests the Facebook provider and the process that connects it, using a scripted SDK in place of
 * the network. The constructors install the SDK and a profile in static holders, where the
 * provider finds them, so this must happen before a provider is used. A call then runs from
 * provider to SDK and straight back through the callback, and the tests check the SDK's recorded
 * calls, the profile, the login status updates and the log. The connection process also depends on
 * elapsed time, so its tests step frames by hand.
 */
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class SocialProviderTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly ScriptedSocialSdk _sdk = new();
    private readonly QLUserData _profile = new();
    private readonly List<bool> _status = new();

    public SocialProviderTests()
    {
        SystemUpdater.Initialize(null);
        SocialNetworks.Active = _sdk;
        FrameworkState.GameLogics = new FixedGameLogics(_profile);
        SocialInterfaceFacebook.SubscribeLoginStatusUpdate(_status.Add);
        // A successful login is followed by a profile request, so its reply is scripted for the
        // whole class. The nested picture, data and url levels are the path that the provider
        // walks to fill PictureUrl.
        _sdk.Graph[SocialInterfaceFacebook.ProfileQuery] = ScriptedSocialSdk.Reply("{\"name\":\"Jean Paul Sartre\",\"picture\":{\"data\":{\"url\":\"https://img.test/p.png\"}}}");
    }

    public void Dispose()
    {
        QLUser.Release();
        _scope.Dispose();
    }

    private static SocialInterfaceFacebook NewProvider() => new() { name = "facebook" };

    [Fact]
    public void An_sdk_already_initialised_logs_in_and_reads_the_profile_whatever_the_auto_login()
    {
        // With the SDK already initialised, connecting goes straight to the login although
        // auto-login was not turned on for this profile. The successful login then turns it on.
        _sdk.Initialized = true;
        var provider = NewProvider();
        provider.ConnectToService();

        Assert.Equal(["login read default,user_friends"], _sdk.Calls);
        Assert.Equal("me?fields=name,gender,picture.type(large)", _sdk.GraphCalls[0].Query);
        // The one name in the reply fills two fields: the full text as FacebookName and its
        // shortened form "Jean P." as CustomName.
        Assert.Equal(("Jean Paul Sartre", "Jean P.", "https://img.test/p.png", true), (_profile.FacebookName, _profile.CustomName, _profile.PictureUrl, _profile.FacebookAutoLogin));
        Assert.Equal([true], _status);
        Assert.False(provider.IsConnecting);
        Assert.Equal(("fb-42", "access-token"), (provider.GetUserId(), provider.GetUserToken()));
        Assert.Single(_scope.LinesWith("Facebook already initialized"));
    }

    [Fact]
    public void Without_auto_login_a_fresh_sdk_ends_the_attempt_after_its_initialisation()
    {
        var provider = NewProvider();
        provider.ConnectToService();
        // Init completes and the app is activated, but no login follows because auto-login is off.
        // The attempt must still end, or IsConnecting would stay true, and no status is reported
        // since no login was tried.
        Assert.Equal(["init", "activate"], _sdk.Calls);
        Assert.False(provider.IsConnecting);
        Assert.Empty(_status);
    }

    [Fact]
    public void A_cancelled_login_turns_auto_login_off_quietly_and_a_failed_one_is_an_error()
    {
        _sdk.Initialized = true;
        _profile.FacebookAutoLogin = true;
        _sdk.LoginSucceeds = false;
        // The first flag marks the login as cancelled. Auto-login goes off and false is reported,
        // but nothing is logged, since the player's own choice is not an error.
        _sdk.LoginAnswer = new SocialLoginResult(true, string.Empty, "{\"cancelled\":true}");
        Assert.True(NewProvider().LogIn());
        Assert.False(_profile.FacebookAutoLogin);
        Assert.Equal([false], _status);
        Assert.Empty(_scope.LinesWith("FBLoginCallback error"));

        // Not cancelled, but with an error text: this one is logged with the error and the raw
        // reply together.
        _sdk.LoginAnswer = new SocialLoginResult(false, "denied", "{\"error\":1}");
        NewProvider().LogIn();
        Assert.Single(_scope.LinesWith("FBLoginCallback error denied:\n{\"error\":1}"));
    }

    [Fact]
    public void Logging_in_while_logged_in_opens_no_dialog()
    {
        _sdk.Initialized = true;
        _sdk.LoggedIn = true;
        // LogIn returns true when it starts a login and false when there is nothing to start.
        // Subscribers are told true in both successful situations, so they need not look at the
        // return value.
        Assert.False(NewProvider().LogIn());
        Assert.Empty(_sdk.Calls);
        Assert.Equal([true], _status);
    }

    [Fact]
    public void Requests_are_erased_in_one_batch()
    {
        // No reply is scripted for "/", so the request ends in an error and the null callback has
        // to be tolerated.
        NewProvider().EraseRequests(["1", "2"], null);
        var (query, post, form) = Assert.Single(_sdk.GraphCalls);
        Assert.Equal(("/", true), (query, post));
        // Two ids become two entries of a single POST. The deletion is carried by method=delete in
        // the relative address, although each entry's own method is GET.
        Assert.Equal("[{\"method\":\"GET\",\"relative_url\":\"1?method=delete\"},{\"method\":\"GET\",\"relative_url\":\"2?method=delete\"}]", form!["batch"]);
        Assert.Equal("false", form["include_headers"]);
        NewProvider().EraseRequest("9", null);
        Assert.Equal("/9?method=delete", _sdk.GraphCalls[1].Query);
    }

    [Fact]
    public void Permissions_listed_are_answered_from_the_list_and_others_are_asked_for()
    {
        // "declined" answers false and "granted" answers true, both without a login dialog.
        // "user_photos" is missing from the list, so it leads to a publish login.
        _sdk.Graph["/me/permissions"] = ScriptedSocialSdk.Reply("{\"data\":[{\"permission\":\"publish_actions\",\"status\":\"declined\"},{\"permission\":\"email\",\"status\":\"granted\"}]}");
        var answers = new List<bool>();
        var provider = NewProvider();
        provider.RequestPermission("publish_actions", answers.Add);
        provider.RequestPermission("email", answers.Add);
        Assert.Empty(_sdk.Calls);
        provider.RequestPermission("user_photos", answers.Add);
        Assert.Equal([false, true, true], answers);
        Assert.Equal(["login publish user_photos"], _sdk.Calls);
    }

    [Fact]
    public void Posting_needs_a_connection_and_the_publish_permission_and_always_answers()
    {
        var answers = new List<bool>();
        var provider = NewProvider();
        // Nobody is logged in yet, so this posts nothing, logs a line and still answers false. A
        // caller waiting for the callback is not left hanging.
        provider.PostOnWall(false, null, "m", null, null, null, null, null, null, null, null, null, null, answers.Add);
        Assert.Single(_scope.LinesWith("Attempting to post on facebook on non-connected user"));

        _sdk.LoggedIn = true;
        _sdk.Graph["/me/permissions"] = ScriptedSocialSdk.Reply("{\"data\":[{\"permission\":\"publish_actions\",\"status\":\"granted\"}]}");
        _sdk.Graph["/me/feed"] = ScriptedSocialSdk.Reply("{\"id\":\"p\"}");
        provider.PostOnWall(false, null, "m", "https://l.test", "n", "c", "d", "https://p.test/x.png", null, null, null, null, null, answers.Add);
        // With the first argument true the post takes another route: it also answers true, yet the
        // single "/me/feed" request found below belongs to the previous call.
        provider.PostOnWall(true, "f", "m", "https://l.test", "n", "c", "d", null, null, null, null, null, null, answers.Add);
        Assert.Equal([false, true, true], answers);
        Assert.Equal("m", _sdk.GraphCalls.Single(call => call.Query == "/me/feed").Form!["message"]);
    }

    [Fact]
    public void App_requests_and_app_events_are_reported()
    {
        NewProvider().SendAppRequest("join", "title", null, null, null, null);
        // The count is the number of recipients in the scripted answer, "a" and "b", not something
        // the caller passed in.
        Assert.Equal(["{\"Result\":\"Success\",\"Count\":2}"], _scope.Tracking.PropertiesOf("Facebook AppRequest"));

        var provider = NewProvider();
        // Empty strings are left out of the parameters, so this event has none, and the search
        // event below loses its second argument. The boolean is sent as the integer 1.
        provider.LogSpentCreditEvent("", 5);
        provider.LogSearchedEvent("shop", "", "gems", true);
        Assert.Equal(("fb_mobile_spent_credits", 5f, 0), (_sdk.Events[0].Name, _sdk.Events[0].Value, _sdk.Events[0].Parameters!.Count));
        Assert.Equal(["fb_content_type", "fb_search_string", "fb_success"], _sdk.Events[1].Parameters!.Keys);
        Assert.Equal(1, _sdk.Events[1].Parameters!["fb_success"]);
    }

    [Fact]
    public void Log_out_turns_auto_login_off()
    {
        _profile.FacebookAutoLogin = true;
        NewProvider().LogOut();
        Assert.False(_profile.FacebookAutoLogin);
        Assert.Equal([false], _status);
    }
}

/// <summary>
/// Covers the wait for an SDK that is not initialised yet, with time moved by stepped frames of 0.2
/// seconds.
/// </summary>
public sealed class FacebookConnectionProcessTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly ScriptedSocialSdk _sdk = new() { InitCompletes = false };
    private readonly List<bool> _outcomes = new();

    public FacebookConnectionProcessTests()
    {
        SystemUpdater.Initialize(null);
        SocialNetworks.Active = _sdk;
        FrameworkState.GameLogics = new FixedGameLogics(new QLUserData());
        // The user object is created here and released in Dispose, so no instance carries over
        // into the next test.
        QLUser.Instantiate();
    }

    public void Dispose()
    {
        QLUser.Release();
        _scope.Dispose();
    }

    [Fact]
    public void A_time_out_gives_up_on_an_sdk_that_never_initialises()
    {
        new FacebookConnectionProcess().Start(_outcomes.Add, 2);
        // Nine frames make 1.8 seconds, just short of the limit of 2. Three more reach 2.4, and by
        // then the process has answered false.
        _scope.Host.StepFrames(9, 0.2f);
        Assert.Empty(_outcomes);
        _scope.Host.StepFrames(3, 0.2f);
        Assert.Equal([false], _outcomes);
    }

    [Fact]
    public void Without_a_time_out_it_waits_for_the_sdk_then_logs_in_once()
    {
        new FacebookConnectionProcess().Start(_outcomes.Add, 0);
        // A second process starts while the first is still waiting, with no callback. The call
        // list below must still hold a single login, so the two may not both open one.
        new FacebookConnectionProcess().Start(null, 0);
        // Ten seconds pass without an answer: a limit of 0 means no limit, not an immediate
        // time-out.
        _scope.Host.StepFrames(50, 0.2f);
        Assert.Empty(_outcomes);
        _sdk.Initialized = true;
        _scope.Host.StepFrames(3, 0.2f);
        Assert.Equal([true], _outcomes);
        Assert.Equal(["login read default,user_friends"], _sdk.Calls);
    }
}
