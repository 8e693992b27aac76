using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Framework;
using TessaroRemote;
using TessaroRemote.Commands;

namespace Tessaro.Bench.Diagnostics;

/// <summary>
/// Commands per second over loopback: a client channel sends 10,000 commands with a 16-byte payload and
/// the endpoint's queue is pumped, as the main thread's frame does, until the registry has run them all.
/// The queue bound is raised for the run so that the burst is not taken for a flood.
/// </summary>
[MemoryDiagnoser]
public class RemoteChannelBenchmark
{
    private const int Commands = 10_000;
    private static readonly byte[] Payload = new byte[16];

    private LoopbackEndpoint _endpoint = null!;
    private CommandManager _commands = null!;
    private CommunicationChannel _client = null!;
    private int _ran;

    [GlobalSetup]
    public void Setup()
    {
        Framework.Diagnostics.DeveloperTools.Enabled = true;
        RemoteSettings.MaxQueuedCommands = Commands * 2;
        _endpoint = new LoopbackEndpoint();
        _commands = new CommandManager { Endpoint = _endpoint };
        _commands.RegisterCommand("tick", (RawCommandHandler)(_ => _ran++));
        if (!_endpoint.Start())
        {
            throw new InvalidOperationException("the endpoint did not start");
        }
        var client = new TcpClient { NoDelay = true };
        client.Connect(IPAddress.Loopback, _endpoint.LocalPort);
        _client = new CommunicationChannel(client);
        _client.Connect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _commands.Dispose();
        _endpoint.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Commands)]
    public int SendAndRun()
    {
        _ran = 0;
        for (int i = 0; i < Commands; i++)
        {
            _client.Send("tick", Payload);
        }
        while (_ran < Commands)
        {
            if (_endpoint.DispatchPending() == 0)
            {
                Thread.Yield();
            }
        }
        return _ran;
    }
}
