using Framework.Online;
using Tessaro.Backend;
using Tessaro.Engine;

namespace Tessaro.Tests.Support;

/// <summary>
/// The local back end started in process on a free loopback port over a temporary database, with every
/// request recorded. The engine's host override sends the framework's fixed back-end addresses to it, so
/// URLs keep their exact form. Restart keeps the database.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HttpClient _http = new();

    public LocalBackend()
    {
        DatabasePath = _folder.Combine("backend.db");
        StaticFolder = _folder.Combine("static");
        Server = Start();
    }

    public string DatabasePath { get; }

    /// <summary>The folder the server hosts under "/static/".</summary>
    public string StaticFolder { get; }

    /// <summary>Puts a file on the static files host, at "/static/" + <paramref name="relativePath"/>.</summary>
    public void PublishStatic(string relativePath, byte[] content)
    {
        string file = Path.Combine(StaticFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    public Backend.Backend Server { get; private set; }

    public FaultInjector Faults => Server.Faults;

    public RequestRecorder Requests => Server.Requests;

    public BackendStore Store => Server.Store;

    public string BaseAddress => Server.BaseAddress;

    /// <summary>Routes the online hosts of the current settings to this server (call after the engine is reset).</summary>
    public void RouteHosts()
    {
        foreach (string host in new[] { OnlineCore.MetaApiHost, OnlineCore.FunctionsHost, OnlineCore.FunctionsHostProxy })
        {
            WebRequest.HostOverrides[host] = BaseAddress;
        }
    }

    /// <summary>
    /// One request straight to the server: the app-id header <paramref name="appId"/>, "Authorization: tsr
    /// {token}" when a token is given, a MessagePack body unless another content type is named.
    /// </summary>
    public HttpResponseMessage Send(string method, string path, byte[]? body = null, string? token = null, string appId = "app-test",
        string contentType = "application/x-msgpack", params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), BaseAddress + path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        }

        request.Headers.TryAddWithoutValidation("X-TS-AppId", appId);
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "tsr " + token);
        }

        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        HttpResponseMessage response = _http.Send(request);
        response.Content.LoadIntoBufferAsync().GetAwaiter().GetResult();
        return response;
    }

    /// <summary>The body of a reply of <see cref="Send"/> (already buffered).</summary>
    public static byte[] Bytes(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>Stops the server (its port stops answering); the database stays for <see cref="Restart"/>.</summary>
    public void Stop()
    {
        if (!_stopped)
        {
            _stopped = true;
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Stops the server, unless it is stopped, and starts a new one over the same database.</summary>
    public void Restart()
    {
        Stop();
        Server = Start();
        _stopped = false;
        RouteHosts();
    }

    public void Dispose()
    {
        _http.Dispose();
        Stop();
        _folder.Dispose();
    }

    private bool _stopped;

    private Backend.Backend Start()
    {
        var server = Backend.Backend.Create(new BackendOptions { Port = 0, DatabasePath = DatabasePath, StaticFolder = StaticFolder, RecordRequests = true });
        server.StartAsync().GetAwaiter().GetResult();
        return server;
    }
}
