/*
 * Times leaderboard requests over HTTP against a back end started in this process. Setup creates
 * its database in a temporary folder, logs one player in, fills two score tables with 100,000 rows
 * each and posts the player's own score through both interfaces. The request bodies are packed
 * once there, so the benchmarks do not pay for building them. Board requests go through Send,
 * which adds the headers, throws on a failure status and returns the length of the reply.
 */
using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using Framework.Online.MessagePack;
using Tessaro.Backend;

namespace Tessaro.Bench.Online;

/// <summary>
/// Leaderboard reads of the local back end on a 100,000-row board (both interfaces), against a bare
/// request's round trip to the same server: the top 100, the 100 rows from a player's score down, and one
/// player's entry with its rank.
/// "dotnet run -c Release --project bench -- --filter '*BackendBoard*' --job short".
/// </summary>
[MedianColumn]
public class BackendBoardBenchmark
{
    private const int Rows = 100_000;
    private const string AppId = "bench";
    private static readonly MessagePackHelper Codec = new();
    private string _folder = string.Empty;
    private Backend.Backend _server = null!;
    private HttpClient _http = null!;
    private string _token = string.Empty;
    private byte[] _top = [];
    private byte[] _around = [];
    private byte[] _entry = [];
    private byte[] _topV1 = [];
    private byte[] _aroundV1 = [];
    private byte[] _entryV1 = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tessaro-board-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, so BaseAddress is read only after the server
        // has started.
        _server = Backend.Backend.Create(new BackendOptions { Port = 0, DatabasePath = Path.Combine(_folder, "board.db") });
        _server.StartAsync().GetAwaiter().GetResult();
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseAddress) };
        var (profile, secret) = _server.Store.Register();
        // Every board request of the run carries this one token, so its hour has to cover all the
        // benchmarks.
        _token = _server.Store.Login(profile, secret, TimeSpan.FromHours(1))!.Value.Token;

        var random = new Random(100);
        // The rows go straight into the tables through the store's writer, which avoids 200,000
        // HTTP requests during setup.
        _server.Store.WriteAsync(writer =>
        {
            using var entries = writer.Connection.CreateCommand();
            entries.CommandText = "INSERT INTO leaderboard_entries (app_id, board, id, score, meta, country) VALUES ('bench', 'big', $i, $s, 'm', NULL)";
            using var scores = writer.Connection.CreateCommand();
            scores.CommandText = "INSERT INTO leaderboard_scores (app_id, board, pid, score, cheater, metadata, grp) VALUES ('bench', 'big', $i, $s, 0, NULL, NULL)";
            foreach (var command in new[] { entries, scores })
            {
                // The parameters are created once per command and only their values change from
                // row to row, so the statement need not be built again. The random sequence runs
                // on from the first table into the second, so the same id has unrelated scores in
                // the two.
                var (id, score) = (command.Parameters.Add("$i", Microsoft.Data.Sqlite.SqliteType.Text), command.Parameters.Add("$s", Microsoft.Data.Sqlite.SqliteType.Integer));
                for (int i = 0; i < Rows; i++)
                {
                    (id.Value, score.Value) = ("p" + i, (long)random.Next(0, 1_000_000));
                    command.ExecuteNonQuery();
                }
            }
        }).GetAwaiter().GetResult();

        // The player sits in the middle of both boards.
        const long Middle = 500_000;
        // Scores are spread evenly over 0 to 999,999, so a player at 500,000 has about 50,000 rows
        // above and as many below.
        Send("/api/leaderboardv2/registerscore", Pack(("ldb_name", "big"), ("id", profile), ("score", Middle)));
        Send("/test-leaderboard-write", Pack(("mode", "LATEST"), ("leaderboardName", "big"), ("pid", profile), ("score", Middle)));
        // A null reference score sets no starting point, so the descending range begins at the
        // best score.
        _top = Pack(("ldb_name", "big"), ("ref_score", null), ("count", 100L), ("offset", 0L), ("ascending", false), ("country", null));
        _around = Pack(("ldb_name", "big"), ("ref_score", Middle), ("count", 100L), ("offset", 0L), ("ascending", false), ("country", null));
        _entry = Pack(("ldb_name", "big"), ("ids", new List<object?> { profile }), ("country", null));
        // This interface is given a starting score instead of null; 999,999,999 lies above the
        // highest possible score of 999,999, so the range again begins at the top.
        _topV1 = Pack(("name", "big"), ("count", 100L), ("offset", 0L), ("score", 999_999_999L), ("ascending", false));
        _aroundV1 = Pack(("name", "big"), ("count", 100L), ("offset", 0L), ("score", Middle), ("ascending", false));
        _entryV1 = Pack(("context", "big"), ("names", new List<object?> { profile }));
        // A reply with 100 rows needs well over 1,000 bytes, at no more than 10 bytes a row, while
        // an empty answer stays below that. The check stops a run that would only time empty
        // boards.
        if (Top100() < 1000 || Top100V1() < 1000 || PlayerEntry() < 10)
        {
            throw new InvalidOperationException("The board did not answer.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The order matters: the client goes first, then the server that holds the database open,
        // and only then the folder with the database file.
        _http.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public int BareRoundTrip()
    {
        // This request has no body, token or board query, so the difference to the other
        // benchmarks is roughly the cost of those.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/time");
        using HttpResponseMessage response = _http.Send(request);
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
    }

    [Benchmark]
    public int PlayerEntry() => Send("/api/leaderboardv2/getranksbyids", _entry);

    [Benchmark]
    public int Top100() => Send("/api/leaderboardv2/getrange", _top);

    [Benchmark]
    public int Around100() => Send("/api/leaderboardv2/getrange", _around);

    [Benchmark]
    public int PlayerEntryV1() => Send("/api/leaderboard/players", _entryV1);

    [Benchmark]
    public int Top100V1() => Send("/api/leaderboard/query", _topV1);

    [Benchmark]
    public int Around100V1() => Send("/api/leaderboard/query", _aroundV1);

    /// <summary>
    /// Builds the request map from key and value pairs; a key given twice makes ToDictionary throw.
    /// </summary>
    private static byte[] Pack(params (string Key, object? Value)[] pairs) => Codec.Serialize<object>(pairs.ToDictionary(p => p.Key, p => p.Value));

    private int Send(string path, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        request.Headers.TryAddWithoutValidation("Authorization", "tsr " + _token);
        request.Headers.TryAddWithoutValidation("X-TS-AppId", AppId);
        using HttpResponseMessage response = _http.Send(request);
        byte[] reply = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        // A failure status throws instead of returning a length, so an error reply cannot pass for
        // a fast result.
        return response.IsSuccessStatusCode ? reply.Length : throw new InvalidOperationException(path + " answered " + response.StatusCode);
    }
}
