/*
 * Drives the engine's web requests against a loopback listener whose behaviour is scripted per
 * scenario. Prepare builds the request and, when the scenario needs a live peer, calls Serve,
 * which accepts connections on a background task and hands each to Answer; that waits for the end
 * of the request head before running the scenario's reply. Meanwhile the test thread steps the
 * headless host until the operation is done. The listener, the stop token and the locked socket
 * list are shared by both sides.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

/// <summary>
/// Failing transports against a raw loopback socket: every failure ends the request with status 0 and an
/// error text, the request leaves the in-flight list, and later frames run.
/// </summary>
public sealed class WebRequestFailureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so Address has a real port to read only after the
    /// constructor has started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();

    public WebRequestFailureTests() => _listener.Start();

    private string Address => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/x";

    public void Dispose()
    {
        // Cancelling comes first, so pending accepts and reads are told to stop before their
        // sockets are closed under them.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (TcpClient client in _held)
            {
                client.Dispose();
            }
        }

        _host.Dispose();
    }

    public static TheoryData<string> Failures => new() { "refuse", "reset", "stall", "truncated", "empty method", "bad header", "abort" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transport_ends_the_request_without_throwing_into_the_frame(string failure)
    {
        WebRequest request = Prepare(failure);
        WebRequestOperation operation = request.Send();
        // The abort follows Send directly, before the host has stepped a single frame.
        if (failure == "abort")
        {
            request.Abort();
        }

        Assert.True(_host.StepUntil(() => operation.IsDone), "the request never finished");

        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, WebRequest.InFlightCount);
        _host.StepFrames(3);
    }

    [Fact]
    public void A_request_with_an_empty_method_lets_every_later_frame_run()
    {
        int frames = 0;
        var counter = new SceneObject("counter").AddComponent<FrameCounter>();
        counter.OnUpdate = () => frames++;
        new WebRequest("http://127.0.0.1:9/", "").Send();

        // Each pass steps one frame and sleeps a millisecond so background work can progress. A
        // single frame that skipped the counter's update would leave 29 instead of 30.
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(30, frames);
        Assert.Equal(0, WebRequest.InFlightCount);
    }

    private WebRequest Prepare(string failure)
    {
        switch (failure)
        {
            case "refuse":
                return WebRequest.Get("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/x");
            case "reset":
                Serve(client =>
                {
                    // Lingering for zero seconds makes Close reset the connection instead of
                    // shutting it down in order, so the client sees a broken connection, not an
                    // end of stream.
                    client.LingerState = new LingerOption(true, 0);
                    client.Close();
                });
                return WebRequest.Get(Address);
            case "stall":
                // The empty reply leaves the socket open and silent, so only the request's own
                // timeout can end it.
                Serve(_ => { });
                return new WebRequest(Address) { Timeout = 1 };
            case "truncated":
                Serve(client =>
                {
                    // The head promises 1000 body bytes but only 13 follow. The test still expects
                    // status 0, so the 200 already sent must not be reported.
                    byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nonly a little");
                    client.GetStream().Write(head);
                    client.Close();
                });
                return WebRequest.Get(Address);
            case "empty method":
                // Serve is not called, so no reply can come and the failure has to arise on the
                // request's side.
                return new WebRequest(Address, "");
            case "bad header":
                WebRequest bad = WebRequest.Post(Address, new byte[1], "not a / content type;;");
                return bad;
            case "abort":
                Serve(_ => { });
                return WebRequest.Get(Address);
            default:
                throw new ArgumentOutOfRangeException(nameof(failure));
        }
    }

    // Accepts connections (the client may retry a reset one), reads each request head, then hands the
    // socket to the scenario. Sockets the scenario leaves open stay held until the test ends.
    private void Serve(Action<TcpClient> reply)
    {
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held)
                {
                    _held.Add(client);
                }

                _ = Task.Run(() => Answer(client, reply));
            }
        });
    }

    private async Task Answer(TcpClient client, Action<TcpClient> reply)
    {
        try
        {
            var buffer = new byte[4096];
            var seen = new StringBuilder();
            // The head may arrive split over several reads, so all the text gathered so far is
            // searched for the blank line that ends it.
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                int read = await client.GetStream().ReadAsync(buffer, _stop.Token);
                // Zero bytes mean the client closed its side before finishing the head, so the
                // scenario's reply is skipped.
                if (read == 0)
                {
                    return;
                }

                seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }

            reply(client);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up first.
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
