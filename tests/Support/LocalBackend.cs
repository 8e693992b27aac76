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
