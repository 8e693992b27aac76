using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using Framework.Online.MessagePack;
using Tessaro.Backend;

namespace Tessaro.Bench.Online;

/// <summary>
/// Load test of the local back end on loopback: N clients each register, log in, then write blobs, save
/// metadata and leaderboard scores for a fixed time. Bounded in clients, requests and time; it stops by itself and then
/// reads back every acknowledged write.
/// "dotnet run -c Release --project bench -- backend-load [clients] [seconds]".
/// </summary>
public static class BackendLoadTest
{
    private const string AppId = "load-test";
    private const int MaxRequestsPerClient = 100_000;
    private static readonly MessagePackHelper Codec = new();

    public static void Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
        int seconds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        clients = Math.Clamp(clients, 1, 1000);
        seconds = Math.Clamp(seconds, 1, 300);
        string folder = Path.Combine(Path.GetTempPath(), "tessaro-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            RunAsync(clients, seconds, Path.Combine(folder, "load.db")).GetAwaiter().GetResult();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    private static async Task RunAsync(int clients, int seconds, string database)
    {
        await using Backend.Backend server = Backend.Backend.Create(new BackendOptions { Port = 0, DatabasePath = database });
        await server.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(server.BaseAddress) };
        var latencies = new ConcurrentBag<double>();
        var acknowledged = new ConcurrentBag<(string Token, string Path, int Write, byte[] Content)>();
        int errors = 0;
        var stop = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);

        async Task<HttpResponseMessage?> Timed(HttpRequestMessage request)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                HttpResponseMessage response = await http.SendAsync(request);
                await response.Content.LoadIntoBufferAsync();
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    return null;
                }

                return response;
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref errors);
                return null;
            }
        }

        async Task Client(int index)
        {
            HttpResponseMessage? registered = await Timed(new HttpRequestMessage(HttpMethod.Get, "/test-auth-register"));
            if (registered is null)
            {
                return;
            }

            var bundle = (Dictionary<string, object?>)((Dictionary<string, object?>)Codec.Deserialize<object>(await registered.Content.ReadAsByteArrayAsync())!)["data"]!;
            var login = new HttpRequestMessage(HttpMethod.Post, "/test-auth-login") { Content = MessagePackContent(Codec.Serialize<object>(bundle)) };
            HttpResponseMessage? loggedIn = await Timed(login);
            if (loggedIn is null)
            {
                return;
            }

            var auth = (Dictionary<string, object?>)((Dictionary<string, object?>)Codec.Deserialize<object>(await loggedIn.Content.ReadAsByteArrayAsync())!)["data"]!;
            string profile = (string)auth["profileId"]!;
            string token = (string)auth["apiToken"]!;
            for (int i = 0; i < MaxRequestsPerClient && stop.Elapsed < deadline; i++)
            {
                string path = $"/api/file-storage/raw/{AppId}/{profile}/obj/{i % 8}";
                byte[] content = Codec.Serialize<object>(new Dictionary<string, object?> { ["client"] = index, ["write"] = i });
                var put = new HttpRequestMessage(HttpMethod.Put, path) { Content = MessagePackContent(content) };
                Authorise(put, token);
                if (await Timed(put) is not null)
                {
                    acknowledged.Add((token, path, i, content));
                }

                byte[] save = Codec.Serialize<object>(new Dictionary<string, object?>
                {
                    ["metadata"] = new Dictionary<string, object?> { ["progress"] = (long)i, ["profileLevel"] = 1 },
                    ["content"] = null,
                    ["filename"] = "save",
                });
                var write = new HttpRequestMessage(HttpMethod.Post, "/test-save-write") { Content = MessagePackContent(save) };
                Authorise(write, token);
                if (await Timed(write) is not null)
                {
                    acknowledged.Add((token, "save:" + profile, i, save));
                }

                byte[] score = Codec.Serialize<object>(new Dictionary<string, object?>
                {
                    ["mode"] = "LATEST", ["leaderboardName"] = "load", ["pid"] = profile, ["score"] = (long)i, ["cheater"] = false,
                    ["metadata"] = null, ["group"] = null, ["appId"] = AppId,
                });
                var post = new HttpRequestMessage(HttpMethod.Post, "/test-leaderboard-write") { Content = MessagePackContent(score) };
                Authorise(post, token);
                if (await Timed(post) is not null)
                {
                    acknowledged.Add((token, "score:" + profile, i, score));
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))));
        TimeSpan elapsed = stop.Elapsed;

        // Read back: each client writes its paths one after another, so what is stored must be the last
        // acknowledged write of each blob path, and the save metadata the last acknowledged progress.
        int lost = 0;
        int checkedWrites = 0;
        foreach (var group in acknowledged.GroupBy(a => a.Path))
        {
            var (token, path, write, content) = group.MaxBy(a => a.Write);
            checkedWrites++;
            if (path.StartsWith('/'))
            {
                var get = new HttpRequestMessage(HttpMethod.Get, path);
                Authorise(get, token);
                HttpResponseMessage response = await http.SendAsync(get);
                if (!(await response.Content.ReadAsByteArrayAsync()).AsSpan().SequenceEqual(content))
                {
                    lost++;
                }
            }
            else if (path.StartsWith("score:", StringComparison.Ordinal))
            {
                var players = new HttpRequestMessage(HttpMethod.Post, "/api/leaderboard/players")
                {
                    Content = MessagePackContent(Codec.Serialize<object>(new Dictionary<string, object?> { ["context"] = "load", ["names"] = new List<object?> { path[6..] } })),
                };
                Authorise(players, token);
                HttpResponseMessage response = await http.SendAsync(players);
                var envelope = (Dictionary<string, object?>)Codec.Deserialize<object>(await response.Content.ReadAsByteArrayAsync())!;
                var rows = ((Dictionary<string, object?>)envelope["data"]!)["scores"] as List<object?>;
                if (rows is not { Count: 1 } || !Equals(((Dictionary<string, object?>)rows[0]!)["score"], (long)write))
                {
                    lost++;
                }
            }
            else
            {
                var query = new HttpRequestMessage(HttpMethod.Post, "/test-save-metadata")
                {
                    Content = MessagePackContent(Codec.Serialize<object>(new Dictionary<string, object?> { ["filename"] = "save" })),
                };
                Authorise(query, token);
                HttpResponseMessage response = await http.SendAsync(query);
                var envelope = (Dictionary<string, object?>)Codec.Deserialize<object>(await response.Content.ReadAsByteArrayAsync())!;
                if (envelope["data"] is not Dictionary<string, object?> metadata || !Equals(metadata["progress"], (long)write))
                {
                    lost++;
                }
            }
        }

        double[] sorted = latencies.OrderBy(l => l).ToArray();
        double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        Console.WriteLine($"clients {clients}, {elapsed.TotalSeconds:F1} s, requests {sorted.Length}, {sorted.Length / elapsed.TotalSeconds:F0} requests/s");
        Console.WriteLine($"latency p50 {Percentile(0.50):F2} ms, p99 {Percentile(0.99):F2} ms, errors {errors}");
        Console.WriteLine($"acknowledged writes {acknowledged.Count}, blobs, saves and scores read back {checkedWrites}, lost {lost}");
    }

    private static ByteArrayContent MessagePackContent(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-msgpack");
        return content;
    }

    private static void Authorise(HttpRequestMessage request, string token)
    {
        request.Headers.TryAddWithoutValidation("Authorization", "tsr " + token);
        request.Headers.TryAddWithoutValidation("X-TS-AppId", AppId);
    }
}
