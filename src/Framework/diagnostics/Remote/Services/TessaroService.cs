using TessaroRemote.Commands;

namespace TessaroRemote.Services;

/// <summary>The base of a remote service: it owns the command registry and reads its endpoint's state.</summary>
public abstract class TessaroService : IDisposable
{
    private LocalEndpoint? _endpoint;
    private bool _disposed;

    public event EndpointEventHandler? Connected;

    public event EndpointEventHandler? Disconnected;

    public CommandManager? Commands { get; private set; } = new();

    /// <summary>Setting the endpoint also hands it to the command registry.</summary>
    public LocalEndpoint? Endpoint
    {
        get => _endpoint;
        set
        {
            _endpoint = value;
            if (Commands != null)
            {
                Commands.Endpoint = value;
            }
        }
    }

    public bool IsConnected => _endpoint?.IsConnected ?? false;

    public string? LocalAddress => _endpoint?.LocalAddress.ToString();

    public int LocalPort => _endpoint?.LocalPort ?? 0;

    protected void OnConnect(EndpointEventArgs e) => Connected?.Invoke(this, e);

    protected void OnDisconnect(EndpointEventArgs e) => Disconnected?.Invoke(this, e);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Commands?.Dispose();
        Commands = null;
        _endpoint = null;
        GC.SuppressFinalize(this);
    }
}
