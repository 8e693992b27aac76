/*
 * Runs an in-process HTTP server on loopback whose routes turn each request into one SQLite
 * INSERT. StartAsync lets the constructor create the tables, maps the routes and only then starts
 * listening. A handler passes its values to Write, which takes the optional lock, and on to
 * Insert, which borrows a connection from a shared bag and puts it back. DisposeAsync stops the
 * server before it closes the connections and the lock, because running handlers need both.
 */
using System.Collections.Concurrent;
using Framework.Online.MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessaro.Bench.Online;

/// <summary>
/// The load test's baseline: a bare Kestrel app over SQLite with the back end's settings (write-ahead log,
/// synchronous NORMAL, 30 s busy timeout, connections opened once and reused) that answers the load
/// test's requests in their forms with one INSERT each, without checks, tokens or parsing beyond what the
/// answer needs. With <c>serialised</c> its INSERTs wait, without blocking a thread, for one lock (the
/// stronger of the two bare forms: writers no longer meet SQLite's busy wait).
/// </summary>
internal sealed class BareBackend : IAsyncDisposable
{
    private static readonly MessagePackHelper Codec = new();
    private readonly WebApplication _app;
    private readonly string _connectionString;
    /// <summary>
    /// Holds idle connections only. Insert removes one while it works, so no two requests use the
    /// same connection at once, and the bag grows with the number of overlapping inserts.
    /// </summary>
    private readonly ConcurrentBag<SqliteConnection> _connections = new();
    /// <summary>
    /// Null when writers are not serialised; Write then skips both the wait and the release.
    /// </summary>
    private readonly SemaphoreSlim? _lock;

    private BareBackend(WebApplication app, string database, bool serialised)
    {
        _app = app;
        _lock = serialised ? new SemaphoreSlim(1, 1) : null;
        // Pooling is off because the bag does the reusing, so disposing a connection really closes
        // it. The timeout is in seconds.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = database, DefaultTimeout = 30, Pooling = false }.ToString();
        using SqliteConnection setup = Open();
        // The journal mode is stored in the database file, so setting it once is enough. The plain
        // CREATE TABLE statements fail if the tables exist, so each start needs a fresh database
        // path.
        Execute(setup, """
            PRAGMA journal_mode=WAL;
            CREATE TABLE identities (profile_id TEXT PRIMARY KEY, secret TEXT NOT NULL);
            CREATE TABLE tokens (token TEXT PRIMARY KEY, profile_id TEXT NOT NULL);
            CREATE TABLE blobs (name TEXT PRIMARY KEY, content BLOB NOT NULL);
            CREATE TABLE saves (owner TEXT PRIMARY KEY, metadata BLOB NOT NULL);
            CREATE TABLE scores (owner TEXT PRIMARY KEY, body BLOB NOT NULL);
            """);
    }

    /// <summary>
    /// Empty until StartAsync has the server listening.
    /// </summary>
    public string BaseAddress { get; private set; } = string.Empty;

    public static async Task<BareBackend> StartAsync(string database, bool serialised)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(System.Net.IPAddress.Loopback, 0));
        var bare = new BareBackend(builder.Build(), database, serialised);
        bare.Map();
        await bare._app.StartAsync();
        // Must follow the start, when the list holds the port that was actually bound.
        bare.BaseAddress = bare._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return bare;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        while (_connections.TryTake(out SqliteConnection? connection))
        {
            connection.Dispose();
        }

        _lock?.Dispose();
    }

    private void Map()
    {
        _app.MapGet("/test-auth-register", async () =>
        {
            string profile = Guid.NewGuid().ToString("N");
            string secret = Guid.NewGuid().ToString("N");
            await Write("INSERT INTO identities (profile_id, secret) VALUES ($a, $b)", profile, secret);
            return Envelope(new Dictionary<string, object?> { ["profileId"] = profile, ["accountToken"] = secret });
        });
        _app.MapPost("/test-auth-login", async (HttpRequest request) =>
        {
            // Asking for object yields an untyped map. A body of another shape fails the cast
            // before anything is written.
            var bundle = (Dictionary<string, object?>)Codec.Deserialize<object>(await Body(request))!;
            string token = Guid.NewGuid().ToString("N");
            await Write("INSERT INTO tokens (token, profile_id) VALUES ($a, $b)", token, bundle["profileId"]);
            return Envelope(new Dictionary<string, object?> { ["profileId"] = bundle["profileId"], ["apiToken"] = token, ["expirationTime"] = 0L });
        });
        // The catch-all keeps slashes, so "a/b.bin" arrives as one name. A second upload to the
        // same path replaces the first.
        _app.MapPut("/api/file-storage/raw/{**path}", async (HttpRequest request, string path) =>
        {
            await Write("INSERT OR REPLACE INTO blobs (name, content) VALUES ($a, $b)", path, await Body(request));
            return Results.Ok();
        });
        _app.MapPost("/test-save-write", async (HttpRequest request) =>
        {
            byte[] body = await Body(request);
            // The whole Authorization header text is the key, so repeated writes with the same
            // header keep one row, holding the latest body.
            await Write("INSERT OR REPLACE INTO saves (owner, metadata) VALUES ($a, $b)", request.Headers.Authorization.ToString(), body);
            return Results.Bytes(body, "application/x-msgpack");
        });
        _app.MapPost("/test-leaderboard-write", async (HttpRequest request) =>
        {
            byte[] body = await Body(request);
            await Write("INSERT OR REPLACE INTO scores (owner, body) VALUES ($a, $b)", request.Headers.Authorization.ToString(), body);
            return Results.Bytes(body, "application/x-msgpack");
        });
    }

    /// <summary>
    /// Wraps the data in the {status, data} map, so a caller reads the values one level down.
    /// </summary>
    private static IResult Envelope(Dictionary<string, object?> data) =>
        Results.Bytes(Codec.Serialize<object?>(new Dictionary<string, object?> { ["status"] = 200, ["data"] = data }), "application/x-msgpack");

    private static async Task<byte[]> Body(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Waiting for the lock frees the thread, but the insert itself runs synchronously. The wait
    /// stands outside the try so that only a lock that was taken is released, and the finally keeps
    /// a failed insert from blocking later writers.
    /// </summary>
    private async Task Write(string sql, object? a, object? b)
    {
        if (_lock is not null)
        {
            await _lock.WaitAsync();
        }

        try
        {
            Insert(sql, a, b);
        }
        finally
        {
            _lock?.Release();
        }
    }

    private void Insert(string sql, object? a, object? b)
    {
        SqliteConnection connection = _connections.TryTake(out SqliteConnection? pooled) ? pooled : Open();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = sql;
            // ADO.NET expects DBNull, not null, for an SQL NULL.
            command.Parameters.AddWithValue("$a", a ?? DBNull.Value);
            command.Parameters.AddWithValue("$b", b ?? DBNull.Value);
            command.ExecuteNonQuery();
        }

        _connections.Add(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Unlike the journal mode, this setting belongs to the connection and must be repeated on
        // each new one.
        Execute(connection, "PRAGMA synchronous=NORMAL");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
