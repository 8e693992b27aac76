using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Framework;
using Framework.Core;

namespace TessaroRemote;

/// <summary>
/// A listening endpoint on the loopback address, for developer tools on the same machine. It runs only
/// while the developer tools are on (development builds). Each peer gets its own channel; received commands wait in a bounded queue and
/// are raised on the main thread, by the updater hub's frame (the endpoint registers itself as a system)
/// or by <see cref="DispatchPending"/>. A peer whose frame is refused or does not arrive whole in time, that
/// overflows the queue (by count or by bytes) or that
/// does not authenticate first when an access token is set is dropped; the endpoint keeps serving others.
/// </summary>
public sealed class LoopbackEndpoint : LocalEndpoint, ISystem
{
    public const string AuthCommand = "auth";
    public const int MaxPeers = 4;

    private readonly ConcurrentQueue<(CommunicationChannel Channel, CommandEventArgs Command)> _queue = new();
    private readonly List<Peer> _peers = [];
    private TcpListener? _listener;
    private Thread? _acceptor;
    private int _queued;
    private long _queuedBytes;

    public LoopbackEndpoint(int port = 0)
        : base(IPAddress.Loopback, port)
    {
    }

    /// <summary>The port listened on (the one the system chose when 0 was asked for).</summary>
    public override int LocalPort => (_listener?.LocalEndpoint as IPEndPoint)?.Port ?? base.LocalPort;

    /// <summary>The peers connected now.</summary>
    public int PeerCount
    {
        get
        {
            lock (_peers)
            {
                return _peers.Count;
            }
        }
    }

    /// <summary>Starts listening; refused (false, with the developer tools' warning) unless the developer tools are on.</summary>
    public bool Start()
    {
        if (!Framework.Diagnostics.DeveloperTools.Allow("the remote command channel"))
        {
            return false;
        }
        if (_listener != null)
        {
            return true;
        }
        _listener = new TcpListener(IPAddress.Loopback, base.LocalPort);
        _listener.Start(MaxPeers);
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "Remote command listener" };
        _acceptor.Start();
        if (SystemUpdater.Updater != null)
        {
            SystemUpdater.AddSystem(this);
        }
        return true;
    }

    /// <summary>Raises every queued command, in arrival order, on the calling (main) thread.</summary>
    public int DispatchPending()
    {
        int count = 0;
        while (_queue.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Add(ref _queuedBytes, -PayloadBytes(item.Command));
            OnCommandReceived(item.Channel, item.Command);
            count++;
        }
        return count;
    }

    /// <summary>Sends to every connected peer; true when at least one took the frame.</summary>
    public override bool Send(string command, byte[]? payload) => Broadcast(channel => channel.Send(command, payload));

    public override bool Send(string command, IEnumerable<string> parameters)
    {
        string[] list = [.. parameters];
        return Broadcast(channel => channel.Send(command, list));
    }

    public override void Close()
    {
        TcpListener? listener = _listener;
        _listener = null;
        listener?.Stop();
        _acceptor?.Join(3000);
        _acceptor = null;
        Peer[] peers;
        lock (_peers)
        {
            peers = [.. _peers];
            _peers.Clear();
        }
        foreach (Peer peer in peers)
        {
            peer.Channel.Dispose();
        }
        SystemUpdater.Updater?.RemoveSystem(this);
        IsConnected = false;
    }

    void ISystem.Update() => DispatchPending();

    void ISystem.OnQuit() => Close();

    void ISystem.OnPause(bool status)
    {
    }

    private bool Broadcast(Func<CommunicationChannel, bool> send)
    {
        Peer[] peers;
        lock (_peers)
        {
            peers = [.. _peers];
        }
        bool any = false;
        foreach (Peer peer in peers)
        {
            any |= peer.Authenticated && send(peer.Channel);
        }
        return any;
    }

    private void Accept()
    {
        while (_listener is { } listener)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            lock (_peers)
            {
                if (_peers.Count >= MaxPeers)
                {
                    client.Close();
                    continue;
                }
            }
            AddPeer(client);
        }
    }

    private void AddPeer(TcpClient client)
    {
        var peer = new Peer(new CommunicationChannel(client), string.IsNullOrEmpty(RemoteSettings.AccessToken));
        peer.Channel.CommandReceived += (_, e) => Receive(peer, e);
        peer.Channel.ConnectionLost += (_, _) => RemovePeer(peer);
        lock (_peers)
        {
            _peers.Add(peer);
        }
        IsConnected = true;
        // A peer that connects and says nothing would hold its slot for good: its first command (the "auth"
        // one, where a token is set) must arrive within twice the frame time-out (a frame it has begun is
        // dropped by the frame time-out first).
        int deadline = 2 * RemoteSettings.FrameReadTimeoutMs;
        peer.FirstCommandDeadline = new Timer(_ =>
        {
            if (!peer.HasSpoken)
            {
                Drop(peer, "it sent no command within " + deadline + " ms of connecting");
            }
        }, null, deadline, Timeout.Infinite);
        peer.Channel.Connect();
        OnConnect(new EndpointEventArgs(peer.Channel.RemoteEndpoint));
    }

    private void Receive(Peer peer, CommandEventArgs e)
    {
        peer.HasSpoken = true;
        if (!peer.Authenticated)
        {
            if (string.Equals(e.Command, AuthCommand, StringComparison.OrdinalIgnoreCase) && TokenMatches(e.Payload))
            {
                peer.Authenticated = true;
                return;
            }
            Drop(peer, "it did not authenticate first");
            return;
        }
        if (Interlocked.Increment(ref _queued) > RemoteSettings.MaxQueuedCommands)
        {
            Interlocked.Decrement(ref _queued);
            Drop(peer, "its commands overflowed the queue of " + RemoteSettings.MaxQueuedCommands);
            return;
        }
        long bytes = PayloadBytes(e);
        if (Interlocked.Add(ref _queuedBytes, bytes) > RemoteSettings.MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -bytes);
            Interlocked.Decrement(ref _queued);
            Drop(peer, "its commands overflowed the queue of " + RemoteSettings.MaxQueuedBytes + " bytes");
            return;
        }
        _queue.Enqueue((peer.Channel, e));
    }

    private static long PayloadBytes(CommandEventArgs command) => command.Payload?.Length ?? 0;

    private static bool TokenMatches(byte[]? payload)
    {
        byte[] expected = Encoding.UTF8.GetBytes(RemoteSettings.AccessToken ?? string.Empty);
        return payload != null && CryptographicOperations.FixedTimeEquals(payload, expected);
    }

    private void Drop(Peer peer, string reason)
    {
        // A peer is dropped once: a second reason found meanwhile (its frame timed out too) is not logged.
        if (RemovePeer(peer))
        {
            Log.WarningCategory(CommunicationChannel.LogId, "Remote peer {0} dropped: {1}", peer.Channel.RemoteEndpoint ?? "?", reason);
        }
        peer.Channel.Dispose();
    }

    private bool RemovePeer(Peer peer)
    {
        bool removed;
        bool empty;
        lock (_peers)
        {
            removed = _peers.Remove(peer);
            empty = _peers.Count == 0;
        }
        if (!removed)
        {
            return false;
        }
        peer.FirstCommandDeadline?.Dispose();
        IsConnected = !empty;
        OnDisconnect(new EndpointEventArgs(peer.Channel.RemoteEndpoint));
        return true;
    }

    private sealed class Peer(CommunicationChannel channel, bool authenticated)
    {
        public CommunicationChannel Channel { get; } = channel;

        public volatile bool Authenticated = authenticated;

        public volatile bool HasSpoken;

        public Timer? FirstCommandDeadline;
    }
}
