/*
 * Checks the small helpers around platform services: some answer fixed values, the push helper
 * logs an error when initialised, and two keep state between calls. LiveTuneHelper and
 * OneSignalHelper hold that state beyond a single test, so it is reset after each one.
 */
using Framework.Player;
using Tessaro.Framework.Tests.app;

namespace Tessaro.Framework.Tests.player;

public sealed class FacadeTests : IDisposable
{
    private readonly AppScope _app = new();

    public void Dispose()
    {
        // Without these resets, kept settings or a player id would reach the next test, where the
        // id is expected to start as null.
        LiveTuneHelper.Instance.ResetForTests();
        OneSignalHelper.ResetForTests();
        _app.Dispose();
    }

    [Fact]
    public void Facades_answer_their_fixed_values()
    {
        Assert.Equal("Not available", HockeyAppHelper.SdkVersion);
        Assert.Equal(string.Empty, HockeyAppHelper.VersionCode);
        Assert.Equal(string.Empty, KeychainiOS.StoredPlayerId);
        Assert.False(KeychainiOS.StorePlayerId("p"));
        Assert.True(NativeFileManager.ExcludeFromCloudBackup("/tmp/x"));
        Assert.False(SocialHelper.CanSendEmail());
        Assert.False(MessageHandler.HasReceivedCustomMessages());
    }

    [Fact]
    public void The_missing_push_service_reports_itself_as_an_error()
    {
        PushWooshHelper.Initialize(null);
        Assert.Contains(_app.Lines, line => line.Type == Tessaro.Engine.LogType.Error && line.Message.EndsWith("[PushWoosh]</color>: USE_PUSHWOOSH isn't defined"));
    }

    [Fact]
    public void A_late_remote_tuning_subscriber_runs_at_once_with_the_kept_settings()
    {
        LiveTuneHelper.Instance.OnInitializationEnd("{\"a\":1}", true, "seg");
        string? received = null;
        // The subscription comes after initialisation ended, so the text must arrive during this
        // call; no frame is stepped before the check.
        LiveTuneHelper.Instance.Initialized.WhenReady(text => received = text);
        Assert.Equal("{\"a\":1}", received);
    }

    [Fact]
    public void The_push_player_id_is_the_last_one_reported()
    {
        Assert.Null(OneSignalHelper.PlayerId);
        OneSignalHelper.OnPlayerIdReceived("one", "token");
        // A null token does not stop the id from replacing the earlier one.
        OneSignalHelper.OnPlayerIdReceived("two", null);
        Assert.Equal("two", OneSignalHelper.PlayerId);
    }
}
