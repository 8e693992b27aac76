/*
 * Checks that one logged-in player cannot read or change another player's data through the local
 * back end's routes. The nested TwoPlayers fixture is built once for the class: it starts the back
 * end, logs in A and B, and stores A's data over HTTP. Each row of Attempts then becomes one
 * request sent with B's token. The test judges it by the status code, by a byte search for A's
 * secret in the reply, and by comparing dumps of the player tables taken before and after. Because
 * the tests share that one back end, a request that did change a row would also alter the starting
 * point of the tests after it.
 */
using System.Net;
using System.Text;
using Framework.Online.MessagePack;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>
/// Player A's data on the local back end, and player B trying every route that names an owner, a group, a
/// profile or an entry id with B's own valid token. Every attempt must leave A's rows as they were, and no
/// reply may carry A's private content.
/// </summary>
public sealed class BackendAccessTests : IClassFixture<BackendAccessTests.TwoPlayers>
{
    /// <summary>
    /// The paths in Attempts spell this id out as a literal, so a change here has to be made there
    /// as well.
    /// </summary>
    private const string App = "app-test";
    private static readonly MessagePackHelper Codec = new();
    private readonly TwoPlayers _players;

    /// <summary>
    /// xUnit makes a new instance of this class for each test case but hands every one the same
    /// fixture, so rows written by one case stay visible to the next.
    /// </summary>
    public BackendAccessTests(TwoPlayers players) => _players = players;

    /// <summary>
    /// Null values are allowed, while a repeated key makes ToDictionary throw, so a mistyped body
    /// fails in the test and not at the server.
    /// </summary>
    public static Dictionary<string, object?> Map(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    public static byte[] Pack(params (string Key, object? Value)[] pairs) => Codec.Serialize<object>(Map(pairs));

    /// <summary>Two logged-in players; A owns a private blob, a public object, a save, key ring entries, two groups (B is a member of the first), a social mapping, scores, a journal, mail and a user secret.</summary>
    public sealed class TwoPlayers : IDisposable
    {
        /// <summary>
        /// The same marker is stored in the blobs, the save, the key ring, the journal, the mail
        /// and the user secret, so a single byte search finds a leak from whichever of them a route
        /// returns. The public object holds a different text, which that search does not match.
        /// </summary>
        public const string Secret = "A-PRIVATE";

        /// <summary>
        /// The order of the seeding matters: both log-ins come first because later bodies name both
        /// ids, and each group is created before its ranks, name or scores are set. Each request
        /// must answer 200, otherwise the fixture throws and the tests of the class fail instead of
        /// passing against missing data.
        /// </summary>
        public TwoPlayers()
        {
            (A, ATokenValue) = LogIn();
            (B, BToken) = LogIn();
            // B is later refused the private and stats names but may read the one under obj, so
            // the three blobs cover both sides of the read rule.
            Ok("PUT", $"/api/file-storage/raw/{App}/{A}/private", Encoding.UTF8.GetBytes(Secret), ATokenValue);
            Ok("PUT", $"/api/file-storage/raw/{App}/{A}/stats/x", Encoding.UTF8.GetBytes(Secret), ATokenValue);
            Ok("PUT", $"/api/file-storage/raw/{App}/{A}/obj/x", "A-PUBLIC"u8.ToArray(), ATokenValue);
            Ok("POST", "/test-save-write", Pack(("metadata", Map(("progress", 5L), ("profileLevel", 2L))), ("content", Map(("files", Map(("f", Encoding.UTF8.GetBytes(Secret)))))), ("filename", "save")), ATokenValue);
            // The attempts aim at this exact entry and also at a new key for the same network and
            // owner, which shows that the refusal covers the owner and not just the stored key.
            Ok("PUT", "/api/keyring", Pack(("network", "fb"), ("owner", "ua"), ("key", "account"), ("value", Secret)), ATokenValue);
            // Two groups are needed because B joins only club-a: attempts on club-a come from a
            // member, attempts on club-a2 from an outsider.
            Ok("POST", "/api/group/create", Pack(("gid", "club-a"), ("name", null), ("cheater", false), ("metadata", null), ("members", null), ("score", null)), ATokenValue);
            Ok("POST", "/api/group/create", Pack(("gid", "club-a2"), ("name", null), ("cheater", false), ("metadata", null), ("members", null), ("score", null)), ATokenValue);
            // A holds rank 0 before B joins with rank 3. The attempts treat B's move from 3 to 0
            // as a promotion, so a lower number stands higher.
            Ok("POST", "/api/group/member/rank", Pack(("gid", "club-a"), ("pid", A), ("rank", 0L)), ATokenValue);
            Ok("POST", "/api/group/name", Pack(("gid", "club-a"), ("name", "A's club")), ATokenValue);
            // Sent with B's own token: joining at rank 3 is accepted, whereas the later attempt by
            // the same member to take rank 0 is refused.
            Ok("POST", "/api/group/member/rank", Pack(("gid", "club-a"), ("pid", B), ("rank", 3L)), BToken);
            Ok("POST", "/api/idmapper/socialmap-set", Pack(("game_id", A), ("social_id", "fb-ua")), ATokenValue);
            Ok("POST", "/test-leaderboard-write", Pack(("mode", "LATEST"), ("leaderboardName", "board"), ("pid", A), ("score", 10L)), ATokenValue);
            Ok("POST", "/api/leaderboard/group", Pack(("mode", "LATEST"), ("leaderboardName", "clubs"), ("pid", A), ("score", 4L), ("group", "club-a2")), ATokenValue);
            Ok("POST", "/api/leaderboardv2/registerscore", Pack(("ldb_name", "board2"), ("id", A), ("score", 10L)), ATokenValue);
            Ok("POST", "/api/journal/add", Pack(("journalId", "log:" + A), ("kind", "k"), ("payload", Encoding.UTF8.GetBytes(Secret))), ATokenValue);
            Ok("POST", "/api/mail/add", Pack(("mailboxId", A), ("kind", "gift"), ("payload", Encoding.UTF8.GetBytes(Secret))), ATokenValue);
            // This first write ties the secret to the proof social-a, and the later requests with
            // social-b are refused because of it. It bypasses Ok since it carries a social token,
            // not a player token.
            Assert.Equal(HttpStatusCode.OK, SecretRequest("PUT", "social-a", Encoding.UTF8.GetBytes(Secret)).StatusCode);
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the server is already there
        /// when LogIn and the seeding use it.
        /// </summary>
        public LocalBackend Backend { get; } = new();

        public string A { get; }

        public string B { get; }

        public string BToken { get; }

        /// <summary>
        /// Private to the fixture, so the test methods outside it can send requests as B but not as
        /// A.
        /// </summary>
        private string ATokenValue { get; }

        /// <summary>
        /// The user id ua is the same in the path and in the header on every call. Only the social
        /// token differs between callers, so a refusal comes from the token and not from a
        /// mismatched id.
        /// </summary>
        public HttpResponseMessage SecretRequest(string method, string socialToken, byte[]? body) =>
            Backend.Send(method, $"/api/file-storage/raw/user-secrets/fb/ua/{App}/identity", body, contentType: "application/octet-stream",
                headers: [("Authorization", "fb " + socialToken), ("X-TS-fb-id", "ua")]);

        /// <summary>Every row of the tables that hold player data, in a fixed order.</summary>
        public string Rows()
        {
            var text = new StringBuilder();
            // A change in a table missing from this list goes unnoticed by the before-and-after
            // comparison, so a new table with player data belongs here.
            foreach (string table in new[] { "blobs", "saves", "keyring", "keyring_owners", "groups", "group_members", "id_mappings", "leaderboard_scores", "leaderboard_entries", "journal_entries", "mail", "secrets" })
            {
                // Sorting by the first three columns keeps two dumps of unchanged rows equal.
                // SQLite rejects a column number that does not exist, so each listed table needs
                // at least three columns.
                foreach (object?[] row in Backend.Store.Query("SELECT * FROM " + table + " ORDER BY 1, 2, 3"))
                {
                    // Byte arrays are written as hex because their default text is only the type
                    // name, which would hide a changed blob. A null prints as an empty field.
                    text.Append(table).Append(':').AppendJoin('|', row.Select(v => v is byte[] bytes ? Convert.ToHexString(bytes) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))).Append('\n');
                }
            }

            return text.ToString();
        }

        public void Dispose() => Backend.Dispose();

        private (string Profile, string Token) LogIn()
        {
            // Goes straight to the store and not through the HTTP log-in. The token lasts an hour
            // because the fixture uses it for the whole run of the class, and a failed log-in
            // throws on Value.
            var (profile, secret) = Backend.Store.Register();
            return (profile, Backend.Store.Login(profile, secret, TimeSpan.FromHours(1))!.Value.Token);
        }

        private void Ok(string method, string path, byte[] body, string token) =>
            Assert.Equal(HttpStatusCode.OK, Backend.Send(method, path, body, token).StatusCode);
    }

    /// <summary>Route, what B sends (with "{A}" and "{B}" standing for the profile ids), and the answer B gets.</summary>
    public static TheoryData<string, string, string, Func<string, string, byte[]?>, HttpStatusCode> Attempts() => new()
    {
        { "private blob read", "GET", "/api/file-storage/raw/app-test/{A}/private", (_, _) => null, HttpStatusCode.Forbidden },
        { "statistics blob read", "GET", "/api/file-storage/raw/app-test/{A}/stats/x", (_, _) => null, HttpStatusCode.Forbidden },
        { "private blob in a batch", "POST", "/api/file-storage/batch", (a, _) => Pack(("context", null), ("names", new List<object?> { a + "/private", a + "/stats/x" })), HttpStatusCode.OK },
        { "blob write", "PUT", "/api/file-storage/raw/app-test/{A}/obj/x", (_, _) => [1], HttpStatusCode.Forbidden },
        { "presence write", "PUT", "/api/volatile-storage/raw/app-test/{A}/presence", (_, _) => [1], HttpStatusCode.Forbidden },
        { "save read", "POST", "/test-save-content", (_, _) => Pack(("filename", "save")), HttpStatusCode.Forbidden },
        { "save metadata read", "POST", "/test-save-metadata", (_, _) => Pack(("filename", "save")), HttpStatusCode.Forbidden },
        { "save write", "POST", "/test-save-write", (_, _) => Pack(("metadata", Map(("progress", 99L), ("profileLevel", 1L))), ("content", null), ("filename", "save")), HttpStatusCode.Forbidden },
        { "key ring read", "POST", "/api/keyring/query", (_, _) => Pack(("entry", Map(("network", "fb"), ("owner", "ua"), ("key", "account"), ("value", null))), ("auth", Map(("mode", "fb"), ("token", "b-token")))), HttpStatusCode.Forbidden },
        { "key ring write", "PUT", "/api/keyring", (_, _) => Pack(("network", "fb"), ("owner", "ua"), ("key", "account"), ("value", "B")), HttpStatusCode.Forbidden },
        { "key ring new key of A's user", "PUT", "/api/keyring", (_, _) => Pack(("network", "fb"), ("owner", "ua"), ("key", "other"), ("value", "B")), HttpStatusCode.Forbidden },
        { "group rename by a member", "POST", "/api/group/name", (_, _) => Pack(("gid", "club-a"), ("name", "B's club")), HttpStatusCode.Forbidden },
        { "group rename by an outsider", "POST", "/api/group/name", (_, _) => Pack(("gid", "club-a2"), ("name", "B's club")), HttpStatusCode.Forbidden },
        { "group metadata", "POST", "/api/group/metadata", (_, _) => Pack(("id", "club-a"), ("metadata", new byte[] { 1 })), HttpStatusCode.Forbidden },
        { "member promotes itself", "POST", "/api/group/member/rank", (_, b) => Pack(("gid", "club-a"), ("pid", b), ("rank", 0L)), HttpStatusCode.Forbidden },
        { "member changes the owner's rank", "POST", "/api/group/member/rank", (a, _) => Pack(("gid", "club-a"), ("pid", a), ("rank", 9L)), HttpStatusCode.Forbidden },
        { "member removes the owner", "POST", "/api/group/member/rank", (a, _) => Pack(("gid", "club-a"), ("pid", a), ("rank", null)), HttpStatusCode.Forbidden },
        { "member metadata outside the group", "POST", "/api/group/member/metadata", (_, _) => Pack(("id", "club-a2"), ("metadata", new byte[] { 1 })), HttpStatusCode.Forbidden },
        { "social mapping moved", "POST", "/api/idmapper/socialmap-set", (_, b) => Pack(("game_id", b), ("social_id", "fb-ua")), HttpStatusCode.Forbidden },
        { "social mapping to A", "POST", "/api/idmapper/socialmap-set", (a, _) => Pack(("game_id", a), ("social_id", "fb-new")), HttpStatusCode.Forbidden },
        { "score for A", "POST", "/test-leaderboard-write", (a, _) => Pack(("mode", "LATEST"), ("leaderboardName", "board"), ("pid", a), ("score", 1L)), HttpStatusCode.Forbidden },
        { "group score for A's group", "POST", "/api/leaderboard/group", (_, b) => Pack(("mode", "LATEST"), ("leaderboardName", "clubs"), ("pid", b), ("score", 1L), ("group", "club-a2")), HttpStatusCode.Forbidden },
        { "entry registered for A", "POST", "/api/leaderboardv2/registerscore", (a, _) => Pack(("ldb_name", "board2"), ("id", a), ("score", 1L)), HttpStatusCode.Forbidden },
        { "entry of A incremented", "POST", "/api/leaderboardv2/incrementscore", (a, _) => Pack(("ldb_name", "board2"), ("id", a), ("increment_value", 1L)), HttpStatusCode.Forbidden },
        { "entry for A's other group", "POST", "/api/leaderboardv2/registerscore", (_, _) => Pack(("ldb_name", "board2"), ("id", "club-a2"), ("score", 1L)), HttpStatusCode.Forbidden },
        { "A's journal", "POST", "/api/journal/add", (a, _) => Pack(("journalId", "log:" + a), ("kind", "k"), ("payload", new byte[] { 1 })), HttpStatusCode.Forbidden },
        { "mail pop", "GET", "/api/mail/pop", (_, _) => null, HttpStatusCode.OK },
    };

    /// <summary>
    /// Two of the attempts are answered 200: the batch, and the mail pop, which names no mailbox.
    /// For those the status proves nothing, and the test rests on the missing secret and on A's
    /// rows, including the waiting mail, being unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_second_player_cannot_read_or_change_the_first_players_data(string attempt, string method, string path, Func<string, string, byte[]?> body, HttpStatusCode expected)
    {
        string before = _players.Rows();
        // The save routes name the profile they read or write in the profile-id header.
        var headers = path.Contains("-save-", StringComparison.Ordinal) ? new[] { ("X-TS-ProfileId", _players.A) } : [];

        // The ids exist only once the fixture has run, while Attempts is static. That is why the
        // path carries a placeholder and the body is a function called here with both ids.
        HttpResponseMessage reply = _players.Backend.Send(method, path.Replace("{A}", _players.A, StringComparison.Ordinal), body(_players.A, _players.B), _players.BToken, headers: headers);

        // Assert.True is used for its message, which names the attempt that failed.
        Assert.True(expected == reply.StatusCode, attempt + ": " + reply.StatusCode);
        byte[] text = LocalBackend.Bytes(reply);
        // The search runs on raw bytes, so it finds the secret inside a MessagePack body too; -1
        // means not found.
        Assert.Equal(-1, text.AsSpan().IndexOf(Encoding.UTF8.GetBytes(TwoPlayers.Secret)));
        // Compared even after a 403, since a route could write first and refuse afterwards.
        Assert.Equal(before, _players.Rows());
    }

    /// <summary>
    /// The counterpart to the refusals: without it, a back end that turned B away everywhere would
    /// pass nearly all the attempts.
    /// </summary>
    [Fact]
    public void The_second_player_still_reads_public_data_and_its_own_social_proof_is_no_key_to_the_first_players_secret()
    {
        string before = _players.Rows();
        Assert.Equal("A-PUBLIC"u8.ToArray(), LocalBackend.Bytes(_players.Backend.Send("GET", $"/api/file-storage/raw/{App}/{_players.A}/obj/x", token: _players.BToken)));
        byte[] board = LocalBackend.Bytes(_players.Backend.Send("POST", "/api/leaderboardv2/getranksbyids", Pack(("ldb_name", "board2"), ("ids", new List<object?> { _players.A }), ("country", null)), _players.BToken));
        Assert.Contains(_players.A, Encoding.UTF8.GetString(board), StringComparison.Ordinal);

        // The request names A's social user with a different proof. Both reading and overwriting
        // must fail, and the comparison below includes the secrets table.
        Assert.Equal(HttpStatusCode.Forbidden, _players.SecretRequest("GET", "social-b", null).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, _players.SecretRequest("PUT", "social-b", [1]).StatusCode);
        Assert.Equal(before, _players.Rows());
    }
}
