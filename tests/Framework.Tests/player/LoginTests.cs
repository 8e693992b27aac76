/*
 * Checks how QLUser connects its social providers, reports progress through static events and
 * exposes names, ids and tokens. The LoginTests constructor resets the framework through
 * PlayerScope, then installs a scripted SDK and a fixed profile, which the test bodies alter to
 * steer the login. Login starts the work and stepping the host's frames finishes it, so the order
 * is set up, Login, step, assert. SampleLoginTests goes through the sample application's own
 * start-up instead. Both classes release the static QLUser at the end.
 */
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class LoginTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly ScriptedSocialSdk _sdk = new();
    private readonly QLUserData _profile = new();
    private readonly List<string> _done = new();
    /// <summary>
    /// Counts onFullLoginEnd calls; a repeated Login raises it again even though no provider
    /// reports twice.
    /// </summary>
    private int _fullEnds;

    /// <summary>
    /// xUnit builds a new instance for each test, and field initialisers run before this body, so
    /// PlayerScope has already reset the shared state when the SDK, the game logics and the
    /// handlers are put in place.
    /// </summary>
    public LoginTests()
    {
        SystemUpdater.Initialize(null);
        SocialNetworks.Active = _sdk;
        FrameworkState.GameLogics = new FixedGameLogics(_profile);
        QLUser.OnSocialLoginDone += provider => _done.Add(provider.name);
        QLUser.onFullLoginEnd += () => _fullEnds++;
    }

    public void Dispose()
    {
        // The user goes first, while the engine and framework held by _scope still exist.
        QLUser.Release();
        _scope.Dispose();
    }

    [Fact]
    public void A_login_connects_every_provider_in_order_and_reports_the_identity_counts()
    {
        // Both identities carry the same profile id, p1, so device and facebook count 1 each while
        // the expected total is 1, not 2.
        _profile.RegisterIdentityLog("device", "p1", 0);
        _profile.RegisterIdentityLog("facebook", "p1", 0);
        var user = QLUser.Instantiate();
        Assert.Equal(["device", "facebook", "google"], user.SocialInterfaces.Select(p => p.name));
        user.Login();
        Assert.True(user.IsLogging);
        _scope.Host.Step();

        Assert.False(user.IsLogging);
        Assert.True(user.IsInitialLoggingDone);
        // google is among the interfaces but raises no OnSocialLoginDone here, so three providers
        // give two names.
        Assert.Equal(["device", "facebook"], _done);
        Assert.Equal(1, _fullEnds);
        var traces = _scope.App.Lines.Select(line => line.Message).Where(m => m.Contains("[QLUser]", StringComparison.Ordinal)).ToList();
        // A distance of 3 means two [QLUser] lines lie between start and end. EndsWith keeps the
        // END line from being taken for the start line.
        Assert.Equal(3, traces.FindIndex(m => m.EndsWith("Social Initialization END", StringComparison.Ordinal)) - traces.FindIndex(m => m.EndsWith("Social Initialization", StringComparison.Ordinal)));
        Assert.Equal(["{\"totalIdentityCount_device\":1,\"totalIdentityCount_facebook\":1,\"totalIdentityCount_gamecenter\":0,\"totalIdentityCount_google\":0,\"totalIdentityCount\":1}"],
            _scope.Tracking.PropertiesOf("SocialLoginDone"));
    }

    [Fact]
    public void A_provider_that_never_confirms_holds_the_login_for_sixty_seconds()
    {
        _sdk.InitCompletes = false;
        var user = QLUser.Instantiate();
        user.Login();
        // 59 frames of one second stay just under the limit; the 2 that follow bring the total to
        // 61 and cross it. facebook is then reported as done all the same, so a timeout ends the
        // login instead of leaving it open.
        _scope.Host.StepFrames(59, 1f);
        Assert.True(user.IsLogging);
        Assert.Equal(["device"], _done);
        _scope.Host.StepFrames(2, 1f);
        Assert.False(user.IsLogging);
        Assert.Equal(["device", "facebook"], _done);
        Assert.Single(_scope.LinesWith("Social network initialization timeout, something went wrong with social interfaces connection"));
        Assert.Equal(1, _fullEnds);
    }

    [Fact]
    public void A_second_login_while_connecting_adds_a_synchronisation_only()
    {
        var user = QLUser.Instantiate();
        user.Login();
        user.Login();
        _scope.Host.Step();
        Assert.Equal(2, _fullEnds);
        Assert.Equal(["device", "facebook"], _done);
    }

    [Fact]
    public void Device_login_can_be_switched_off_and_back_on_at_the_end()
    {
        var user = QLUser.Instantiate();
        user.DisableDeviceLogin = true;
        Assert.Null(QLUser.Device);
        Assert.Equal(["facebook", "google"], user.SocialInterfaces.Select(p => p.name));
        user.DisableDeviceLogin = false;
        // Switching device login back on appends the provider, so the order now differs from the
        // initial device, facebook, google.
        Assert.Equal(["facebook", "google", "device"], user.SocialInterfaces.Select(p => p.name));
        Assert.NotNull(QLUser.Device);

        QLUser.Release();
        // The flag is set between Release and Instantiate, so the new user's list is built without
        // device from the start.
        _profile.DisableDeviceLogin = true;
        Assert.Equal(["facebook", "google"], QLUser.Instantiate().SocialInterfaces.Select(p => p.name));
    }

    [Fact]
    public void Names_ids_and_tokens()
    {
        var user = QLUser.Instantiate();
        // The default name is a seven-digit number from 1000000 to 9999999, and it must stay the
        // same between reads until a custom name replaces it.
        Assert.Matches("^[1-9][0-9]{6}$", user.GetPlayerName());
        Assert.Equal(user.GetPlayerName(), QLUser.DefaultPlayerName);
        user.SetCustomName("Zed");
        Assert.Equal("Zed", user.GetPlayerName());

        AppInfo.DeviceUniqueIdentifier = "device-123";
        var device = QLUser.Device!;
        Assert.Equal(("device-123", "device-123"), (device.GetUserId(), device.GetUserName()));
        var token = device.GetUserToken();
        Assert.Equal(64, token.Length);
        // A second call must give the same token for the same device id.
        Assert.Equal(token, device.GetUserToken());
        Assert.DoesNotContain("device-123", token);
        Assert.Equal(string.Empty, QLUser.GooglePlay!.GetUserToken());

        QLUser.GooglePlay.LinkedIdentityProfileId = "linked";
        // Setting the id on the provider writes it through to the profile.
        Assert.Equal("linked", _profile.GooglePlayLinkedIdentity);
        var error = Assert.Throws<NotImplementedException>(device.ShowInterface);
        Assert.Equal("ShowInterface() not implemented yet for: device", error.Message);
        QLUser.GooglePlay.ConnectToService();
        Assert.False(QLUser.GooglePlay.IsConnecting);
    }
}

public sealed class SampleLoginTests
{
    [Fact]
    public void The_sample_logs_in_offline_without_an_error()
    {
        using var scope = new global::Tessaro.Framework.Tests.app.AppScope(sampleContent: true);
        var main = scope.StartMain<global::Sample.Main>();
        scope.StepUntilStarted(main);
        scope.Host.StepFrames(5);

        Assert.True(QLUser.Instance!.IsInitialLoggingDone);
        Assert.Equal(["device", "facebook", "google"], QLUser.Instance.SocialInterfaces.Select(p => p.name));
        Assert.DoesNotContain(scope.Lines, line => line.Type is LogType.Error or LogType.Exception);
        Assert.Single(scope.LinesWith("Login process done."));
        // Runs before the using declaration disposes the scope at the end of the method.
        QLUser.Release();
    }
}
