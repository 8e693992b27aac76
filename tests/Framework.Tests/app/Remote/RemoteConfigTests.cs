/*
 * Covers the remote configuration from request to use: the MessagePack call to the cloud function,
 * the deprecation checker that receives the reply, and the copy kept in the patch folder. Most
 * tests build a RemoteScope, store a rule in its back end, schedule an update and call Settle,
 * which steps frames until no update is running. They then look at the checker,
 * RemoteConfig.currentConfig, the copy, the captured lines or the number of calls. Global updates
 * change that shared state, while custom updates answer only their own callback.
 */
using Framework.AssetManagement;
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online;
using Framework.Online.MessagePack;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app.Remote;

public class RemoteConfigTests
{
    /// <summary>
    /// Encodes the expected request, so the test compares whole message bodies rather than single
    /// members.
    /// </summary>
    private static readonly MessagePackHelper Codec = new();

    [Fact]
    public void A_global_update_sends_the_checkers_request_and_hands_it_the_back_ends_rule()
    {
        using var scope = new RemoteScope();
        AppInfo.Platform = RuntimePlatform.Android;
        AppInfo.Version = "1.3.0";
        scope.Rule(false, "1.0.0", "1.2.9", platform: "*");
        // Version 1.3.0 lies outside the first rule, which ends at 1.2.9, and inside this one. The
        // maximum of 1.4.0 seen below therefore shows that the Android rule was the one returned.
        scope.Rule(false, "1.0.0", "1.4.0", except: ["1.3.1"], platform: "Android");

        // Two requests in one frame send one call.
        RemoteConfig.ScheduleUpdate();
        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        var sent = Assert.Single(scope.Backend.Requests.To(RemoteScope.FunctionPath));
        Assert.Equal("POST", sent.Method);
        // Hexadecimal text makes a mismatch readable in the failure message.
        Assert.Equal(Convert.ToHexString(Codec.Serialize(new RemoteConfig.Request
        {
            deprecation = new DeprecationRequest { platform = "Android", master = true, version = "1.3.0" },
        })), Convert.ToHexString(sent.Body));
        Assert.True(scope.Checker.IsGameVersionDeprecated());
        // 1.3.1 lies between 1.0.0 and 1.4.0, but the exception list takes it out.
        Assert.False(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.3.1"));
        Assert.Equal("1.4.0", RemoteConfig.currentConfig!.deprecation!.max);
        Assert.Contains(scope.Lines, line => line.StartsWith("[DeprecationSystemGoogleCloud]: Fetch Success:\n", StringComparison.Ordinal));

        // The next update is a new call.
        RemoteConfig.ScheduleUpdate();
        scope.Settle();
        Assert.Equal(2, scope.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reply_is_kept_in_the_patch_folder_and_read_back_at_the_next_start(bool mobile)
    {
        using var scope = new RemoteScope();
        AppInfo.Platform = mobile ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
        // 2.0.0 is outside the range and deprecated only through the specific list, so both parts
        // of the rule have to survive the copy.
        scope.Rule(false, "1.0.0", "1.5.0", specific: ["2.0.0"]);
        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        var copy = File.ReadAllBytes(Path.Join(PatchManager.ContentPath, "remoteConfig.json"));
        // The copy is MessagePack on mobile and JSON elsewhere. 0x81 is MessagePack's header for a
        // map with one entry.
        Assert.Equal(mobile ? 0x81 : '{', copy[0]);
        // No temporary file may remain next to the finished copy.
        Assert.False(File.Exists(Path.Join(PatchManager.ContentPath, "remoteConfig.json.tmp")));

        // A new process: the checker starts from the copy, offline.
        SystemCore.ResetForTests();
        // The reset comes first and the updater is set again after it, before Initialize. With
        // online access off, the rule checked below can only come from the file.
        SystemCore.Updater = SystemUpdater.Initialize(null);
        OnlineCore.OnlineEnabled = false;
        RemoteConfig.Initialize();
        Assert.True(SystemCore.deprecationSystem.IsVersionDeprecated(RuntimePlatform.Android, "1.2.0"));
        Assert.True(SystemCore.deprecationSystem.IsVersionDeprecated(RuntimePlatform.Android, "2.0.0"));
        Assert.Contains("[RemoteConfig]: Online access is off: the remote configuration is not fetched", scope.Lines);
    }

    [Theory]
    [InlineData("", "not json")]
    [InlineData("{\"deprecation\": ", "cut off")]
    [InlineData("[1]", "not a map")]
    public void A_missing_or_broken_local_copy_is_a_warning_and_start_up_goes_on(string copy, string reason)
    {
        using var scope = new RemoteScope(online: false);
        // An empty value means that no file is written at all, which covers the missing copy.
        if (copy.Length > 0)
        {
            Directory.CreateDirectory(PatchManager.ContentPath);
            File.WriteAllText(RemoteConfig.configFilePath, copy);
        }

        RemoteConfig.Initialize();

        // Counts instead of using Assert.Single so that the row's reason appears on failure.
        Assert.True(scope.Lines.Count(line => line.StartsWith("[RemoteConfig]: Could not file local copy of remoteConfig.json from Exception:\n", StringComparison.Ordinal)) == 1, reason);
        Assert.Null(RemoteConfig.currentConfig);
        // Even the lowest version passes, so no rule was set from the broken copy.
        Assert.False(SystemCore.deprecationSystem.IsVersionDeprecated(RuntimePlatform.Android, "0.0.0"));
    }

    /// <summary>
    /// A row gives the status, the body in hexadecimal, the end of the expected log line and
    /// whether the copy stays byte for byte the same.
    /// </summary>
    [Theory]
    [InlineData(500, null, "Fetch failed", true)]
    [InlineData(200, "C0", "Fetched data is null", true)]
    [InlineData(200, "81AB6465707265636174696F6E85A5666F726365", "Fetch failed", true)]
    // A reply without the member is data: it becomes the kept reply, while the checker keeps its rule.
    [InlineData(200, "81A46E6F7065C0", "No data fetched", false)]
    public void A_failed_or_empty_reply_keeps_the_rule_and_the_local_copy(int status, string? body, string trace, bool copyKept)
    {
        using var scope = new RemoteScope();
        // A forced rule without bounds deprecates 1.0.0, which makes a lost rule easy to notice.
        scope.Rule(true, null, null);
        RemoteConfig.ScheduleUpdate();
        scope.Settle();
        var copy = File.ReadAllBytes(RemoteConfig.configFilePath);

        // Set only after a good update, so there is a rule and a copy to keep.
        scope.Backend.Faults.Always(RemoteScope.FunctionPath, new Fault
        {
            Status = status, Body = body == null ? null : Convert.FromHexString(body), ContentType = "application/x-msgpack",
        });
        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        Assert.Contains(scope.Lines, line => line.EndsWith(trace, StringComparison.Ordinal));
        Assert.True(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        // Works both ways: where copyKept is false, the file must have changed.
        Assert.Equal(copyKept, copy.AsSpan().SequenceEqual(File.ReadAllBytes(RemoteConfig.configFilePath)));
        Assert.False(RemoteConfig.isUpdatingGlobal);
    }

    [Fact]
    public void A_local_copy_that_cannot_be_written_is_a_warning_and_the_next_update_still_runs()
    {
        using var scope = new RemoteScope();
        // Equal bounds cover exactly one version, so the check of 1.0.0 below relies on both ends
        // being inclusive.
        scope.Rule(false, "1.0.0", "1.0.0");
        // A folder where the file should be: the copy cannot replace it.
        Directory.CreateDirectory(RemoteConfig.configFilePath);

        RemoteConfig.ScheduleUpdate();
        scope.Settle();

        Assert.Contains(scope.Lines, line => line.StartsWith("[RemoteConfig]: Could not write the local copy of remoteConfig.json", StringComparison.Ordinal));
        // The failed write does not stop the reply from reaching the checker.
        Assert.True(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        Assert.False(RemoteConfig.isUpdatingGlobal);
        // A running flag left set by the failure would hold this update back, and the count would
        // stay at 1.
        RemoteConfig.ScheduleUpdate();
        scope.Settle();
        Assert.Equal(2, scope.Calls);
    }

    [Fact]
    public void Custom_updates_queue_and_reach_only_their_caller()
    {
        using var scope = new RemoteScope();
        scope.Rule(false, "1.0.0", "2.0.0");
        var answers = new List<string>();
        // Starts at -1 so that a callback that never ran cannot pass for a count of calls.
        var sentAtFirstAnswer = -1;

        RemoteConfig.ScheduleCustomUpdate(request => request.deprecation = new DeprecationRequest { platform = "Android", version = "a" },
            response =>
            {
                // One call at this moment proves that the second request is sent only after the
                // first has been answered.
                sentAtFirstAnswer = scope.Calls;
                answers.Add("first " + response?.deprecation?.max);
            });
        // Without a configuring delegate the request carries no deprecation part, and the reply
        // has none either.
        RemoteConfig.ScheduleCustomUpdate(null, response => answers.Add("second " + (response?.deprecation == null ? "none" : "rule")));
        scope.Settle();
        // Settle looks only at the running flags, so the answers themselves are awaited as well.
        Assert.True(scope.Host.StepUntil(() => answers.Count == 2, 20));

        Assert.Equal(["first 2.0.0", "second none"], answers);
        Assert.Equal(1, sentAtFirstAnswer);
        // The first answer held a rule up to 2.0.0, yet 1.5.0 is not deprecated and neither the
        // current configuration nor the file was set.
        Assert.Null(RemoteConfig.currentConfig);
        Assert.False(scope.Checker.IsVersionDeprecated(RuntimePlatform.Android, "1.5.0"));
        Assert.False(File.Exists(RemoteConfig.configFilePath));
    }

    [Fact]
    public void The_check_callback_runs_before_the_reply_is_parsed()
    {
        using var scope = new RemoteScope();
        scope.Rule(true, null, null);
        // Null means that the callback has not run; Assert.False rejects null, so a skipped
        // callback fails the test.
        var deprecatedWhenFinished = (bool?)null;

        SystemCore.deprecationSystem.UpdateDeprecationInfo(() => deprecatedWhenFinished = SystemCore.deprecationSystem.IsGameVersionDeprecated());
        scope.Settle();

        Assert.False(deprecatedWhenFinished);
        Assert.True(SystemCore.deprecationSystem.IsGameVersionDeprecated());
    }

    [Fact]
    public void With_online_access_off_updates_end_at_once_and_say_so()
    {
        using var scope = new RemoteScope(online: false);
        // Starts as a real object, so null afterwards shows that the callback was called with
        // null.
        RemoteConfig.Response? answer = new();

        RemoteConfig.ScheduleUpdate();
        RemoteConfig.ScheduleCustomUpdate(null, response => answer = response);

        // No frame is stepped first: both updates have to be over when the scheduling calls
        // return.
        Assert.False(RemoteConfig.isUpdatingGlobal);
        Assert.False(RemoteConfig.isUpdatingCustom);
        Assert.Null(answer);
        Assert.Equal(0, scope.Calls);
        Assert.Contains("[RemoteConfig]: Online access is off: the remote configuration is not fetched", scope.Lines);
    }
}
