/*
 * Pins down the wire format of the deprecation records and the rules that decide whether a version
 * is deprecated. The format tests pass requests and responses through one shared MessagePackHelper
 * and compare them with bytes spelled out in hex. The decision tests hand a response to
 * ParseResponse of a DeprecationSystemGoogleCloud and then ask IsVersionDeprecated, with a
 * RuntimeHost catching the log lines. Checker prepares such a system apart from the static
 * RemoteConfig.configs. The last test covers a second checker, which reads a flag from nested
 * dictionaries.
 */
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online.MessagePack;
using MessagePack;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.app.Remote;

public class DeprecationTests
{
    private static readonly MessagePackHelper Codec = new();

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// The spaces are there for the reader and must go first, as Convert.FromHexString throws on
    /// them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    // "deprecation" as a fixed string.
    private const string DeprecationKey = "AB 6465707265636174696F6E";

    /// <summary>
    /// A member that is none is written as nil and not left out, so the inner map header depends on
    /// the type alone: 83 for the three request members, 85 for the five of a response. Adding,
    /// removing or reordering members therefore changes these bytes, and with them what the other
    /// side receives.
    /// </summary>
    public static TheoryData<object, string> Records => new()
    {
        // A request with every member: map of 1, "deprecation", map of 3 in declaration order.
        {
            new RemoteConfig.Request { deprecation = new DeprecationRequest { platform = "Android", master = true, version = "1.2.3" } },
            "81" + DeprecationKey + "83 A8706C6174666F726D A7416E64726F6964 A66D6173746572 C3 A776657273696F6E A5312E322E33"
        },
        // A request whose member is none is the key followed by nil.
        { new RemoteConfig.Request(), "81" + DeprecationKey + "C0" },
        // A request member with empty texts: nil strings, false flag.
        {
            new RemoteConfig.Request { deprecation = new DeprecationRequest() },
            "81" + DeprecationKey + "83 A8706C6174666F726D C0 A66D6173746572 C2 A776657273696F6E C0"
        },
        // A response whose members are all none.
        {
            new RemoteConfig.Response { deprecation = new DeprecationResponse() },
            "81" + DeprecationKey + "85 A5666F726365 C2 A36D696E C0 A36D6178 C0 A6657863657074 C0 A87370656369666963 C0"
        },
        // A full response: arrays of strings.
        {
            new RemoteConfig.Response { deprecation = new DeprecationResponse { force = true, min = "1.0.0", max = "2.0.0", except = ["1.5.0"], specific = [] } },
            "81" + DeprecationKey + "85 A5666F726365 C3 A36D696E A5312E302E30 A36D6178 A5322E302E30 A6657863657074 91A5312E352E30 A87370656369666963 90"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_as_string_keyed_maps_in_declaration_order(object record, string hex)
    {
        // Serialize is generic, so the branch hands it the concrete record type in place of
        // object.
        var bytes = record is RemoteConfig.Request request ? Codec.Serialize(request) : Codec.Serialize((RemoteConfig.Response)record);

        // Decoding the expected hex and encoding it again removes the spaces, so both sides have
        // the same form and a failure shows two comparable texts.
        Assert.Equal(Hex(Bytes(hex)), Hex(bytes));
        Assert.Equal("C0", Hex(Codec.Serialize<RemoteConfig.Response?>(null)));
    }

    /// <summary>
    /// The expected force is the text of a bool: a member that lacks the flag reads as "False",
    /// while null means that the member itself is absent. In the last row the length byte 20 is 32
    /// in decimal, which fits thirty nines plus ".0".
    /// </summary>
    public static TheoryData<string, string, bool, string?, string?, string?> Replies => new()
    {
        // hex of the reply; what is expected: member present, force, min, except (joined)
        { "map16 header, keys out of order, an extra key skipped whole", "DE0002 A5657874726181A161C0 " + DeprecationKey + "82 A36D696E A5312E302E30 A5666F726365 C3", true, "True", "1.0.0", null },
        { "a map without the member", "81 A5657874726193010203", false, null, null, null },
        { "a repeated key keeps its last value", "81" + DeprecationKey + "83 A36D696E A5312E302E30 A36D696E A5312E312E30 A6657863657074 92A1 61A162", true, "False", "1.1.0", "a,b" },
        { "a string value in str8 form", "81" + DeprecationKey + "81 A36D696E D920" + Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes(new string('9', 30) + ".0")), true, "False", new string('9', 30) + ".0", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Replies_are_read_with_any_map_header_and_key_order(string reason, string hex, bool hasMember, string? force, string? min, string? except)
    {
        var response = Codec.Deserialize<RemoteConfig.Response?>(Bytes(hex));

        Assert.NotNull(response);
        // The comparison is wrapped in Assert.True so that a failure prints the reason of the row.
        Assert.True(hasMember == (response.deprecation != null), reason);
        Assert.Equal(force, response.deprecation?.force.ToString());
        Assert.Equal(min, response.deprecation?.min);
        Assert.Equal(except, response.deprecation?.except == null ? null : string.Join(",", response.deprecation.except));
    }

    [Fact]
    public void A_nil_reply_is_none_and_a_cut_off_reply_fails_to_read()
    {
        Assert.Null(Codec.Deserialize<RemoteConfig.Response?>(Bytes("C0")));
        var whole = Codec.Serialize(new RemoteConfig.Response { deprecation = new DeprecationResponse { min = "1.0.0" } });
        // The record ends with the key "specific" and a nil. Cutting three bytes takes the nil and
        // two letters, so the reader is promised eight letters and finds six.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<RemoteConfig.Response?>(whole[..^3]));
    }

    /// <summary>
    /// Spaces around the text and a leading plus are accepted, and int.MaxValue still fits. A
    /// number beyond 32 bits gives false, not an exception. On failure the three variables keep
    /// their values, even for "1.2.x", where two parts are good before the bad one.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, 1, 2, 3)]
    [InlineData(" 1.3.2 ", true, 1, 3, 2)]
    [InlineData("+1.3.2", true, 1, 3, 2)]
    [InlineData("0.0.0", true, 0, 0, 0)]
    [InlineData("2147483647.0.1", true, 2147483647, 0, 1)]
    [InlineData(null, false, 7, 7, 7)]
    [InlineData("", false, 7, 7, 7)]
    [InlineData("1.2", false, 7, 7, 7)]
    [InlineData("1.2.3.4", false, 7, 7, 7)]
    [InlineData("1.2.x", false, 7, 7, 7)]
    [InlineData("1.-2.3", false, 7, 7, 7)]
    [InlineData("99999999999.0.0", false, 7, 7, 7)]
    [InlineData("1..3", false, 7, 7, 7)]
    public void Version_texts_are_three_non_negative_32_bit_numbers(string? text, bool isVersion, int major, int minor, int rev)
    {
        // No row parses to a 7, so a 7 afterwards marks a variable that was left alone.
        int a = 7, b = 7, c = 7;

        Assert.Equal(isVersion, DeprecationSystemGoogleCloud.GetVersionFromString(text, ref a, ref b, ref c));
        Assert.Equal((major, minor, rev), (a, b, c));
    }

    /// <summary>
    /// The rows sit on both sides of a power of ten, where a count is easily off by one: 9 has one
    /// digit and 10 has two, 999999 has six and 1000000 has seven.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(999999, 6)]
    [InlineData(1000000, 7)]
    [InlineData(int.MaxValue, 10)]
    public void IntLength_counts_decimal_digits(int value, int length) =>
        Assert.Equal(length, DeprecationSystemGoogleCloud.IntLength(value));

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void IntLength_refuses_numbers_below_one(int value) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => DeprecationSystemGoogleCloud.IntLength(value));

    /// <summary>
    /// Takes the new checker out of the static RemoteConfig.configs and feeds it the rule directly,
    /// so its state comes from the test and not from a global update. With a null rule it stays as
    /// constructed, which the "no rule yet" rows rely on.
    /// </summary>
    private static DeprecationSystemGoogleCloud Checker(DeprecationResponse? rule)
    {
        var checker = new DeprecationSystemGoogleCloud();
        RemoteConfig.configs.Remove(checker);
        if (rule != null)
        {
            checker.ParseResponse(new RemoteConfig.Response { deprecation = rule });
        }
        return checker;
    }

    /// <summary>
    /// 1.3.0 stands in both lists, so this one rule can show which list wins, and "beta" can match
    /// by its text alone. Several rows share this object, so a test must not change it.
    /// </summary>
    private static readonly DeprecationResponse Range = new() { min = "1.2.0", max = "1.4.9", except = ["1.3.0"], specific = ["2.0.0", "1.3.0", "beta"] };

    /// <summary>
    /// The 0.0.0 rows tell an unset bound from a bound that really is 0.0.0: no rule or a lone
    /// lower bound makes no range, while both bounds at 0.0.0 deprecate that version. " 2.0.0"
    /// would parse as a version, but the leading space stops the match with the specific entry, and
    /// 2.0.0 lies above 1.4.9, so the answer is false.
    /// </summary>
    public static TheoryData<string, DeprecationResponse?, string?, bool> Decisions => new()
    {
        { "forced: every text", new DeprecationResponse { force = true }, "not a version", true },
        { "forced: none", new DeprecationResponse { force = true }, null, true },
        { "lower bound included", Range, "1.2.0", true },
        { "upper bound included", Range, "1.4.9", true },
        { "numbers, not text: 1.10.0 is above", Range, "1.10.0", false },
        { "below the range", Range, "1.1.99", false },
        { "specific outside the range", Range, "2.0.0", true },
        { "specific beats exception", Range, "1.3.0", true },
        { "specific text that is no version", Range, "beta", true },
        { "exception inside the range", new DeprecationResponse { min = "1.0.0", max = "2.0.0", except = ["1.5.0"] }, "1.5.0", false },
        { "specific match is exact text", Range, " 2.0.0", false },
        { "not a version", Range, "1.2.x", false },
        { "no rule yet: 0.0.0 is not deprecated", null, "0.0.0", false },
        { "no rule yet: 1.0.0", null, "1.0.0", false },
        { "only a lower bound: no range", new DeprecationResponse { min = "0.0.0" }, "0.0.0", false },
        { "a rule with 0.0.0 bounds deprecates 0.0.0", new DeprecationResponse { min = "0.0.0", max = "0.0.0" }, "0.0.0", true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Decisions_follow_force_specifics_exceptions_then_the_range(string reason, DeprecationResponse? rule, string? version, bool deprecated)
    {
        using var runtime = new RuntimeHost();

        Assert.True(deprecated == Checker(rule).IsVersionDeprecated(RuntimePlatform.Android, version), reason);
    }

    [Fact]
    public void A_bound_that_is_none_or_no_version_keeps_the_earlier_one_and_the_lists_are_replaced()
    {
        using var runtime = new RuntimeHost();
        var checker = Checker(new DeprecationResponse { min = "1.0.0", max = "1.5.0", specific = ["3.0.0"] });

        // "2.0" has two parts and is no version, and the upper bound is null, so 1.0.0 to 1.5.0
        // stays in force. The lists are not kept in the same way: this rule brings no specifics,
        // so 3.0.0 stops being deprecated.
        checker.ParseResponse(new RemoteConfig.Response { deprecation = new DeprecationResponse { min = "2.0", max = null } });
        Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.0.0"));
        Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.5.0"));
        Assert.False(checker.IsVersionDeprecated(RuntimePlatform.Android, "3.0.0"));

        // A failed call hands none: the rule stays.
        checker.ParseResponse(null);
        checker.ParseResponse(new RemoteConfig.Response());
        Assert.True(checker.IsVersionDeprecated(RuntimePlatform.Android, "1.2.0"));
        // A null response and a response without the member take the same path and log one line
        // apiece.
        Assert.Equal(2, runtime.Lines.Count(line => line.Contains("No data fetched", StringComparison.Ordinal)));

        string? reported = null;
        // The callback has to run before DeprecateVersion returns, since its result is read right
        // after with no step in between.
        checker.DeprecateVersion(RuntimePlatform.Android, "1.2.0", false, (_, version, deprecated) => reported = version + " " + deprecated);
        Assert.Equal("1.2.0 True", reported);
    }

    [Fact]
    public void A_reply_is_traced_in_six_lines()
    {
        using var runtime = new RuntimeHost();

        Checker(new DeprecationResponse { force = false, min = "1.0.0", except = ["1.0.1", "1.0.2"] });

        // The six lines form a single log entry. Missing values are printed as the word null, and
        // lists are joined with a comma and a space.
        Assert.Contains("[DeprecationSystemGoogleCloud]: Fetch Success:\nForcedDeprecation: False\nMin: 1.0.0\nMax: null\nExceptions: 1.0.1, 1.0.2\nSpecifics: null",
            runtime.Lines);
    }

    [Fact]
    public void The_request_member_names_the_platform_master_flag_and_version()
    {
        // AppInfo.Version is static and outlives this test, so the finally block sets it to 1.0.0
        // even when an assert throws.
        AppInfo.Version = "3.4.5";
        try
        {
            var request = new RemoteConfig.Request();
            Checker(null).FillRequest(request, RuntimePlatform.IPhonePlayer);

            Assert.Equal(("IPhonePlayer", true, "3.4.5"), (request.deprecation!.platform, request.deprecation.master, request.deprecation.version));
        }
        finally
        {
            AppInfo.Version = "1.0.0";
        }
    }

    [Fact]
    public void The_tree_checker_reads_its_flag_for_the_running_version_only()
    {
        var checker = new DeprecationSystemConfigTree();
        Assert.False(checker.IsGameVersionDeprecated());

        // The flag is looked up as isDeprecated under framework and speaks for the running version
        // alone: AppInfo.Version gets the answer true, while 0.1.0 gets false. Without a tree,
        // before the first one or after it is set to null, nothing counts as deprecated.
        checker.onlineTree = new Dictionary<string, object> { ["framework"] = new Dictionary<string, object> { ["isDeprecated"] = true } };
        Assert.True(checker.IsGameVersionDeprecated());
        Assert.True(checker.IsVersionDeprecated(AppInfo.Platform, AppInfo.Version));
        Assert.False(checker.IsVersionDeprecated(AppInfo.Platform, "0.1.0"));

        checker.onlineTree = null;
        Assert.False(checker.IsGameVersionDeprecated());
    }
}
