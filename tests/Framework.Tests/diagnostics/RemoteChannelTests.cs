/*
 * Exercises the remote command channel from the bytes of a frame up to commands sent over real
 * loopback sockets. Served joins a listening endpoint to a command registry and hands out
 * connected clients. What clients send waits in the endpoint's queue until the test thread pumps
 * it with DispatchPending, and the handlers then add their results to the shared, locked Ran list.
 * The later tests send broken, unauthenticated, excessive or stalled input and check that the peer
 * is dropped while others are still served. RemoteSettings holds static limits, so a test sets the
 * ones it needs before its endpoint starts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework;
using Framework.Diagnostics;
using Tessaro.Framework.Tests.runtime;
using TessaroRemote;
using TessaroRemote.Commands;

namespace Tessaro.Framework.Tests.diagnostics;

public sealed class RemoteChannelTests : IDisposable
{
    private readonly RuntimeScope _runtime = new();

    public RemoteChannelTests()
    {
        // The endpoint refuses to start while this is off, so the tests that connect depend on it.
        DeveloperTools.Enabled = true;
        // A frame cut short is given up quickly here.
        RemoteSettings.FrameReadTimeoutMs = 300;
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Turns spaced byte pairs into bytes, so "02 68" gives 0x02 and 0x68; empty text gives an
    /// empty array.
    /// </summary>
    private static byte[] Hex(string hex) => hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", string.Empty));

    /// <summary>
    /// Builds the bytes of one frame in memory. The inner using disposes the writer, and so flushes
    /// it, before the buffer is copied; leaveOpen keeps the buffer usable after that.
    /// </summary>
    private static byte[] Frame(string command, byte[] payload)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            CommandFrame.Write(writer, command, payload);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Polls on the calling thread about every 5 ms and fails the test after 10 seconds. Since the
    /// condition runs on this thread, callers can pump the endpoint's queue inside it. A condition
    /// that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The length is written seven bits at a time, lowest first, with the high bit set while more
    /// follow. For 200 the low seven bits are 0x48, which becomes C8 with the high bit, and the
    /// rest is 1, giving "C8 01". 127 is the largest length that fits in one byte.
    /// </summary>
    [Theory]
    [InlineData(1, "01")]
    [InlineData(127, "7F")]
    [InlineData(128, "80 01")]
    [InlineData(200, "C8 01")]
    public void A_frame_is_the_name_length_in_seven_bit_groups_the_name_and_a_little_endian_payload_length(int nameBytes, string prefix)
    {
        string name = new('n', nameBytes);
        byte[] frame = Frame(name, []);

        Assert.Equal([.. Hex(prefix), .. Encoding.UTF8.GetBytes(name), 0, 0, 0, 0], frame);
        Assert.Equal(Hex("02 68 69 00 00 00 00"), Frame("hi", []));
        // The four bytes after the name hold the payload length with the lowest byte first, so 3
        // is written as 03 00 00 00.
        Assert.Equal(Hex("02 68 69 03 00 00 00 01 02 03"), Frame("hi", [1, 2, 3]));
    }

    [Fact]
    public void Commands_are_found_by_their_lower_cased_name_in_three_payload_forms()
    {
        using var commands = new CommandManager();
        var seen = new List<string>();
        var invalid = new List<string>();
        commands.InvalidCommandReceived += (_, e) => invalid.Add(e.Command);
        commands.RegisterCommand("Ping", (StringCommandHandler)(text => seen.Add("ping " + text)));
        commands.RegisterCommand("Raw", (RawCommandHandler)(data => seen.Add("raw " + (data == null ? "none" : data.Length.ToString()))));
        commands.RegisterCommand("Move", (ParameterizedCommandHandler)(parameters => seen.Add("move [" + string.Join("|", parameters) + "]")));

        commands.InvokeCommand(null, new CommandEventArgs("PING", Encoding.UTF8.GetBytes("é")));
        commands.InvokeCommand(null, new CommandEventArgs("ping", null));
        commands.InvokeCommand(null, new CommandEventArgs("raw", null));
        // The text is split at spaces and the trailing space leaves an empty last parameter, so
        // handlers of this form must expect one. An empty or a null payload gives no parameters at
        // all.
        commands.InvokeCommand(null, new CommandEventArgs("MOVE", Encoding.UTF8.GetBytes("a b ")));
        commands.InvokeCommand(null, new CommandEventArgs("move", []));
        commands.InvokeCommand(null, new CommandEventArgs("move", null));
        // No handler has this name, so the event is raised instead, carrying the name already
        // lower-cased.
        commands.InvokeCommand(null, new CommandEventArgs("Jump", null));

        Assert.Equal(["ping é", "ping ", "raw none", "move [a|b|]", "move []", "move []"], seen.Take(6));
        Assert.Equal(["jump"], invalid);
        // "ping" collides with the earlier "Ping" because names are compared in lower case. The
        // message names the type of the command being refused, the raw one, and not the string
        // command that holds the name.
        var duplicate = Assert.Throws<ArgumentException>(() => commands.RegisterCommand("ping", (RawCommandHandler)(_ => { })));
        Assert.Equal("Command TessaroRemote.Commands.RawTessaroCommand already registered", duplicate.Message);
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => commands.RegisterCommand("x", (RawCommandHandler)null!)).ParamName);
        Assert.True(commands.UnregisterCommand("PING"));
        // The first call has already removed the command, so a second removal reports false.
        Assert.False(commands.UnregisterCommand("ping"));
    }

    [Fact]
    public void The_channel_refuses_to_listen_without_the_developer_tools_and_is_offline_until_a_request_succeeds()
    {
        DeveloperTools.Enabled = false;
        using var endpoint = new LoopbackEndpoint();
        Assert.False(endpoint.Start());
        Assert.Contains(_runtime.Sink.Messages, message => message.Contains("the remote command channel was not opened", StringComparison.Ordinal));
        Assert.False(TessaroRemote.NetworkHelper.IsOnline);
        TessaroRemote.NetworkHelper.LatestRequestSucceeded = true;
        Assert.True(TessaroRemote.NetworkHelper.IsOnline);
    }

    /// <summary>A served endpoint on loopback with a registry that records what ran, and connected clients.</summary>
    private sealed class Served : IDisposable
    {
        /// <summary>
        /// Clients handed out by Client are owned here and closed in Dispose, so tests need not
        /// dispose them.
        /// </summary>
        private readonly List<CommunicationChannel> _clients = [];

        public Served()
        {
            // Links the registry to the endpoint, so that pumping the endpoint runs the registered
            // handlers. The handlers are in place before Start, so no peer can connect ahead of
            // them.
            Commands.Endpoint = Endpoint;
            Commands.RegisterCommand("echo", (StringCommandHandler)(text =>
            {
                lock (Ran)
                {
                    Ran.Add(text);
                }
            }));
            Commands.RegisterCommand("sum", (ParameterizedCommandHandler)(values =>
            {
                lock (Ran)
                {
                    // Senders put a space after each parameter, so "2 3 4 " splits into three
                    // numbers and an empty string; int.Parse would throw on the empty one.
                    Ran.Add(values.Where(v => v.Length > 0).Sum(int.Parse).ToString());
                }
            }));
            // Unknown names are recorded too, which lets a test see that a command reached the
            // registry without having a handler.
            Commands.InvalidCommandReceived += (_, e) =>
            {
                lock (Ran)
                {
                    Ran.Add("invalid " + e.Command);
                }
            };
            Assert.True(Endpoint.Start());
        }

        public LoopbackEndpoint Endpoint { get; } = new();

        public CommandManager Commands { get; } = new();

        /// <summary>
        /// Guarded by a lock on the list itself, which both the handlers and RunUntil take.
        /// </summary>
        public List<string> Ran { get; } = [];

        /// <summary>
        /// Connects to the port the endpoint reports, then wraps the connected socket in a channel,
        /// so a client speaks the same frame format as the server.
        /// </summary>
        public CommunicationChannel Client()
        {
            var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Endpoint.LocalPort);
            var channel = new CommunicationChannel(client);
            channel.Connect();
            _clients.Add(channel);
            return channel;
        }

        /// <summary>Pumps the endpoint's queue, as the main thread's frame does, until the registry has run <paramref name="count"/> commands.</summary>
        public List<string> RunUntil(int count) => RunUntil(ran => ran.Count >= count, count + " commands");

        /// <summary>Pumps the endpoint's queue until what ran satisfies <paramref name="done"/>.</summary>
        public List<string> RunUntil(Func<List<string>, bool> done, string what)
        {
            WaitFor(() =>
            {
                Endpoint.DispatchPending();
                lock (Ran)
                {
                    return done(Ran);
                }
            }, what);
            lock (Ran)
            {
                return [.. Ran];
            }
        }

        public void Dispose()
        {
            foreach (CommunicationChannel client in _clients)
            {
                client.Dispose();
            }
            Commands.Dispose();
            Endpoint.Dispose();
        }
    }

    [Fact]
    public void Commands_sent_over_loopback_run_on_the_thread_that_pumps_the_endpoint()
    {
        using var served = new Served();
        CommunicationChannel client = served.Client();
        int pumpThread = Environment.CurrentManagedThreadId;
        // -1 stands for "not run yet", as managed thread ids are positive.
        int ranOn = -1;
        served.Commands.RegisterCommand("where", (RawCommandHandler)(_ => ranOn = Environment.CurrentManagedThreadId));

        Assert.True(client.Send("ECHO", Encoding.UTF8.GetBytes("hello")));
        Assert.True(client.Send("sum", ["2", "3", "4"]));
        Assert.True(client.Send("nothing", (byte[]?)null));
        Assert.True(client.Send("where", (byte[]?)null));

        // The "where" handler adds nothing to Ran, so three entries are the echo, the sum 2 + 3 +
        // 4 = 9 and the unknown command, in the order they were sent.
        Assert.Equal(["hello", "9", "invalid nothing"], served.RunUntil(3).Take(3));
        // The right side of the condition is evaluated while ranOn is still -1, and it pumps the
        // queue, so the handler runs on this thread during the wait.
        WaitFor(() => ranOn >= 0 || served.Endpoint.DispatchPending() < 0, "the last command");
        Assert.Equal(pumpThread, ranOn);

        // The endpoint answers its peers too.
        var answers = new List<string>();
        // Subscribed before the endpoint sends, so the answer cannot be missed. The list is locked
        // because the event may be raised on another thread than the one that waits.
        client.CommandReceived += (_, e) =>
        {
            lock (answers)
            {
                answers.Add(e.Command + " " + Encoding.UTF8.GetString(e.Payload!));
            }
        };
        // A parameter list is sent with a space after each entry, so "x" arrives as "x ".
        Assert.True(served.Endpoint.Send("pong", ["x"]));
        WaitFor(() =>
        {
            lock (answers)
            {
                return answers.Count == 1;
            }
        }, "the answer");
        Assert.Equal("pong x ", answers[0]);
    }

    /// <summary>
    /// Pairs a description with the raw bytes to send. "81 02" is 1 + 2 * 128 = 257, one over a
    /// bound of 256, and "AC 02" is 44 + 2 * 128 = 300. The payload length "01 00 00 01" is read
    /// lowest byte first as 0x01000001, or 16,777,217, one more than 16 MiB. "0A 00 00 00" promises
    /// ten bytes where two follow. The frames that are cut short break no rule by their content;
    /// they fail because the rest does not arrive within the frame read timeout.
    /// </summary>
    public static TheoryData<string, string> BrokenFrames => new()
    {
        { "a name of no bytes", "00 00 00 00 00" },
        { "a name length one over the bound", "81 02" },
        { "a name length of 300", "AC 02" },
        { "a name length of int.MaxValue", "FF FF FF FF 07" },
        { "a name length past 32 bits", "FF FF FF FF 0F" },
        { "a name length of six groups", "80 80 80 80 80 01" },
        { "a name that is not UTF-8", "02 C3 28 00 00 00 00" },
        { "a lone continuation byte", "01 80 00 00 00 00" },
        { "an overlong encoding", "02 C0 AF 00 00 00 00" },
        { "an encoded surrogate", "03 ED A0 80 00 00 00 00" },
        { "the byte FF", "01 FF 00 00 00 00" },
        { "a payload length of -1", "02 68 69 FF FF FF FF" },
        { "a payload length of int.MinValue", "02 68 69 00 00 00 80" },
        { "a payload of about 2 GiB", "02 68 69 FF FF FF 7F" },
        { "a payload one byte over 16 MiB", "02 68 69 01 00 00 01" },
        { "a name cut short", "05 68 69" },
        { "a payload length cut short", "02 68 69 00 00" },
        { "a payload cut short", "02 68 69 0A 00 00 00 01 02" },
        { "a name length cut short", "80" },
        { "a good frame then a broken one", "04 65 63 68 6F 00 00 00 00 02 68 69 FF FF FF FF" },
        { "a name length then the peer leaves", "02 68" },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void A_broken_frame_drops_its_peer_and_the_endpoint_keeps_serving(string what, string hex)
    {
        using var served = new Served();
        CommunicationChannel good = served.Client();
        Assert.True(good.Send("echo", Encoding.UTF8.GetBytes("before")));
        Assert.Equal(["before"], served.RunUntil(1));
        // The good peer must be counted first, because the waits below tell the peers apart by the
        // count alone.
        WaitFor(() => served.Endpoint.PeerCount == 1, "the good peer");

        using var bad = new TcpClient();
        bad.Connect(IPAddress.Loopback, served.Endpoint.LocalPort);
        bad.GetStream().Write(Hex(hex));
        // The bad peer may be accepted and dropped between two polls, so a count of 2 might never
        // be seen; a logged drop proves just as well that it was there.
        WaitFor(() => served.Endpoint.PeerCount == 2 || served.Endpoint.PeerCount == 1 && DroppedLines() > 0, "the bad peer");
        // The server closes a dropped peer's connection: its reads end.
        bad.ReceiveTimeout = 5000;
        Assert.Equal(0, ReadUntilClosed(bad));
        WaitFor(() => served.Endpoint.PeerCount == 1, "the bad peer to be dropped (" + what + ")");
        Assert.Equal(1, DroppedLines());

        Assert.True(good.Send("echo", Encoding.UTF8.GetBytes("after")));
        CommunicationChannel later = served.Client();
        Assert.True(later.Send("sum", ["1", "1"]));
        // Waits for contents and not for a number of commands. The two senders use separate
        // connections, so their order is open, and the case with a good first frame may add an
        // empty echo of its own.
        List<string> ran = served.RunUntil(done => done.Contains("after") && done.Contains("2"), "the commands after the drop");
        // Neither a broken frame's name nor an unknown command may have reached the registry.
        Assert.DoesNotContain(ran, line => line.StartsWith("invalid", StringComparison.Ordinal) || line == "hi");
    }

    /// <summary>
    /// Counts the drops logged for loopback peers. The lines are copied to an array first, because
    /// peers are served while the test thread counts.
    /// </summary>
    private int DroppedLines() =>
        _runtime.Sink.Lines.ToArray().Count(line => line.Message.Contains("Remote peer 127.0.0.1 dropped: ", StringComparison.Ordinal));

    /// <summary>
    /// Reads and discards what the server sends until Read returns 0, which marks the end of the
    /// stream.
    /// </summary>
    private static int ReadUntilClosed(TcpClient client)
    {
        var buffer = new byte[64];
        try
        {
            while (true)
            {
                int read = client.GetStream().Read(buffer);
                if (read == 0)
                {
                    return 0;
                }
            }
        }
        catch (IOException)
        {
            // A reset by the server counts as closed too.
            return 0;
        }
    }

    [Fact]
    public void With_an_access_token_a_peer_must_authenticate_first()
    {
        // Set before the endpoint is created and started, so it applies from the first connection.
        RemoteSettings.AccessToken = "s3cret";
        using var served = new Served();
        CommunicationChannel stranger = served.Client();
        Assert.True(stranger.Send("echo", Encoding.UTF8.GetBytes("no")));
        WaitFor(() => !stranger.IsOpen, "the stranger to be dropped");

        CommunicationChannel wrong = served.Client();
        Assert.True(wrong.Send("auth", Encoding.UTF8.GetBytes("guess")));
        WaitFor(() => !wrong.IsOpen, "the wrong token to be dropped");

        CommunicationChannel friend = served.Client();
        // The upper-case name shows that this command is matched without regard to case as well.
        Assert.True(friend.Send("AUTH", Encoding.UTF8.GetBytes("s3cret")));
        Assert.True(friend.Send("echo", Encoding.UTF8.GetBytes("yes")));
        // The first entry to appear is "yes": the stranger's echo was not run, and the
        // authentication command was not passed on to the registry, where it would have been
        // recorded as invalid.
        Assert.Equal(["yes"], served.RunUntil(1));
        Assert.DoesNotContain(_runtime.Sink.Lines.ToArray(), line => line.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_peer_that_overflows_the_queue_is_dropped()
    {
        RemoteSettings.MaxQueuedCommands = 3;
        using var served = new Served();
        CommunicationChannel flood = served.Client();
        // Nothing pumps the queue during this loop, so the first three commands fill it and the
        // fourth goes over the limit.
        for (int i = 0; i < 4; i++)
        {
            flood.Send("echo", Encoding.UTF8.GetBytes(i.ToString()));
        }
        WaitFor(() => !flood.IsOpen, "the flooding peer to be dropped");

        // Dropping the peer does not discard what it had queued before; the three accepted
        // commands still run.
        Assert.Equal(["0", "1", "2"], served.RunUntil(3));
        Assert.Contains(_runtime.Sink.Lines.ToArray(), line => line.Message.Contains("overflowed the queue of 3", StringComparison.Ordinal));
        Assert.False(flood.Send("echo", Encoding.UTF8.GetBytes("late")));
    }

    [Fact]
    public void Peers_trickling_half_a_frame_are_dropped_and_a_real_peer_gets_a_slot()
    {
        // Longer than the fixture's 300 ms, so that the earliest slow peers are still connected
        // when the last slot is filled and the full count can be observed.
        RemoteSettings.FrameReadTimeoutMs = 1000;
        using var served = new Served();
        var slow = new List<TcpClient>();
        try
        {
            // Each slow peer fills a slot with half a frame and then sends a byte more now and then, never completing it.
            for (int i = 0; i < LoopbackEndpoint.MaxPeers; i++)
            {
                var peer = new TcpClient();
                peer.Connect(IPAddress.Loopback, served.Endpoint.LocalPort);
                // The frame names "echo" and announces 0x10 = 16 payload bytes but carries one.
                // The loop below adds at most six more, so the frame stays incomplete at seven.
                peer.GetStream().Write(Hex("04 65 63 68 6F 10 00 00 00 01"));
                slow.Add(peer);
            }
            WaitFor(() => served.Endpoint.PeerCount == LoopbackEndpoint.MaxPeers, "the slow peers");
            // Six rounds of 300 ms take about 1.8 seconds, well past the limit of 1000 ms. A byte
            // arrives more often than that, so the peers are dropped only if the limit covers the
            // whole frame and does not restart with each byte.
            for (int tick = 0; tick < 6 && served.Endpoint.PeerCount > 0; tick++)
            {
                foreach (TcpClient peer in slow)
                {
                    try
                    {
                        peer.GetStream().Write([0x01]);
                    }
                    catch (IOException)
                    {
                        // Dropped already.
                    }
                }
                Thread.Sleep(300);
            }
            WaitFor(() => served.Endpoint.PeerCount == 0, "the slow peers to be dropped");

            // The slots were full before, so being served now shows that dropping a peer gives its
            // slot back.
            CommunicationChannel real = served.Client();
            Assert.True(real.Send("echo", Encoding.UTF8.GetBytes("in")));
            Assert.Equal(["in"], served.RunUntil(1));
            Assert.Equal(LoopbackEndpoint.MaxPeers, DroppedLines());
        }
        finally
        {
            slow.ForEach(peer => peer.Dispose());
        }
    }

    [Fact]
    public void Peers_that_connect_and_say_nothing_are_dropped_and_a_real_peer_gets_a_slot()
    {
        RemoteSettings.FrameReadTimeoutMs = 1000;
        using var served = new Served();
        var silent = new List<TcpClient>();
        try
        {
            for (int i = 0; i < LoopbackEndpoint.MaxPeers; i++)
            {
                var peer = new TcpClient();
                peer.Connect(IPAddress.Loopback, served.Endpoint.LocalPort);
                silent.Add(peer);
            }
            // The full count must be seen first; otherwise the wait for zero could pass before any
            // peer had been accepted.
            WaitFor(() => served.Endpoint.PeerCount == LoopbackEndpoint.MaxPeers, "the silent peers");
            WaitFor(() => served.Endpoint.PeerCount == 0, "the silent peers to be dropped");

            CommunicationChannel real = served.Client();
            Assert.True(real.Send("echo", Encoding.UTF8.GetBytes("in")));
            Assert.Equal(["in"], served.RunUntil(1));
            Assert.Equal(LoopbackEndpoint.MaxPeers, DroppedLines());
            // A peer that has sent nothing is timed from its connection, and with the read timeout
            // at 1000 ms that limit is reported as 2000 ms.
            Assert.Contains(_runtime.Sink.Lines.ToArray(), line => line.Message.Contains("it sent no command within 2000 ms of connecting", StringComparison.Ordinal));
        }
        finally
        {
            silent.ForEach(peer => peer.Dispose());
        }
    }

    [Fact]
    public void Queued_commands_are_bounded_by_bytes_too()
    {
        // Three payloads of 1000 bytes fill this exactly and are accepted, so the command names do
        // not count towards it; the fourth payload goes over.
        RemoteSettings.MaxQueuedBytes = 3000;
        using var served = new Served();
        CommunicationChannel flood = served.Client();
        for (int i = 0; i < 4; i++)
        {
            flood.Send("echo", Encoding.UTF8.GetBytes(new string((char)('a' + i), 1000)));
        }
        WaitFor(() => !flood.IsOpen, "the flooding peer to be dropped");

        Assert.Equal(3, served.RunUntil(3).Count);
        Assert.Contains(_runtime.Sink.Lines.ToArray(), line => line.Message.Contains("overflowed the queue of 3000 bytes", StringComparison.Ordinal));
        // The queue was emptied by RunUntil, so a new peer's command has room again.
        CommunicationChannel next = served.Client();
        Assert.True(next.Send("echo", Encoding.UTF8.GetBytes("next")));
        Assert.Contains("next", served.RunUntil(done => done.Contains("next"), "the next peer's command"));
    }
}
