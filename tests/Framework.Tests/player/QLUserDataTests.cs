/*
 * Tests how a saved player profile behaves across launches, and how it settles its language,
 * display name, advertising id, install source, identity log and online identity. The constructor
 * points the shared tracking and localization managers at a known state with French as the system
 * language, and Dispose clears the static hooks again. Persistence tests push a profile into a
 * file storage, save, restart the save scope and reopen the same file, so what they read back
 * comes from disk. The others build a profile in memory and call Initialize or one method on it.
 */
using System.Text.RegularExpressions;
using Framework.Localization;
using Framework.Player;
using Framework.SaveManagement;
using Tessaro.Engine;
using Tessaro.Framework.Tests.save;

namespace Tessaro.Framework.Tests.player;

public sealed class QLUserDataTests : IDisposable
{
    private readonly SaveScope _save = new(typeof(QLUserData));
    private readonly CapturingTrackingService _tracking = new();

    /// <summary>
    /// The system language is set before the localization manager is reset, so a language chosen
    /// after the reset can start from French. The first-launch test depends on this when it expects
    /// "FR".
    /// </summary>
    public QLUserDataTests()
    {
        TrackingManager.Instance.ResetForTests();
        TrackingManager.Service = _tracking;
        AppInfo.SystemLanguage = SystemLanguage.French;
        LocalizationManager.ResetForTests();
    }

    /// <summary>
    /// These hooks are static and outlive the test object, while xUnit builds a new object for each
    /// case. Left set, a bundle or advertising callback from one case would run inside the next
    /// case's Initialize.
    /// </summary>
    public void Dispose()
    {
        QLUserData.GooglePlayAutoLoginAtFirstLaunch = false;
        QLUserData.RequestAdvertisingId = null;
        QLUserData.StoredIdentityBundle = null;
        LocalizationManager.ResetForTests();
        _save.Dispose();
    }

    private static FileStorage<QLUserData> Open() => SaveScope.OpenStorage<QLUserData>("User", "User.dat", protect: true);

    [Fact]
    public void A_first_launch_and_a_restart()
    {
        QLUserData.GooglePlayAutoLoginAtFirstLaunch = true;
        var storage = Open();
        var fresh = new QLUserData();
        fresh.Initialize();
        // On the first launch the count goes from 0 to 1, and auto-login copies the static default
        // set above, which therefore has to be set before Initialize runs.
        Assert.Equal((1, true, true), (fresh.LaunchCount, fresh.IsFirstLaunch, fresh.GooglePlayAutoLogin));
        Assert.Equal(fresh.LastLauchDate, fresh.FirstLauchDate);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), fresh.PlayId!);
        Assert.Equal("FR", fresh.Language);
        Assert.Equal(Language.FRENCH, LocalizationManager.Instance.CurrentLanguage);
        Assert.Empty(fresh.identityLogs!);
        Assert.Empty(fresh.UsedDeviceGUIDs!);
        fresh.RegisterIdentityLog("device", "p1", 3.5f);
        storage.Push(fresh);
        storage.Save(false);

        _save.Restart();
        // Localization is reset again so that "FR" below does not lean on the language picked by
        // the first profile.
        LocalizationManager.ResetForTests();
        var loaded = Assert.IsType<QLUserData>(Assert.Single(Open().GetData()));
        loaded.Initialize();
        // A second Initialize raises the count to 2 and clears the first-launch flag, but must
        // keep the play id and first date read from disk.
        Assert.Equal((2, false, fresh.PlayId, fresh.FirstLauchDate), (loaded.LaunchCount, loaded.IsFirstLaunch, loaded.PlayId, loaded.FirstLauchDate));
        Assert.Equal(("p1", 3.5f), (loaded.identityLogs!["device"][0].profileId, loaded.identityLogs["device"][0].progress));
        Assert.Equal("FR", loaded.Language);
    }

    [Fact]
    public void The_launch_dates_are_saved_under_their_stored_keys()
    {
        // The property keys end in "Time" while the members end in "Date". Renaming a key to match
        // its member would lose the dates in existing saves.
        var profile = new QLUserData();
        profile.Initialize();
        Assert.Equal(profile.LastLauchDate, profile.GetProperty<DateTime>("LastLauchTime"));
        Assert.Equal(profile.FirstLauchDate, profile.GetProperty<DateTime>("FirstLauchTime"));
    }

    [Fact]
    public void A_language_change_is_selected_and_reported()
    {
        var profile = new QLUserData { Language = "EN" };
        profile.SetLanguage("FR");
        Assert.Equal(Language.FRENCH, profile.GetLanguage());
        Assert.Equal(["{\"old\":\"EN\",\"new\":\"FR\"}"], _tracking.PropertiesOf("Language Change"));

        var stored = new QLUserData { Language = "EN" };
        // The manager is on French while the profile holds "EN". Initialize must keep the stored
        // choice rather than take over the manager's current one.
        LocalizationManager.Instance.SetLanguage("FR");
        stored.Initialize();
        Assert.Equal("EN", stored.Language);
    }

    /// <summary>
    /// The short name is the first word plus the initial of the second and a dot, so a third word
    /// is dropped. In "Ann  Lee" the double space makes the second piece empty, which leaves just
    /// "Ann". Null gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("Jean Paul Sartre", "Jean P.")]
    [InlineData("Plato", "Plato")]
    [InlineData("Ann  Lee", "Ann")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Short_network_names(string? full, string expected) =>
        Assert.Equal(expected, new QLUserData { FacebookName = full }.FacebookShortName);

    /// <summary>
    /// The order is custom name, then the shortened Facebook name, then the Google Play name, then
    /// an empty string.
    /// </summary>
    [Fact]
    public void The_player_name_is_the_first_name_that_is_set()
    {
        Assert.Equal("", new QLUserData().GetPlayerName());
        Assert.Equal("Ann L.", new QLUserData { FacebookName = "Ann Lee", GooglePlayName = "g" }.GetPlayerName());
        Assert.Equal("me", new QLUserData { CustomName = "me", FacebookName = "Ann Lee" }.GetPlayerName());
        Assert.Equal("g", new QLUserData { GooglePlayName = "g" }.GetPlayerName());
    }

    /// <summary>
    /// An all-zero answer is taken when nothing is stored, but "stored" survives both it and an
    /// empty answer. A real id such as "new-id" replaces the stored one.
    /// </summary>
    [Theory]
    [InlineData(null, "00000000-0000-0000-0000-000000000000", "00000000-0000-0000-0000-000000000000")]
    [InlineData("stored", "00000000-0000-0000-0000-000000000000", "stored")]
    [InlineData("stored", "new-id", "new-id")]
    [InlineData("stored", "", "stored")]
    public void The_all_zero_advertising_id_never_replaces_a_stored_one(string? stored, string answer, string expected)
    {
        var profile = new QLUserData { AdvertisingId = stored };
        profile.OnAdvertisingIdentifierCallback(answer, true, null);
        Assert.Equal(expected, profile.AdvertisingId);
    }

    [Fact]
    public void An_advertising_id_error_leaves_the_id_and_is_logged()
    {
        // The stub answers inside the request itself, so the callback has finished by the time
        // Initialize returns and no waiting is needed.
        QLUserData.RequestAdvertisingId = answer => answer(null, false, "no service");
        var profile = new QLUserData { AdvertisingId = "kept" };
        profile.Initialize();
        Assert.Equal("kept", profile.AdvertisingId);
        Assert.Single(_save.LinesWith("AdvertisingId error enabled(False), error: no service"));
    }

    /// <summary>
    /// Without install data the player does not count as organic. With it, a missing network or
    /// "Organic Search" counts, and another network such as "adnet" does not.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, "Organic Search", true)]
    [InlineData(true, "adnet", false)]
    public void Organic_installs(bool hasInstall, string? network, bool organic)
    {
        var profile = new QLUserData();
        if (hasInstall)
        {
            profile.Install = new QLUserData.InstallData { Network = network, Campaign = "Spring" };
        }
        Assert.Equal(organic, profile.IsOrganic());
        // "spring" finds the campaign "Spring", so the match ignores case. Without install data
        // the answer is false.
        Assert.Equal(hasInstall, profile.SourceCampaignContains("spring"));
    }

    [Fact]
    public void The_identity_log_keeps_each_profile_once_newest_first_and_marks_the_profile_changed()
    {
        var storage = Open();
        var profile = new QLUserData();
        profile.Initialize();
        storage.Push(profile);
        // This save writes the profile with no log entries. The reload at the end can find them
        // only if the second save noticed the change.
        storage.Save(false);
        // The empty id is not recorded. Then a, b, a gives [a, b]: the second "a" moves to the
        // front with progress 3 instead of adding a duplicate.
        profile.RegisterIdentityLog("device", "", 1);
        profile.RegisterIdentityLog("device", "a", 1);
        profile.RegisterIdentityLog("device", "b", 2);
        profile.RegisterIdentityLog("device", "a", 3);
        Assert.Equal(["a", "b"], profile.identityLogs!["device"].Select(entry => entry.profileId));
        Assert.Equal(3, profile.identityLogs["device"][0].progress);
        storage.Save(false);

        _save.Restart();
        var loaded = Assert.IsType<QLUserData>(Assert.Single(Open().GetData()));
        Assert.Equal(["a", "b"], loaded.identityLogs!["device"].Select(entry => entry.profileId));
    }

    /// <summary>
    /// Id and token are replaced as a pair: with "pid" and no token, the stored "pid" gives way
    /// too, so the two never come from different sources.
    /// </summary>
    [Theory]
    [InlineData("pid", "", true)]
    [InlineData("", "tok", true)]
    [InlineData("pid", "tok", false)]
    public void A_stored_identity_bundle_fills_a_missing_id_or_token(string id, string token, bool replaced)
    {
        QLUserData.StoredIdentityBundle = () => ("bundle-pid", "bundle-token");
        var profile = new QLUserData { OnlineProfileId = id, OnlineToken = token };
        profile.Initialize();
        Assert.Equal(replaced ? ("bundle-pid", "bundle-token") : (id, token), (profile.OnlineProfileId, profile.OnlineToken));
    }
}
