/*
 * Puts timed client load on the back end and two simpler servers and prints how they compare, or
 * kills and restarts the back end under load. Run bounds the arguments and owns the temporary
 * folder. LoadAsync runs the clients, which record latencies, errors and acknowledged writes in
 * one shared Stats; ReadBackAsync then asks the server for the newest acknowledged write of each
 * path and counts those missing. Comparison runs warm up first and end in Report, while the kill
 * run prints its own summary.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Framework.Online.MessagePack;
using Tessaro.Backend;

namespace Tessaro.Bench.Online;

/// <summary>
/// Load test of the local back end on loopback: N clients each register, log in, then write blobs, save
/// metadata and leaderboard scores for a fixed time (registering a new identity and logging in again every
/// tenth round). Bounded in clients, requests and time; it stops by
/// itself and then reads back every acknowledged write.
/// <list type="bullet">
/// <item>"dotnet run -c Release --project bench -- backend-load [clients[,clients...]] [seconds]": for each
/// client count, first a bare Kestrel app over SQLite with the same settings and the same requests (one
/// INSERT per request, no checks), then the same app with one lock around its INSERT, then the back end;
/// per route throughput and latency of the back end against each.</item>
/// <item>"... backend-load kill [clients] [seconds] [kills]": the back end in its own process, killed
/// (SIGKILL) that many times during the writes and started again over the same database; afterwards every
/// acknowledged write must be there and the database must pass its integrity check.</item>
/// </list>
/// </summary>
public static class BackendLoadTest
{
    private const string AppId = "load-test";
    /// <summary>
    /// Limits the rounds of one client rather than its single requests: a round sends three, and
    /// every tenth round two more, so 100,000 rounds come to 320,000 requests.
    /// </summary>
    private const int MaxRequestsPerClient = 100_000;
    private static readonly MessagePackHelper Codec = new();
    /// <summary>
    /// These names are the keys of Stats.Latencies and the order of the report's lines. A route
    /// passed to Timed that is not listed here would throw on the lookup.
    /// </summary>
    private static readonly string[] Routes = ["register", "login", "blob", "save", "score"];

    /// <summary>The same load, unmeasured, before each measured run (the code paths are compiled and the connections open by then).</summary>
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    public static void Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessaro-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            if (args.Length > 0 && args[0] == "kill")
            {
                // With kill alone, the defaults give 50 clients, 30 seconds and 20 kills.
                int clients = Bounded(args, 1, 50, 1, 1000);
                int seconds = Bounded(args, 2, 30, 1, 300);
                int kills = Bounded(args, 3, 20, 1, 200);
                RunKillAsync(clients, seconds, kills, folder).GetAwaiter().GetResult();
                return;
            }

            // "50,2000" gives runs with 50 and 1000 clients, as each count is clamped to 1 to
            // 1000. Entries after the eighth are ignored, and text that is not a number throws.
            int[] counts = (args.Length > 0 ? args[0] : "200").Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 1, 1000)).Take(8).ToArray();
            int duration = Bounded(args, 1, 30, 1, 300);
            foreach (int clients in counts)
            {
                // The three servers run one after another, so they do not compete for the machine,
                // and each writes to a database of its own.
                Stats bare = RunBareAsync(clients, duration, Path.Combine(folder, "bare-" + clients + ".db"), serialised: false).GetAwaiter().GetResult();
                Stats locked = RunBareAsync(clients, duration, Path.Combine(folder, "locked-" + clients + ".db"), serialised: true).GetAwaiter().GetResult();
                Stats backend = RunBackendAsync(clients, duration, Path.Combine(folder, "backend-" + clients + ".db")).GetAwaiter().GetResult();
                Report(clients, "bare", bare, backend);
                Report(clients, "bare with one lock", locked, backend);
            }
        }
        finally
        {
            // Runs after a failure too. The servers are disposed inside the awaited methods, so
            // their databases are no longer in use here.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A missing argument takes the fallback and a given one is clamped: with limits 1 and 300,
    /// "1000" becomes 300 and "0" becomes 1.
    /// </summary>
    private static int Bounded(string[] args, int index, int fallback, int min, int max) =>
        Math.Clamp(args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback, min, max);

    private static async Task<Stats> RunBackendAsync(int clients, int seconds, string database)
    {
        await using Backend.Backend server = Backend.Backend.Create(new BackendOptions { Port = 0, DatabasePath = database });
        await server.StartAsync();
        using HttpClient http = Client(server.BaseAddress, clients);
        // The result is dropped, so warm-up requests count neither in the rates nor in the
        // read-back. The measured load registers new identities and therefore does not touch the
        // warm-up's paths.
        await LoadAsync(http, clients, Warmup, retry: false);
        Stats stats = await LoadAsync(http, clients, TimeSpan.FromSeconds(seconds), retry: false);
        // The read-back needs the server still running, so it comes before the method's end
        // disposes it.
        stats.Lost = await ReadBackAsync(http, stats);
        return stats;
    }

    /// <summary>
    /// Uses the same client load as the back end run, so only the server differs. Nothing is read
    /// back here, and Lost stays 0.
    /// </summary>
    private static async Task<Stats> RunBareAsync(int clients, int seconds, string database, bool serialised)
    {
        await using BareBackend bare = await BareBackend.StartAsync(database, serialised);
        using HttpClient http = Client(bare.BaseAddress, clients);
        await LoadAsync(http, clients, Warmup, retry: false);
        return await LoadAsync(http, clients, TimeSpan.FromSeconds(seconds), retry: false);
    }

    private static async Task RunKillAsync(int clients, int seconds, int kills, string folder)
    {
        string database = Path.Combine(folder, "kill.db");
        // The port is chosen once and reused for every restart, because the client's base address
        // cannot follow a changing one.
        int port = OnlineRoundTripBenchmark.FreePort();
        using var server = new ServerProcess(port, database);
        server.Start();
        using HttpClient http = Client("http://127.0.0.1:" + port, clients);
        var duration = TimeSpan.FromSeconds(seconds);
        // The load is started but not awaited yet, so that the kills below fall in the middle of
        // it.
        Task<Stats> load = LoadAsync(http, clients, duration, retry: true);
        for (int k = 0; k < kills; k++)
        {
            // Dividing by kills + 1 leaves load after the last kill as well: 30 s and 20 kills
            // give a pause of about 1.43 s, to which each restart adds its own time.
            await Task.Delay(duration / (kills + 1));
            server.Kill();
            server.Start();
        }

        Stats stats = await load;
        // One more kill and start after the load makes the read-back answer from what the database
        // file holds, not from the memory of the process that took the writes.
        server.Kill();
        server.Start();
        int lost = await ReadBackAsync(http, stats);
        server.Kill();
        // The server is stopped first, so nothing else is using the database. Without pooling,
        // disposing the connection really closes the file, which the deletion of the folder relies
        // on.
        using var check = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database + ";Pooling=False");
        check.Open();
        using var command = check.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        // SQLite answers with the single row "ok" when it finds no damage; otherwise this reads
        // the first problem reported.
        string integrity = (string)command.ExecuteScalar()!;
        Console.WriteLine($"kill test: clients {clients}, {stats.Elapsed.TotalSeconds:F1} s, {kills} kills, requests {stats.Count}, failed or cut by a kill {stats.Errors}");
        Console.WriteLine($"acknowledged writes {stats.Acknowledged.Count}, read back {stats.Acknowledged.Select(a => a.Path).Distinct().Count()} paths, lost {lost}, integrity_check {integrity}");
    }

    /// <summary>
    /// A client has one request under way at a time, so one connection per client is enough to keep
    /// requests from queueing inside HttpClient. A request that exceeds the 60 seconds is
    /// cancelled, which Timed counts as an error.
    /// </summary>
    private static HttpClient Client(string baseAddress, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>The clients' work; with <paramref name="retry"/> a client whose registration or login failed tries again.</summary>
    private static async Task<Stats> LoadAsync(HttpClient http, int clients, TimeSpan duration, bool retry)
    {
        var stats = new Stats();
        var stop = Stopwatch.StartNew();

        // Sends one request and returns its body, or null when it failed; callers use null to tell
        // that a write was not acknowledged.
        async Task<byte[]?> Timed(string route, HttpRequestMessage request)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                using HttpResponseMessage response = await http.SendAsync(request);
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                // The time includes reading the body and is recorded before the status check, so
                // error replies have a latency too. A request cut off without an answer has none
                // and shows only in Errors.
                stats.Latencies[route].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref stats.Errors);
                    return null;
                }

                return body;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // A server being started again refuses connections: wait a little instead of spinning.
                Interlocked.Increment(ref stats.Errors);
                await Task.Delay(retry ? 20 : 0);
                return null;
            }
        }

        // Takes a function rather than a message because an HttpRequestMessage can be sent only
        // once, and each retry needs a new one.
        async Task<Dictionary<string, object?>?> Data(string route, Func<HttpRequestMessage> request)
        {
            // The request is sent at least once. With retry it is repeated until it succeeds or
            // the load's time is up, and without retry a single failure gives null.
            do
            {
                if (await Timed(route, request()) is { } body)
                {
                    // A successful reply is a map whose "data" entry is a map as well; only that
                    // inner map is returned.
                    return (Dictionary<string, object?>)((Dictionary<string, object?>)Codec.Deserialize<object>(body)!)["data"]!;
                }

                await Task.Delay(retry ? 50 : 0);
            }
            while (retry && stop.Elapsed < duration);
            return null;
        }

        async Task Client(int index)
        {
            var bundle = await Data("register", () => new HttpRequestMessage(HttpMethod.Get, "/test-auth-register"));
            // The map received at registration is sent back unchanged as the login body.
            var auth = bundle is null ? null : await Data("login", () => new HttpRequestMessage(HttpMethod.Post, "/test-auth-login") { Content = MessagePackContent(Codec.Serialize<object>(bundle)) });
            if (auth is null)
            {
                // A client without a login ends here and adds no writes; the others carry on.
                return;
            }

            string profile = (string)auth["profileId"]!;
            string token = (string)auth["apiToken"]!;
            // The time is checked only between rounds, so a round that has begun is finished even
            // when the duration runs out.
            for (int i = 0; i < MaxRequestsPerClient && stop.Elapsed < duration; i++)
            {
                // Each profile has eight blob paths, so round 9 writes obj/1 again and most rounds
                // overwrite a blob instead of adding one.
                string path = $"/api/file-storage/raw/{AppId}/{profile}/obj/{i % 8}";
                byte[] content = Codec.Serialize<object>(new Dictionary<string, object?> { ["client"] = index, ["write"] = i });
                if (await Timed("blob", Authorised(new HttpRequestMessage(HttpMethod.Put, path) { Content = MessagePackContent(content) }, token)) is not null)
                {
                    // Only a write the server confirmed is recorded. A failed one is not repeated,
                    // and since the round number only grows, a higher number on a path means a
                    // later write.
                    stats.Acknowledged.Add((token, path, i));
                }

                byte[] save = Codec.Serialize<object>(new Dictionary<string, object?>
                {
                    ["metadata"] = new Dictionary<string, object?> { ["progress"] = (long)i, ["profileLevel"] = 1 },
                    ["content"] = null,
                    ["filename"] = "save",
                });
                if (await Timed("save", Authorised(new HttpRequestMessage(HttpMethod.Post, "/test-save-write") { Content = MessagePackContent(save) }, token)) is not null)
                {
                    // This key is no URL: its prefix tells ReadBackAsync which query to use, while
                    // blob paths are recognised by their leading slash.
                    stats.Acknowledged.Add((token, "save:" + profile, i));
                }

                // The score is the round number, so a later score is also the higher one, and the
                // read-back can compare it like the other writes.
                byte[] score = Codec.Serialize<object>(new Dictionary<string, object?>
                {
                    ["mode"] = "LATEST", ["leaderboardName"] = "load", ["pid"] = profile, ["score"] = (long)i, ["cheater"] = false,
                    ["metadata"] = null, ["group"] = null, ["appId"] = AppId,
                });
                if (await Timed("score", Authorised(new HttpRequestMessage(HttpMethod.Post, "/test-leaderboard-write") { Content = MessagePackContent(score) }, token)) is not null)
                {
                    stats.Acknowledged.Add((token, "score:" + profile, i));
                }

                // Every tenth round a new identity registers and the client logs in again, so that those routes are measured under load too.
                if (i % 10 == 9)
                {
                    // The new identity is discarded, and the login repeats the client's first one
                    // without taking up its token. Writes go on with the old token, so a further
                    // login must leave it valid.
                    await Timed("register", new HttpRequestMessage(HttpMethod.Get, "/test-auth-register"));
                    await Timed("login", new HttpRequestMessage(HttpMethod.Post, "/test-auth-login") { Content = MessagePackContent(Codec.Serialize<object>(bundle!)) });
                }
            }
        }

        // Task.Run moves each client to the thread pool, so that the work before its first wait
        // does not hold up the start of the next.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))));
        // Taken after the last client has finished, so the rates divide by the time really used,
        // not by the duration asked for.
        stats.Elapsed = stop.Elapsed;
        return stats;
    }

    /// <summary>
    /// Reads back the last acknowledged write of every blob path, save and score. Each client writes its
    /// paths one after another, so what is stored must be that write or a later one (a write the server
    /// committed but whose answer a kill cut off); anything older is lost.
    /// </summary>
    private static async Task<int> ReadBackAsync(HttpClient http, Stats stats)
    {
        int lost = 0;
        foreach (var group in stats.Acknowledged.GroupBy(a => a.Path))
        {
            // The bag has no order, so the last write is found by its number. If rounds 3, 11 and
            // 19 of obj/3 were acknowledged, 19 is expected: a stored 27 is fine, a stored 11 is
            // lost.
            var (token, path, write) = group.MaxBy(a => a.Write);
            long? stored;
            if (path.StartsWith('/'))
            {
                using HttpResponseMessage response = await http.SendAsync(Authorised(new HttpRequestMessage(HttpMethod.Get, path), token));
                // A failure status, a reply that is not a map or a number not decoded as long
                // gives null, which counts as lost.
                stored = response.IsSuccessStatusCode && Codec.Deserialize<object>(await response.Content.ReadAsByteArrayAsync()) is Dictionary<string, object?> blob ? blob["write"] as long? : null;
            }
            else if (path.StartsWith("score:", StringComparison.Ordinal))
            {
                // The six characters of "score:" are cut off to get the profile id, the one name
                // asked for; any answer other than exactly one row counts as lost.
                var players = new HttpRequestMessage(HttpMethod.Post, "/api/leaderboard/players")
                {
                    Content = MessagePackContent(Codec.Serialize<object>(new Dictionary<string, object?> { ["context"] = "load", ["names"] = new List<object?> { path[6..] } })),
                };
                using HttpResponseMessage response = await http.SendAsync(Authorised(players, token));
                var envelope = (Dictionary<string, object?>)Codec.Deserialize<object>(await response.Content.ReadAsByteArrayAsync())!;
                var rows = ((Dictionary<string, object?>)envelope["data"]!)["scores"] as List<object?>;
                stored = rows is { Count: 1 } ? ((Dictionary<string, object?>)rows[0]!)["score"] as long? : null;
            }
            else
            {
                // The body names only the save, so it is the token recorded with the write that
                // tells whose save is meant.
                var query = new HttpRequestMessage(HttpMethod.Post, "/test-save-metadata")
                {
                    Content = MessagePackContent(Codec.Serialize<object>(new Dictionary<string, object?> { ["filename"] = "save" })),
                };
                using HttpResponseMessage response = await http.SendAsync(Authorised(query, token));
                var envelope = (Dictionary<string, object?>)Codec.Deserialize<object>(await response.Content.ReadAsByteArrayAsync())!;
                stored = envelope["data"] is Dictionary<string, object?> metadata ? metadata["progress"] as long? : null;
            }

            if (stored is null || stored < write)
            {
                lost++;
            }
        }

        return lost;
    }

    /// <summary>
    /// Prints the totals and then one line per route. A throughput ratio above 1 means the back end
    /// served more requests than the bare server, and a p99 ratio below 1 that its slow requests
    /// were quicker.
    /// </summary>
    private static void Report(int clients, string baseline, Stats bare, Stats backend)
    {
        Console.WriteLine($"clients {clients}: {baseline} {bare.Count} requests in {bare.Elapsed.TotalSeconds:F1} s ({bare.Count / bare.Elapsed.TotalSeconds:F0}/s), errors {bare.Errors}; " +
            $"back end {backend.Count} requests in {backend.Elapsed.TotalSeconds:F1} s ({backend.Count / backend.Elapsed.TotalSeconds:F0}/s), errors {backend.Errors}, " +
            $"acknowledged writes {backend.Acknowledged.Count}, lost {backend.Lost}");
        Console.WriteLine("  route      bare/s   back end/s  ratio   bare p50/p99/max ms        back end p50/p99/max ms    p99 ratio");
        foreach (string route in Routes)
        {
            // Each route is divided by the time of the whole run, in which the routes are mixed,
            // so the route rates add up to the total rate.
            double bareRate = bare.Latencies[route].Count / bare.Elapsed.TotalSeconds;
            double rate = backend.Latencies[route].Count / backend.Elapsed.TotalSeconds;
            var (b50, b99, bMax) = Percentiles(bare.Latencies[route]);
            var (p50, p99, max) = Percentiles(backend.Latencies[route]);
            Console.WriteLine($"  {route,-9} {bareRate,8:F0} {rate,11:F0} {rate / bareRate,7:F2}   {b50,7:F2} {b99,8:F2} {bMax,8:F1}   {p50,7:F2} {p99,8:F2} {max,8:F1}   {p99 / b99,6:F2}");
        }
    }

    private static (double P50, double P99, double Max) Percentiles(ConcurrentBag<double> latencies)
    {
        double[] sorted = latencies.OrderBy(l => l).ToArray();
        // Takes the value at position p times the count, rounded down: with 10 latencies the p50
        // is index 5, the sixth smallest. No latencies give 0.
        double At(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return (At(0.50), At(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
    }

    private static ByteArrayContent MessagePackContent(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        return content;
    }

    private static HttpRequestMessage Authorised(HttpRequestMessage request, string token)
    {
        request.Headers.TryAddWithoutValidation("Authorization", "tsr " + token);
        request.Headers.TryAddWithoutValidation("X-TS-AppId", AppId);
        return request;
    }

    /// <summary>
    /// One instance is shared by all client tasks of a load, hence the concurrent bags; Elapsed and
    /// Lost are set only after the clients have finished.
    /// </summary>
    private sealed class Stats
    {
        /// <summary>
        /// The keys are complete from the start and clients only add to the bags, so the dictionary
        /// itself does not change during the load.
        /// </summary>
        public Dictionary<string, ConcurrentBag<double>> Latencies { get; } = Routes.ToDictionary(r => r, _ => new ConcurrentBag<double>());

        public ConcurrentBag<(string Token, string Path, int Write)> Acknowledged { get; } = new();

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Errors;

        public TimeSpan Elapsed { get; set; }

        public int Lost { get; set; }

        /// <summary>
        /// Counts answered requests, error replies included; those that ended without an answer are
        /// missing from it.
        /// </summary>
        public int Count => Latencies.Values.Sum(l => l.Count);
    }

    /// <summary>The back end as a child process on a fixed port, so that it can be killed and started again.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly int _port;
        private readonly string _database;
        /// <summary>
        /// Null while no server is running, which lets Kill be called again without effect.
        /// </summary>
        private Process? _process;

        public ServerProcess(int port, string database)
        {
            _port = port;
            _database = database;
        }

        public void Start()
        {
            // The child process runs the back end assembly loaded here, so both modes test the
            // same build.
            string backend = typeof(Backend.Backend).Assembly.Location;
            _process = Process.Start(new ProcessStartInfo("dotnet", [backend, "--port", _port.ToString(CultureInfo.InvariantCulture), "--db", _database])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // The first line is written once the server listens.
            _process.StandardOutput.ReadLine();
        }

        /// <summary>
        /// Waiting for the exit matters because the next Start uses the same port and database,
        /// which the old process must have let go.
        /// </summary>
        public void Kill()
        {
            _process?.Kill();
            _process?.WaitForExit();
            _process?.Dispose();
            _process = null;
        }

        public void Dispose() => Kill();
    }
}
