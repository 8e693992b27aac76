using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;

namespace TessaroRemote;

/// <summary>
/// One TCP connection carrying named commands both ways. A background reader checks for data every 50 ms
/// and raises <see cref="CommandReceived"/> for each whole frame; a frame outside the bounds of
/// <see cref="RemoteSettings"/>, a frame cut short, the end of the stream or an I/O error marks the
/// connection lost (logged with its reason) and ends the reader.
/// </summary>
public sealed class CommunicationChannel : IDisposable
{
    public const string LogId = "Remote";
    private const int ReadPauseMs = 50;
    private const int ReaderJoinTimeoutMs = 3000;
    private const byte Space = 0x20;

    private readonly object _writeLock = new();
    private readonly MemoryStream _parameterBuffer = new();
    private TcpClient? _client;
    private NetworkStream? _stream;
    private BinaryWriter? _writer;
    private Thread? _reader;
    private volatile bool _open = true;
    private bool _disposed;
    private int _lostRaised;

    public CommunicationChannel(TcpClient client)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        RemoteEndpoint = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString();
    }

    public event EventHandler? ConnectionLost;

    public event CommandEventHandler? CommandReceived;

    public TcpClient? Client => _client;

    /// <summary>The peer's IP address as text.</summary>
    public string? RemoteEndpoint { get; }

    /// <summary>True from creation until the connection is lost or the channel disposed.</summary>
    public bool IsOpen => _open;

    /// <summary>Takes the client's stream and starts the reader thread (stopping a previous one first).</summary>
    public void Connect()
    {
        TcpClient client = _client ?? throw new ObjectDisposedException(nameof(CommunicationChannel));
        _stream = client.GetStream();
        _stream.ReadTimeout = RemoteSettings.FrameReadTimeoutMs;
        _writer = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        if (_reader is { IsAlive: true } previous && previous != Thread.CurrentThread)
        {
            previous.Join(ReaderJoinTimeoutMs);
        }
        _reader = new Thread(Read) { IsBackground = true, Name = "Remote command reader" };
        _reader.Start();
    }

    /// <summary>Sends one frame; false when the channel is not open or the write fails (an I/O failure also loses the connection).</summary>
    public bool Send(string command, byte[]? payload)
    {
        if (!_open)
        {
            return false;
        }
        try
        {
            lock (_writeLock)
            {
                BinaryWriter writer = _writer ?? throw new InvalidOperationException("The channel is not connected.");
                CommandFrame.Write(writer, command, payload ?? []);
                writer.Flush();
            }
            return true;
        }
        catch (IOException ex)
        {
            Lose("the send failed: " + ex.Message);
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Closed meanwhile (the writer gone or disposed), or a name that is not text: nothing was sent.
            return false;
        }
    }

    /// <summary>Sends the parameters, each followed by one space, as the payload.</summary>
    public bool Send(string command, IEnumerable<string> parameters)
    {
        lock (_parameterBuffer)
        {
            foreach (string parameter in parameters)
            {
                _parameterBuffer.Write(Encoding.UTF8.GetBytes(parameter));
                _parameterBuffer.WriteByte(Space);
            }
            byte[] payload = _parameterBuffer.ToArray();
            _parameterBuffer.SetLength(0);
            return Send(command, payload);
        }
    }

    private void Read()
    {
        while (_open && _stream is { } stream)
        {
            try
            {
                if (stream.DataAvailable)
                {
                    (string command, byte[] payload) = CommandFrame.Read(stream, RemoteSettings.FrameReadTimeoutMs);
                    CommandReceived?.Invoke(this, new CommandEventArgs(command, payload));
                    continue;
                }
                if (PeerClosed())
                {
                    Lose("the peer closed the connection");
                    return;
                }
                Thread.Sleep(ReadPauseMs);
            }
            catch (RemoteFrameException ex)
            {
                Lose(ex.Message);
                return;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                Lose(ex is EndOfStreamException ? "a frame was cut short" : "the connection failed: " + ex.Message);
                return;
            }
        }
        if (_open)
        {
            Lose("the channel was closed");
        }
    }

    // A readable socket with nothing to read has reached the end of its stream.
    private bool PeerClosed()
    {
        Socket? socket = _client?.Client;
        return socket == null || (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0);
    }

    private void Lose(string reason)
    {
        _open = false;
        if (Interlocked.Exchange(ref _lostRaised, 1) != 0)
        {
            return;
        }
        if (!_disposed)
        {
            Log.WarningCategory(LogId, "Remote peer {0} dropped: {1}", RemoteEndpoint ?? "?", reason);
        }
        try
        {
            _client?.Close();
        }
        catch (SocketException)
        {
        }
        ConnectionLost?.Invoke(this, EventArgs.Empty);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _open = false;
        Thread? reader = _reader;
        TcpClient? client = _client;
        NetworkStream? stream = _stream;
        BinaryWriter? writer = _writer;
        _client = null;
        _stream = null;
        _writer = null;
        _reader = null;
        try
        {
            client?.Close();
            writer?.Dispose();
            stream?.Dispose();
        }
        finally
        {
            if (reader is { IsAlive: true } && reader != Thread.CurrentThread)
            {
                reader.Join(ReaderJoinTimeoutMs);
            }
        }
    }
}
