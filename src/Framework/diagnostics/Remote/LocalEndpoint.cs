using System.Net;

namespace TessaroRemote;

/// <summary>
/// The local end of a remote channel, built from a local address and port. Implementations decide how
/// peers connect and raise the events through <see cref="OnConnect"/>, <see cref="OnDisconnect"/> and
/// <see cref="OnCommandReceived"/>, with the endpoint as sender.
/// </summary>
public abstract class LocalEndpoint : IDisposable
{
    private readonly int _port;
    private bool _disposed;

    protected LocalEndpoint(IPAddress localAddress, int port)
    {
        LocalAddress = localAddress ?? throw new ArgumentNullException(nameof(localAddress));
        _port = port;
    }

    public event EndpointEventHandler? Connected;

    public event EndpointEventHandler? Disconnected;

    public event CommandEventHandler? CommandReceived;

    public IPAddress LocalAddress { get; }

    public virtual int LocalPort => _port;

    /// <summary>Set by the implementation while a peer is connected.</summary>
    public bool IsConnected { get; protected set; }

    /// <summary>The local machine's host name.</summary>
    public static string Hostname => Dns.GetHostName();

    public abstract void Close();

    public abstract bool Send(string command, IEnumerable<string> parameters);

    public abstract bool Send(string command, byte[]? payload);

    protected void OnConnect(EndpointEventArgs e) => Connected?.Invoke(this, e);

    protected void OnDisconnect(EndpointEventArgs e) => Disconnected?.Invoke(this, e);

    protected void OnCommandReceived(object? sender, CommandEventArgs e) => CommandReceived?.Invoke(this, e);

    /// <summary>Closes once; the endpoint counts as disposed even when closing fails.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            Close();
        }
        finally
        {
            _disposed = true;
            GC.SuppressFinalize(this);
        }
    }
}
