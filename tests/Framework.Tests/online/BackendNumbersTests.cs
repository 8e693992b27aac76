/*
 * Sends extreme numbers and malformed bodies to the local back end, and checks leaderboard ranks
 * against a plain sort. xUnit builds this class anew for each case, so each has its own server and
 * one registered player. The boundary cases seed a value through Write, send the tested one
 * through Write again, and read the result with SQL in Stored. The hostile cases send every body
 * from HostileBodies to every path in Routes and accept any answer below 500. The rank test fills
 * a large board directly in the store, then queries it over HTTP through AssertRanks.
 */
using System.Net;
using Framework.Online.MessagePack;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>Numbers at and past the edges of their fields, hostile bodies on every route, and ranks on a large board.</summary>
public sealed class BackendNumbersTests : IDisposable
{
    private static readonly MessagePackHelper Codec = new();
    private readonly LocalBackend _backend = new();
    private readonly string _profile;
    private readonly string _token;

    /// <summary>
    /// Registers and logs in through the store, so the tests here do not depend on the HTTP log-in
    /// route.
    /// </summary>
    public BackendNumbersTests()
    {
        var (profile, secret) = _backend.Store.Register();
        _profile = profile;
        _token = _backend.Store.Login(profile, secret, TimeSpan.FromHours(1))!.Value.Token;
    }

    public void Dispose() => _backend.Dispose();

    private static byte[] Pack(params (string Key, object? Value)[] pairs) => BackendAccessTests.Pack(pairs);

    /// <summary>A value as it arrives: 2^63 only fits MessagePack's unsigned 64-bit form.</summary>
    private const string TwoTo63 = "2^63";

    /// <summary>
    /// Turns the marker into the unsigned number one above long.MaxValue
    /// (9,223,372,036,854,775,807). Other strings, such as "1" and "7", pass through unchanged
    /// because those cases are meant to send text where a number belongs.
    /// </summary>
    private static object? Value(object? value) => value is TwoTo63 ? 9_223_372_036_854_775_808UL : value;

    /// <summary>Field, the value already stored (none: no row), the value sent, the answer, and the value stored afterwards.</summary>
    public static TheoryData<string, long?, object?, int, long?> Boundaries() => new()
    {
        { "incrementscore", long.MaxValue - 1, 1L, 200, long.MaxValue },
        { "incrementscore", long.MaxValue, 1L, 400, long.MaxValue },
        { "incrementscore", long.MinValue, -1L, 400, long.MinValue },
        { "incrementscore", 5L, -10L, 200, -5L },
        { "incrementscore", null, long.MinValue, 200, long.MinValue },
        { "incrementscore", 5L, 0.5, 400, 5L },
        { "incrementscore", 5L, "1", 400, 5L },
        { "incrementscore", 5L, TwoTo63, 400, 5L },
        { "registerscore", 5L, long.MaxValue, 200, long.MaxValue },
        { "registerscore", 5L, long.MinValue, 200, long.MinValue },
        { "registerscore", null, TwoTo63, 400, null },
        { "registerscore", null, 1.5, 400, null },
        { "registerscore", null, "7", 400, null },
        { "leaderboard-write", null, long.MaxValue, 200, long.MaxValue },
        { "leaderboard-write", null, -3L, 200, -3L },
        { "leaderboard-write", 4L, TwoTo63, 400, 4L },
        { "leaderboard-write", 4L, 2.5, 400, 4L },
        { "leaderboard-write", 4L, "x", 400, 4L },
        { "contribute", long.MaxValue - 1, 1L, 200, long.MaxValue },
        { "contribute", long.MaxValue, 1L, 400, long.MaxValue },
        { "contribute", long.MinValue, -1L, 400, long.MinValue },
        { "contribute", null, -7L, 200, -7L },
        { "contribute", 3L, 0.25, 400, 3L },
        { "contribute", 3L, "1", 400, 3L },
        { "set", 3L, long.MinValue, 200, long.MinValue },
        { "set", 3L, TwoTo63, 400, 3L },
        { "progress", null, long.MaxValue, 200, long.MaxValue },
        { "progress", 2L, TwoTo63, 400, 2L },
        { "progress", 2L, 1.5, 400, 2L },
        { "profileLevel", null, (long)int.MaxValue, 200, int.MaxValue },
        { "profileLevel", 2L, (long)int.MaxValue + 1, 400, 2L },
        { "profileLevel", 2L, (long)int.MinValue - 1, 400, 2L },
        { "profileLevel", 2L, -1L, 200, -1L },
        { "rank", null, (long)int.MaxValue, 200, int.MaxValue },
        { "rank", 2L, (long)int.MaxValue + 1, 400, 2L },
        { "rank", 2L, "1", 400, 2L },
    };

    /// <summary>
    /// Two neighbouring cases show the rule. With long.MaxValue - 1 stored, adding 1 answers 200
    /// and leaves long.MaxValue. With long.MaxValue stored, adding 1 answers 400 and the value
    /// stays as it was, neither wrapped nor clamped. An increment without a stored entry starts
    /// from zero, so long.MinValue is then accepted as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boundaries))]
    public void A_number_outside_its_field_is_refused_and_changes_nothing(string field, long? stored, object? sent, int expected, long? after)
    {
        // Only the rank cases need this group, but it is created for every field to keep the test
        // free of branches.
        _backend.Send("POST", "/api/group/create", Pack(("gid", "g")), _token);
        // A null means that no row exists beforehand, which is a different case from a stored
        // zero.
        if (stored is long initial)
        {
            Assert.Equal(HttpStatusCode.OK, Write(field, initial, first: true).StatusCode);
        }

        Assert.Equal(expected, (int)Write(field, Value(sent), first: false).StatusCode);
        // Checked after accepted and refused writes alike, so a route that answers 400 but has
        // already saved the number is caught here.
        Assert.Equal(after, Stored(field));
    }

    /// <summary>
    /// The flag separates seeding from the write under test. The two adding fields are seeded by
    /// the routes that set an absolute value, so the starting number does not depend on the
    /// addition being tested; the other fields use the same route both times. For instance,
    /// contribute with 3 stored and 0.25 sent first calls set with 3, then contribute with 0.25. In
    /// the two save cases the other metadata field stays at 1, so only the tested one can cause a
    /// refusal.
    /// </summary>
    private HttpResponseMessage Write(string field, object? value, bool first) => field switch
    {
        "incrementscore" when first => _backend.Send("POST", "/api/leaderboardv2/registerscore", Pack(("ldb_name", "b"), ("id", _profile), ("score", value)), _token),
        "incrementscore" => _backend.Send("POST", "/api/leaderboardv2/incrementscore", Pack(("ldb_name", "b"), ("id", _profile), ("increment_value", value)), _token),
        "registerscore" => _backend.Send("POST", "/api/leaderboardv2/registerscore", Pack(("ldb_name", "b"), ("id", _profile), ("score", value)), _token),
        "leaderboard-write" => _backend.Send("POST", "/test-leaderboard-write", Pack(("mode", "LATEST"), ("leaderboardName", "b"), ("pid", _profile), ("score", value)), _token),
        "contribute" when first => _backend.Send("POST", "/api/counters/set", Pack(("category", "c"), ("item_id", "i"), ("value", value)), _token),
        "contribute" => _backend.Send("POST", "/api/counters/contribute", Pack(("category", "c"), ("item_id", "i"), ("value", value)), _token),
        "set" => _backend.Send("POST", "/api/counters/set", Pack(("category", "c"), ("item_id", "i"), ("value", value)), _token),
        "progress" => _backend.Send("POST", "/test-save-write", Pack(("metadata", BackendAccessTests.Map(("progress", value), ("profileLevel", 1L))), ("content", null), ("filename", "save")), _token),
        "profileLevel" => _backend.Send("POST", "/test-save-write", Pack(("metadata", BackendAccessTests.Map(("progress", 1L), ("profileLevel", value))), ("content", null), ("filename", "save")), _token),
        "rank" => _backend.Send("POST", "/api/group/member/rank", Pack(("gid", "g"), ("pid", _profile), ("rank", value)), _token),
        _ => throw new ArgumentException(field),
    };

    /// <summary>
    /// Reads the database and not a route, so a fault in reading over HTTP cannot hide what was
    /// written. Returns null when there is no row.
    /// </summary>
    private long? Stored(string field)
    {
        if (field is "progress" or "profileLevel")
        {
            object? metadata = _backend.Store.QueryOne("SELECT metadata FROM saves WHERE profile_id = $p", ("$p", _profile))?[0];
            // Save metadata is one encoded blob, so it is decoded and the field name doubles as
            // the key in it. The cast unboxes and therefore needs the codec to yield a long, even
            // for profileLevel, whose range is that of an int.
            return metadata is byte[] bytes ? (long?)((Dictionary<string, object?>)Codec.Deserialize<object>(bytes)!)[field] : null;
        }

        // There is no WHERE clause because each case has its own database and the single player
        // writes to one board, counter or group. The second column reports the storage class
        // SQLite actually used for the value.
        string sql = field switch
        {
            "incrementscore" or "registerscore" => "SELECT score, typeof(score) FROM leaderboard_entries",
            "leaderboard-write" => "SELECT score, typeof(score) FROM leaderboard_scores",
            "rank" => "SELECT rank, typeof(rank) FROM group_members",
            _ => "SELECT score, typeof(score) FROM counters",
        };
        object?[]? row = _backend.Store.QueryOne(sql);
        if (row is null)
        {
            return null;
        }

        // Overflowing SQLite arithmetic would leave a REAL behind.
        Assert.Equal("integer", row[1]);
        return (long)row[0]!;
    }

    /// <summary>
    /// A route is covered by the hostile bodies only if it is listed here. The {pid} placeholder is
    /// filled in by the test, since the profile does not exist when this data is built.
    /// </summary>
    public static TheoryData<string, string> Routes() => new()
    {
        { "POST", "/test-auth-login" }, { "POST", "/test-save-write" }, { "POST", "/test-save-content" }, { "POST", "/test-leaderboard-write" },
        { "POST", "/test-events" }, { "POST", "/test-pushnot" }, { "POST", "/test-tsr-blacklisted-words" }, { "POST", "/test-tsr-remote-config" },
        { "PUT", "/api/file-storage/raw/app-test/{pid}/profile" }, { "POST", "/api/file-storage/batch" }, { "POST", "/api/volatile-storage/batch" },
        { "POST", "/api/keyring/query" }, { "PUT", "/api/keyring" },
        { "POST", "/api/leaderboard/group" }, { "POST", "/api/leaderboard/query" }, { "POST", "/api/leaderboard/players" }, { "POST", "/api/leaderboard/ranks" },
        { "POST", "/api/leaderboardv2/registerscore" }, { "POST", "/api/leaderboardv2/incrementscore" }, { "POST", "/api/leaderboardv2/getrange" },
        { "POST", "/api/leaderboardv2/getranksbyids" }, { "POST", "/api/leaderboardv2/getranksbyscore" }, { "POST", "/api/leaderboardv2/getcount" },
        { "POST", "/api/counters/contribute" }, { "POST", "/api/counters/set" }, { "POST", "/api/counters/item" }, { "POST", "/api/counters/range" },
        { "POST", "/api/counters/range/score" }, { "POST", "/api/counters/count" }, { "POST", "/api/idmapper/socialmap-set" }, { "POST", "/api/idmapper/socialmap-get" },
        { "POST", "/api/patcher/client" }, { "POST", "/api/group/create" }, { "POST", "/api/group/name" }, { "POST", "/api/group/metadata" },
        { "POST", "/api/group/member/metadata" }, { "POST", "/api/group/member/rank" }, { "POST", "/api/group/batch" }, { "POST", "/api/group/query" },
        { "POST", "/api/playersreg/find" }, { "POST", "/api/journal/add" }, { "POST", "/api/journal/query" }, { "POST", "/api/journal/querybatch" },
        { "POST", "/api/journal/count" }, { "POST", "/api/journal/entries" }, { "POST", "/api/mail/add" },
    };

    /// <summary>
    /// The field names that go into the hostile bodies. A field missing from this list is simply
    /// absent from those bodies, so a route that starts reading a new name needs it added. Names
    /// must be unique, because ToDictionary throws on a repeated key.
    /// </summary>
    private static readonly string[] Keys =
    [
        "names", "context", "gid", "pid", "rank", "name", "id", "metadata", "filters", "mainLdbRef", "v2", "ldb_name", "score", "increment_value", "meta",
        "country", "ids", "scores", "ref_score", "count", "offset", "ascending", "category", "item_id", "value", "ttl_days", "get_rank", "min", "max",
        "social_id", "social_ids", "game_id", "version", "entry", "auth", "network", "owner", "key", "journalId", "journalIds", "kind", "time", "payload",
        "start", "end", "limit", "refTime", "getOlder", "mailboxId", "nickname", "leaderboardName", "mode", "group", "filename", "content", "files",
        "profileId", "accountToken", "events", "appId", "userId", "text", "contents", "tag", "deprecation", "u",
    ];

    /// <summary>Bodies whose every field the routes read holds the same hostile value.</summary>
    private static IEnumerable<byte[]> HostileBodies()
    {
        yield return [];
        // MessagePack leaves this byte unused, so decoding fails at once. The next body decodes
        // properly, but to an array of two numbers where the routes expect a map.
        yield return [0xc1];
        yield return [0x92, 0x01, 0x02];
        // The JSON is well formed, yet its escapes are lone surrogates that form no valid text,
        // and 1e999 is beyond the range of a double. The failure therefore comes when a value is
        // converted, not when the body is parsed.
        yield return "{\"u\":\"\\udc00\",\"text\":\"\\ud800\",\"events\":[{\"kind\":\"\\udfff\"}],\"contents\":{\"en\":1e999}}"u8.ToArray();
        foreach (object? value in new object?[] { 9_223_372_036_854_775_808UL, long.MinValue, -1L, 1.5, double.NaN, "\udc00", new byte[] { 0xff }, new Dictionary<string, object?> { ["x"] = 1L }, new List<object?> { null, 1L } })
        {
            // Every listed field gets the same value, so a route meets it in whichever field it
            // reads first.
            yield return Codec.Serialize<object>(Keys.ToDictionary(k => k, _ => value));
        }

        // The bodies above mostly stop at the first field of the wrong type. This one has fitting
        // types with extreme values, so it can get as far as the arithmetic: offset plus count
        // would exceed a long, and the filter's twenty nines do not fit an unsigned 64-bit number
        // either.
        yield return Codec.Serialize<object>(new Dictionary<string, object?>
        {
            ["filters"] = new List<object?> { new Dictionary<string, object?> { ["field"] = "membersCount", ["operator"] = ">", ["value"] = "99999999999999999999" } },
            ["scores"] = new List<object?> { long.MaxValue, long.MinValue }, ["ldb_name"] = "b", ["name"] = "b", ["category"] = "c",
            ["min"] = long.MinValue, ["max"] = long.MaxValue, ["count"] = long.MaxValue, ["offset"] = long.MaxValue, ["limit"] = long.MinValue, ["ttl_days"] = long.MinValue,
        });
    }

    /// <summary>
    /// There are fourteen bodies and two content types, which makes 28 requests to one server per
    /// route, so damage left by an earlier body can also show up in a later one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void No_body_gets_a_server_error(string method, string path)
    {
        foreach (byte[] body in HostileBodies())
        {
            // Each body goes out under both types, so the JSON reader also gets MessagePack bytes
            // and the other way round.
            foreach (string type in new[] { "application/x-msgpack", "application/json" })
            {
                HttpResponseMessage reply = _backend.Send(method, path.Replace("{pid}", _profile, StringComparison.Ordinal), body, _token, contentType: type);
                // Answers in the 200 range pass too, because some routes may accept or ignore such
                // a field. The hex in the message is enough to replay the failing body.
                Assert.True((int)reply.StatusCode < 500, path + " answered " + reply.StatusCode + " to " + Convert.ToHexString(body));
            }
        }
    }

    /// <summary>
    /// The blob is kept byte for byte although its nickname cannot be turned into text, and the
    /// route answers 200. Only the registry entry that would be derived from it is left out.
    /// </summary>
    [Fact]
    public void A_profile_whose_nickname_is_no_valid_text_is_stored_without_touching_the_registry()
    {
        byte[] profile = "{\"u\":\"\\udc00\"}"u8.ToArray();

        Assert.Equal(HttpStatusCode.OK, _backend.Send("PUT", $"/api/file-storage/raw/app-test/{_profile}/profile", profile, _token, contentType: "application/json").StatusCode);

        // The stored name is the part of the path after the app id, so it starts with the profile.
        Assert.Equal(profile, (byte[])_backend.Store.QueryOne("SELECT content FROM blobs WHERE name = $n", ("$n", _profile + "/profile"))![0]!);
        Assert.Empty(_backend.Store.Query("SELECT * FROM players_registry"));
    }

    [Fact]
    public async Task Ranks_on_a_hundred_thousand_row_board_match_a_reference_sort()
    {
        const int Rows = 100_000;
        // A fixed seed gives the same board on each run. The scores fall on 25,000 possible
        // values, from -5,000 to 19,999, so about four entries share each one and the handling of
        // ties is tested throughout.
        var random = new Random(49);
        // Many ties, two countries, and the extremes of the range.
        var entries = Enumerable.Range(0, Rows).Select(i => (Id: "e" + i, Score: i switch { 0 => long.MaxValue, 1 => long.MinValue, _ => (long)random.Next(-5_000, 20_000) }, Country: i % 3 == 0 ? "FR" : "DE")).ToList();
        // The rows go in through a single write on the store, as sending them over HTTP would take
        // 100,000 requests. Their app id has to be the one the requests act for, or the board
        // would look empty.
        await _backend.Store.WriteAsync(writer =>
        {
            using var command = writer.Connection.CreateCommand();
            command.CommandText = "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, country) VALUES ('app-test', 'big', $i, $s, NULL, $c)";
            // The parameters are created once and only their values change per row, so the same
            // command is reused for the whole insert.
            var (id, score, country) = (command.Parameters.Add("$i", Microsoft.Data.Sqlite.SqliteType.Text), command.Parameters.Add("$s", Microsoft.Data.Sqlite.SqliteType.Integer), command.Parameters.Add("$c", Microsoft.Data.Sqlite.SqliteType.Text));
            foreach (var entry in entries)
            {
                (id.Value, score.Value, country.Value) = (entry.Id, entry.Score, entry.Country);
                command.ExecuteNonQuery();
            }
        });

        // The player's own entry is written through the routes after the board has been read once.
        AssertRanks(entries, null);
        Assert.Equal(HttpStatusCode.OK, _backend.Send("POST", "/api/leaderboardv2/registerscore", Pack(("ldb_name", "big"), ("id", _profile), ("score", 7_000L), ("country", "FR")), _token).StatusCode);
        // 7,000 plus 500 gives the 7,500 added to the reference list below. This request carries
        // no country, so the last check, limited to FR, also relies on the increment keeping the
        // one registered before.
        Assert.Equal(HttpStatusCode.OK, _backend.Send("POST", "/api/leaderboardv2/incrementscore", Pack(("ldb_name", "big"), ("id", _profile), ("increment_value", 500L)), _token).StatusCode);
        // Appended at the end on purpose: AssertRanks always asks for the last entry, which from
        // here on is the player's own.
        entries.Add((_profile, 7_500L, "FR"));
        AssertRanks(entries, null);
        AssertRanks(entries, "FR");
    }

    /// <summary>
    /// Compares three routes with ranks worked out from the list; a null country means the whole
    /// board.
    /// </summary>
    private void AssertRanks(List<(string Id, long Score, string Country)> entries, string? country)
    {
        long[] sorted = entries.Where(e => country is null || e.Country == country).Select(e => e.Score).OrderDescending().ToArray();
        // A rank is one more than the number of strictly higher scores, so ties share a rank and
        // the next score skips ahead: 9, 7, 7, 3 gives 1, 2, 2, 4. Computing it from the score
        // alone means the order of tied rows within a reply does not matter.
        long Reference(long score) => sorted.Count(s => s > score) + 1;

        // The first page, a page around 7,000, and the ranks of chosen ids and scores.
        foreach (long? reference in new long?[] { null, 7_000L })
        {
            var page = Data<List<object?>>(_backend.Send("POST", "/api/leaderboardv2/getrange", Pack(("ldb_name", "big"), ("ref_score", reference), ("count", 500L), ("offset", 0L), ("ascending", false), ("country", country)), _token));
            // A full page is certain to exist, as even the FR part has more than 33,000 rows.
            // Without this check a short or empty page would pass the loop below.
            Assert.Equal(500, page.Count);
            foreach (Dictionary<string, object?> row in page.Cast<Dictionary<string, object?>>())
            {
                Assert.Equal(Reference((long)row["score"]!), row["rank"]);
            }
        }

        // Takes every 997th entry plus the last one. That is about a hundred ids for the whole
        // board and about 35 for FR, so the limit of 200 is not reached. The first entry, with
        // long.MaxValue, is in both selections.
        var ids = entries.Where(e => country is null || e.Country == country).Where((_, i) => i % 997 == 0).Append(entries[^1]).Select(e => (object?)e.Id).Distinct().Take(200).ToList();
        var byIds = Data<List<object?>>(_backend.Send("POST", "/api/leaderboardv2/getranksbyids", Pack(("ldb_name", "big"), ("ids", ids), ("country", country)), _token));
        Assert.NotEmpty(byIds);
        foreach (Dictionary<string, object?> row in byIds.Cast<Dictionary<string, object?>>())
        {
            Assert.Equal(Reference((long)row["score"]!), row["rank"]);
        }

        // Not every score needs an entry. 20,000 lies just above the random range, so only
        // long.MaxValue beats it and its rank is 2; -5,001 lies just below, so only long.MinValue
        // ranks lower.
        var scores = new List<object?> { long.MaxValue, long.MinValue, 0L, 7_500L, 19_999L, 20_000L, -5_001L };
        // The keys of this map are numbers, so it arrives as a dictionary keyed by object, unlike
        // the maps with text keys. The lookup below works because both sides are boxed longs.
        var ranks = (Dictionary<object, object?>)Data<Dictionary<string, object?>>(_backend.Send("POST", "/api/leaderboardv2/getranksbyscore", Pack(("ldb_name", "big"), ("scores", scores), ("country", country)), _token))["ranks"]!;
        foreach (long score in scores.Cast<long>())
        {
            Assert.Equal(Reference(score), ranks[score]);
        }
    }

    /// <summary>
    /// Unwraps the data part of a successful reply. T has to be the exact type the codec produces,
    /// since this is a cast and not a conversion.
    /// </summary>
    private static T Data<T>(HttpResponseMessage reply)
    {
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return (T)((Dictionary<string, object?>)Codec.Deserialize<object>(LocalBackend.Bytes(reply))!)["data"]!;
    }
}
