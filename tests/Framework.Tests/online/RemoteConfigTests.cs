/*
 * Covers version deprecation from parsing version texts, through the order of the rules and the
 * wire form of the records, to the update that fetches the configuration. A
 * `DeprecationSystemGoogleCloud` gets its rules either straight from `ParseResponse` or as a
 * participant when `RemoteConfig` updates or loads its local copy. `RemoteConfig` keeps static
 * state, so the tests that create a checker reset it before and after. In the update test the
 * checker is created before the configuration arrives, as it is told the rules and does not ask
 * for them.
 */
using Framework;
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online.MessagePack;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.online;

public class RemoteConfigTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Lowercase, to match the hex literals in the assertions.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Surrounding spaces and a plus sign are accepted, a minus sign is not. The value 4294967296
    /// is 2 to the power of 32, one more than 32 bits can hold.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, 1, 2, 3)]
    [InlineData(" 1.+2.3 ", true, 1, 2, 3)]
    [InlineData("1.2", false, 9, 9, 9)]
    [InlineData("1.2.3.4", false, 9, 9, 9)]
    [InlineData("1.2.x", false, 9, 9, 9)]
    [InlineData("1.-2.3", false, 9, 9, 9)]
    [InlineData("1.2.4294967296", false, 9, 9, 9)]
    [InlineData("", false, 9, 9, 9)]
    public void Version_texts_have_exactly_three_non_negative_32_bit_parts(string text, bool ok, int major, int minor, int rev)
    {
        // The nines show whether a rejected text leaves the arguments alone: for "1.2.x" the first
        // two parts are valid, yet all three must still be 9.
        int a = 9, b = 9, c = 9;
        Assert.Equal(ok, DeprecationSystem.GetVersionFromString(text, ref a, ref b, ref c));
        Assert.Equal((major, minor, rev), (a, b, c));
    }

    /// <summary>
    /// Both bounds are inclusive and compared as numbers, so 1.10.0 lies above 1.4.9 although it
    /// sorts before it as text. An `except` entry wins over the range, and a `specific` entry wins
    /// over `except`, as 2.0.0 shows. `specific` matches the text itself, so even "1.2.x" can be
    /// listed, while the range ignores it. `force` needs no valid version at all.
    /// </summary>
    [Theory]
    [InlineData(false, "1.2.0", "1.4.9", null, null, "1.2.0", true)]
    [InlineData(false, "1.2.0", "1.4.9", null, null, "1.4.9", true)]
    [InlineData(false, "1.2.0", "1.4.9", null, null, "1.10.0", false)]
    [InlineData(false, "1.2.0", "1.4.9", null, null, "1.1.99", false)]
    [InlineData(false, "1.2.0", "1.4.9", "1.3.0", null, "1.3.0", false)]
    [InlineData(false, "1.2.0", "1.4.9", "2.0.0", "2.0.0", "2.0.0", true)]
    [InlineData(false, "1.2.0", "1.4.9", null, null, "1.2.x", false)]
    [InlineData(false, null, null, null, "1.2.x", "1.2.x", true)]
    [InlineData(true, null, null, null, null, "not a version", true)]
    public void Deprecation_rules_apply_in_their_order(bool force, string? min, string? max, string? except, string? specific, string version, bool deprecated)
    {
        RemoteConfig.ResetForTests();
        var checker = new DeprecationSystemGoogleCloud();
        checker.ParseResponse(new RemoteConfig.Response
        {
            deprecation = new DeprecationResponse { force = force, min = min, max = max, except = except is null ? null : [except], specific = specific is null ? null : [specific] },
        });
        Assert.Equal(deprecated, checker.IsVersionDeprecated(RuntimePlatform.Android, version));
        RemoteConfig.ResetForTests();
    }

    [Fact]
    public void Before_any_rule_nothing_is_deprecated_and_a_bad_bound_keeps_the_earlier_one()
    {
        RemoteConfig.ResetForTests();
        var checker = new DeprecationSystemGoogleCloud();
        Assert.False(checker.IsVersionDeprecated(RuntimePlatform.Android, "0.0.0"));
        checker.ParseResponse(new RemoteConfig.Response { deprecation = new DeprecationResponse { min = "1.0.0", max = "1.5.0" } });
        // "2.0" has only two parts and is rejected, and the null `max` sets nothing, so the range
        // stays 1.0.0 to 1.5.0.
        checker.ParseResponse(new RemoteConfig.Response { deprecation = new DeprecationResponse { min = "2.0", max = null } });
        Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        // A null response leaves the rules as they were.
        checker.ParseResponse(null);
        Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.5.0"));
        RemoteConfig.ResetForTests();
    }

    [Fact]
    public void The_records_have_their_exact_messagepack_forms()
    {
        // Literal bytes are compared because a round trip would still pass if writing and reading
        // changed together. The last record also pins how an empty list is written beside one left
        // null.
        Assert.Equal("81ab6465707265636174696f6ec0", Hex(Codec.Serialize(new RemoteConfig.Request())));
        Assert.Equal("83a8706c6174666f726da7416e64726f6964a66d6173746572c3a776657273696f6ea5312e322e33",
            Hex(Codec.Serialize(new DeprecationRequest { platform = "Android", master = true, version = "1.2.3" })));
        Assert.Equal("85a5666f726365c2a36d696ec0a36d6178c0a6657863657074c0a8737065636966696390",
            Hex(Codec.Serialize(new DeprecationResponse { specific = [] })));
        // Any map header, other keys skipped whole, a repeated key's last value kept.
        byte[] reply = Convert.FromHexString("de0003a56578747261920102ab6465707265636174696f6e81a5666f726365c2ab6465707265636174696f6e81a5666f726365c3");
        Assert.True(Codec.Deserialize<RemoteConfig.Response>(reply).deprecation!.force);
        Assert.Null(Codec.Deserialize<RemoteConfig.Response>(Convert.FromHexString("81a178c0")).deprecation);
    }

    [Fact]
    public void A_global_update_asks_the_back_end_tells_the_participants_and_keeps_a_local_copy()
    {
        using var scope = new OnlineScope();
        RemoteConfig.ResetForTests();
        SystemCore.Updater = SystemUpdater.Initialize(null);
        try
        {
            // The same name must appear in the request and in the inserted rule, or the back end
            // would have no rule to answer with.
            DeprecationSystemGoogleCloud.PlatformName = "Android";
            scope.Backend.Store.Execute("INSERT INTO deprecation_rules (platform, force, min, max, except_list, specific_list) VALUES ('Android', 0, '0.1.0', '9.0.0', NULL, NULL)");
            var checker = new DeprecationSystemGoogleCloud();

            RemoteConfig.ScheduleUpdate();
            // A second call while the first is pending must join it; a single request is expected
            // below.
            RemoteConfig.ScheduleUpdate();
            // The updating flag alone could be false before the update has begun, so the wait also
            // requires a configuration.
            scope.Until(() => !RemoteConfig.isUpdatingGlobal && RemoteConfig.currentConfig is not null);

            Assert.Single(scope.Backend.Requests.To("/test-tsr-remote-config"));
            Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
            Assert.True(File.Exists(RemoteConfig.configFilePath));
            var sent = (Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/test-tsr-remote-config")[0].Body)!;
            Assert.Equal("Android", ((Dictionary<string, object?>)sent["deprecation"]!)["platform"]);

            // The local copy comes back at the next start.
            RemoteConfig.ResetForTests();
            // The reset dropped the configuration from memory, so a new checker is needed to
            // receive it. No frame is stepped between `Initialize` and the check, which means the
            // rules come from the saved file and not from a new reply.
            var restarted = new DeprecationSystemGoogleCloud();
            RemoteConfig.Initialize();
            Assert.True(restarted.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        }
        finally
        {
            // These are static and would otherwise carry over into other tests.
            DeprecationSystemGoogleCloud.PlatformName = null;
            SystemCore.Updater = null;
            SystemUpdaterComponent.ResetForTests();
            RemoteConfig.ResetForTests();
        }
    }
}
