/*
 * Hosts the back end on Kestrel, with ServeAsync as middleware in front of the routes. It reads
 * the body, records the request, applies an injected fault and leaves a BackendContext in the
 * request's items, where the route wrappers pick it up. Replies are buffered in memory and sent
 * once the handler has finished. Create builds the app and maps the routes, StartAsync begins
 * serving and the token sweep, and DisposeAsync ends both before closing the store they use.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tessaro.Backend.Routes;

namespace Tessaro.Backend;

/// <summary>
/// The local back end: the game API under "/api/{service}{path}" and the cloud functions under
/// "/{env}-{name}", over one SQLite database that this server alone serves (its writer and rank index
/// assume so). Expired api tokens are removed at start and then on a schedule. Tests start it in process
/// on a free loopback port.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by the name without the environment prefix. There is no lock, so functions belong here
    /// before requests arrive.
    /// </summary>
    private readonly Dictionary<string, FunctionRoute> _functions = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Starts out completed so that DisposeAsync can await it even when StartAsync never ran.
    /// </summary>
    private Task _sweeping = Task.CompletedTask;

    private Backend(BackendOptions options, WebApplication app)
    {
        Options = options;
        // Opening the store locks the database file and starts its writer thread; it throws when
        // another back end holds the same database.
        Store = new BackendStore(options.DatabasePath);
        _app = app;
    }

    /// <summary>
    /// A handler may throw RefusedException instead of returning a result; ServeAsync turns it into
    /// a plain-text reply with that status.
    /// </summary>
    public delegate Task<IResult> FunctionHandler(BackendContext context);

    public BackendOptions Options { get; }

    public BackendStore Store { get; }

    public FaultInjector Faults { get; } = new();

    public RequestRecorder Requests { get; } = new();

    /// <summary>"http://127.0.0.1:{port}" once started.</summary>
    public string BaseAddress { get; private set; } = string.Empty;

    public static Backend Create(BackendOptions options)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.ListenAddress, options.Port);
            // The same limit as in ReadBodyAsync. Whichever check trips first, ServeAsync catches
            // a BadHttpRequestException and answers with its status.
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.AddServerHeader = false;
        });
        var backend = new Backend(options, builder.Build());
        backend.Configure();
        return backend;
    }

    /// <summary>Starts serving; the base address is known afterwards.</summary>
    public async Task StartAsync()
    {
        // Done before serving starts. Unlike in the sweep, a database error here makes the start
        // fail.
        await Store.RemoveExpiredTokensAsync().ConfigureAwait(false);
        _sweeping = SweepTokensAsync(_stopping.Token);
        await _app.StartAsync().ConfigureAwait(false);
        // With port 0 the real port exists only after the start, so the address is read back from
        // the server. "[::]" means every interface and is no address to connect to, hence the
        // loopback replacement. The trailing slash goes so that callers can append paths such as
        // "/static/".
        string address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The order matters: the sweep and the request handlers both use the store, so each is
        // stopped before the store is disposed.
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _sweeping.ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
        _stopping.Dispose();
    }

    private async Task SweepTokensAsync(CancellationToken stopping)
    {
        // The first tick comes after one full interval, which is why StartAsync does its own
        // removal. The interval must not be zero, as PeriodicTimer rejects that.
        using var timer = new PeriodicTimer(Options.TokenSweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                // Caught inside the loop so that one failed delete does not end the sweeping.
                // Leftover rows grant nothing meanwhile, since ProfileOfToken checks the expiry
                // itself.
                try
                {
                    await Store.RemoveExpiredTokensAsync().ConfigureAwait(false);
                }
                catch (Microsoft.Data.Sqlite.SqliteException)
                {
                    // The next sweep tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    /// <summary>Adds a cloud function "{env}-{name}".</summary>
    public void MapFunction(string name, string method, FunctionHandler handler) => _functions[name] = new FunctionRoute(method, handler);

    /// <summary>
    /// The pattern follows "/api/" directly, so it has no leading slash. The cast selects the
    /// overload that executes the returned IResult; as a RequestDelegate the lambda's result would
    /// be ignored.
    /// </summary>
    internal void MapApi(string method, string pattern, FunctionHandler handler) =>
        _app.MapMethods("/api/" + pattern, new[] { method }, (Func<HttpContext, Task<IResult>>)(http => handler(ContextOf(http))));

    /// <summary>Adds a route outside the game API and the cloud functions.</summary>
    internal void MapPath(string method, string pattern, FunctionHandler handler) =>
        _app.MapMethods(pattern, new[] { method }, (Func<HttpContext, Task<IResult>>)(http => handler(ContextOf(http))));

    /// <summary>
    /// Relies on ServeAsync having stored the context before it calls the next step.
    /// </summary>
    private static BackendContext ContextOf(HttpContext http) => (BackendContext)http.Items[typeof(BackendContext)]!;

    private void Configure()
    {
        _app.Use(ServeAsync);
        StaticFileRoutes.Map(this);
        IdentityRoutes.Map(this);
        BlobRoutes.Map(this);
        ServiceRoutes.Map(this);
        SaveRoutes.Map(this);
        LeaderboardRoutes.Map(this);
        CounterRoutes.Map(this);
        GroupRoutes.Map(this);
        ProfileRoutes.Map(this);
        JournalRoutes.Map(this);
        RemoteConfigRoutes.Map(this);
        // One catch-all route for single-segment paths looks functions up per call, so MapFunction
        // works after Create has mapped everything. Routing prefers literal segments, so a fixed
        // path wins over this one.
        _app.MapMethods("/{function}", new[] { "GET", "POST" }, (HttpContext http, string function) => CallFunction(ContextOf(http), function));
    }

    private async Task<IResult> CallFunction(BackendContext context, string function)
    {
        string prefix = Options.Env + "-";
        // With Env "test", the path "/test-login" has the prefix "test-" and looks up "login". A
        // missing prefix and an unknown name get the same 404.
        if (!function.StartsWith(prefix, StringComparison.Ordinal) ||
            !_functions.TryGetValue(function[prefix.Length..], out FunctionRoute? route))
        {
            return Results.Text("unknown function", statusCode: 404);
        }

        if (!string.Equals(route.Method, context.Http.Request.Method, StringComparison.OrdinalIgnoreCase))
        {
            return Results.Text("method not allowed", statusCode: 405);
        }

        return await route.Handler(context).ConfigureAwait(false);
    }

    /// <summary>Reads the bounded body, records the request, applies injected faults and turns refusals into 4xx replies.</summary>
    private async Task ServeAsync(HttpContext http, RequestDelegate next)
    {
        byte[] body;
        try
        {
            // Read first, so an oversized request is refused before it is recorded or uses up a
            // fault.
            body = await ReadBodyAsync(http.Request).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await Refuse(http, e.StatusCode, "request body too large or unreadable").ConfigureAwait(false);
            return;
        }

        // Recorded ahead of the faults, so requests that are then dropped or answered with an
        // injected status show up too.
        if (Options.RecordRequests)
        {
            Requests.Add(Record(http, body));
        }

        // The parts of a fault combine in a fixed order: the delay comes first, then a drop wins
        // over a status, and truncation applies only when the route runs. After a drop or an
        // injected status the route never runs, so it changes no state.
        Fault? fault = Faults.Next(http.Request.Path.Value ?? string.Empty);
        if (fault is not null)
        {
            if (fault.Delay > TimeSpan.Zero)
            {
                await Task.Delay(fault.Delay, http.RequestAborted).ConfigureAwait(false);
            }

            if (fault.Drop)
            {
                http.Abort();
                return;
            }

            if (fault.Status is int status)
            {
                http.Response.StatusCode = status;
                http.Response.ContentType = fault.ContentType;
                if (fault.Body is not null)
                {
                    await http.Response.Body.WriteAsync(fault.Body).ConfigureAwait(false);
                }

                return;
            }
        }

        http.Items[typeof(BackendContext)] = new BackendContext(http, body, this);
        // Holding the reply back lets a late refusal replace what the route wrote, gives the exact
        // length and makes truncation possible.
        Stream original = http.Response.Body;
        using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        try
        {
            await next(http).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            // Restored first, because Refuse writes to the response body and the buffer is never
            // sent on this path.
            http.Response.Body = original;
            await Refuse(http, e.Status, e.Message).ConfigureAwait(false);
            return;
        }

        http.Response.Body = original;
        // Announces the full length but sends half: for a 101-byte reply the client is promised
        // 101 bytes, gets 50 and loses the connection. Replies of 0 or 1 byte go out whole. The
        // route has already run, so what it stored remains.
        if (fault is { Truncate: true } && buffer.Length > 1)
        {
            http.Response.ContentLength = buffer.Length;
            await original.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)(buffer.Length / 2))).ConfigureAwait(false);
            await original.FlushAsync().ConfigureAwait(false);
            http.Abort();
            return;
        }

        http.Response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, which can be longer than the content, so only
        // the written part is sent.
        await original.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length)).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        // A request without a Content-Length compares as false here and is caught by the running
        // count below. A body of exactly the limit is accepted.
        if (request.ContentLength > Options.MaxBodyBytes)
        {
            throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
        }

        using var buffer = new MemoryStream();
        byte[] chunk = new byte[16384];
        int read;
        while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            // Checked before the chunk is stored, so the buffer never grows past the limit. With
            // the default 4194304 bytes, 4194000 held and 500 more read make 4194500, hence 413.
            if (buffer.Length + read > Options.MaxBodyBytes)
            {
                throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static async Task Refuse(HttpContext http, int status, string text)
    {
        // Drops the status and headers a route may have set. Clear throws once a response has
        // started, which the buffering in ServeAsync prevents for route output.
        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(text).ConfigureAwait(false);
    }

    private RecordedRequest Record(HttpContext http, byte[] body)
    {
        HttpRequest request = http.Request;
        // Requests routed here by the engine's host override name the address the client used.
        string host = request.Headers["X-Forwarded-Host"].ToString() is { Length: > 0 } forwarded ? forwarded : request.Host.Value ?? string.Empty;
        string scheme = request.Headers["X-Forwarded-Proto"].ToString() is { Length: > 0 } proto ? proto : request.Scheme;
        string url = scheme + "://" + host + request.Path + request.QueryString;
        // A header sent several times becomes one comma-joined string, and lookups ignore case.
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        return new RecordedRequest(request.Method, url, request.Path.Value ?? string.Empty, headers, body);
    }

    private sealed record FunctionRoute(string Method, FunctionHandler Handler);
}
