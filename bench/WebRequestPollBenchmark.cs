/*
 * Measures an engine frame while 20 requests are in flight. Setup starts a local listener, sends
 * the requests and accepts their connections without replying, then steps three frames. Cleanup
 * disposes the requests, the accepted sockets and the listener.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;
using WebRequest = Tessaro.Engine.WebRequest;

namespace Tessaro.Bench;

/// <summary>One headless frame while 20 web requests wait on a loopback server that never answers.</summary>
[MemoryDiagnoser]
public class WebRequestPollBenchmark
{
    private readonly List<WebRequest> _requests = new();
    /// <summary>
    /// Holds the server ends so that they stay referenced and open until Cleanup.
    /// </summary>
    private readonly List<Socket> _accepted = new();
    private TcpListener? _listener;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        // Port 0 lets the system pick a free port, which is read back after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(64);
        string address = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
        for (int i = 0; i < 20; i++)
        {
            var request = WebRequest.Get(address + i);
            request.Send();
            _requests.Add(request);
        }

        // Hold every connection open without replying, so the requests stay in flight.
        for (int i = 0; i < 20; i++)
        {
            // Blocks until a connection arrives, so Setup goes on only once 20 have been made.
            _accepted.Add(_listener.AcceptSocket());
        }

        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (WebRequest request in _requests)
        {
            request.Dispose();
        }

        foreach (Socket socket in _accepted)
        {
            socket.Dispose();
        }

        _listener?.Stop();
        EngineLoop.Reset();
    }

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
