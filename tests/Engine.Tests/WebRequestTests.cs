/*
 * Checks what a web request reports once it has finished: result, status code, error text, body,
 * headers and final address. Most tests register a route on the local HTTP server, then pass a
 * request to Run, which sends it and steps the headless host until the operation is done; the
 * request's properties are read after that. xUnit builds a new instance for each test case, so
 * server and host are not carried over between cases.
 */
using System.Text;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Returns the same request it was given, now finished, so a test can build, run and keep it in
    /// one expression. A request that does not finish fails here, before any property is checked.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        WebRequestOperation operation = request.Send();
        Assert.True(_host.StepUntil(() => operation.IsDone), "the request never finished");
        return request;
    }

    [Fact]
    public void An_OK_reply_carries_its_body_headers_and_code()
    {
        // The handler echoes the method, the custom header and the body, so the single text "POST
        // sample hello" proves that all three arrived.
        _server.Route("/echo", (request, response) =>
        {
            using var reader = new StreamReader(request.InputStream);
            string body = request.HttpMethod + " " + request.Headers["X-Game"] + " " + reader.ReadToEnd();
            response.AddHeader("X-Reply", "yes");
            response.OutputStream.Write(Encoding.UTF8.GetBytes(body));
        });
        var request = WebRequest.Post(_server.BaseAddress + "/echo", Encoding.UTF8.GetBytes("hello"), "text/plain");
        request.SetRequestHeader("X-Game", "sample");

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("POST sample hello", request.DownloadedText);
        // The server sent "X-Reply" and the lookup uses lower case, so header names must match
        // regardless of case.
        Assert.Equal("yes", request.GetResponseHeader("x-reply"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// The rows cover CR LF, a lone LF, a lone CR and a NUL in the value, and a line break in the
    /// name. Written out unchanged, "abc\r\nX-Injected: 1" would end the header after "abc" and
    /// begin a second one.
    /// </summary>
    [Theory]
    [InlineData("X-TS-ProfileId", "abc\r\nX-Injected: 1")]
    [InlineData("X-TS-ProfileId", "abc\nX-Injected: 1")]
    [InlineData("X-TS-ProfileId", "abc\rX-Injected: 1")]
    [InlineData("X-TS-ProfileId", "abc\0")]
    [InlineData("X-Injected: 1\r\nX-Name", "abc")]
    public void A_header_that_would_break_into_the_request_fails_the_request_and_sends_nothing(string name, string value)
    {
        int calls = 0;
        _server.Route("/headers", (request, response) =>
        {
            Interlocked.Increment(ref calls);
            response.OutputStream.Write(Encoding.UTF8.GetBytes(request.Headers["X-Injected"] ?? "none"));
        });
        var request = WebRequest.Get(_server.BaseAddress + "/headers");
        request.SetRequestHeader(name, value);

        Run(request);

        // A request rejected before sending is also a ProtocolError, so that result alone does not
        // mean a server replied.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("Invalid request header", request.Error);
        // Zero calls shows that the whole request was held back, not merely that the extra header
        // was dropped.
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_not_found_reply_is_a_protocol_error()
    {
        // No route is registered for this path. Because a reply does arrive, its code is kept and
        // its status line becomes the error text, unlike a refused connection, which reports 0.
        var request = Run(WebRequest.Get(_server.BaseAddress + "/missing"));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_and_never_throws()
    {
        var request = Run(WebRequest.Get("http://127.0.0.1:" + LocalHttpServer.FreePort() + "/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
        // The failure may be told only through the request; an exception in the host's log would
        // fail the test.
        Assert.Empty(_host.Logs.Exceptions);
    }

    [Fact]
    public void A_redirect_is_followed_and_the_final_address_reported()
    {
        _server.Route("/old", (_, response) => response.Redirect(_server.BaseAddress + "/new"));
        _server.RouteText("/new", "moved here");

        var request = Run(WebRequest.Get(_server.BaseAddress + "/old"));

        Assert.Equal("moved here", request.DownloadedText);
        Assert.Equal(_server.BaseAddress + "/new", request.FinalUrl);
    }

    [Fact]
    public void A_host_override_sends_the_request_to_the_local_server()
    {
        _server.RouteText("/api/ping", "pong");
        // The override replaces scheme and host together and keeps the path, so the https address
        // ends up at "/api/ping" on the local server.
        WebRequest.HostOverrides["backend.example"] = _server.BaseAddress;

        var request = Run(WebRequest.Get("https://backend.example/api/ping"));

        Assert.Equal("pong", request.DownloadedText);
    }

    [Fact]
    public void File_addresses_are_read()
    {
        string path = Path.Combine(_host.Folder, "data.txt");
        File.WriteAllText(path, "local");

        // Uri turns the path into a file address. A file that does not exist is reported as a
        // ConnectionError, like an unreachable host.
        var found = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        var missing = Run(WebRequest.Get(new Uri(path + ".none").AbsoluteUri));

        Assert.Equal("local", found.DownloadedText);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.StartsWith("Cannot open file", missing.Error);
    }

    [Fact]
    public void A_routine_can_wait_for_the_reply_and_completed_runs_on_the_main_thread()
    {
        _server.RouteText("/slow", "done");
        var request = WebRequest.Get(_server.BaseAddress + "/slow");
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 can mean that the handler has not run yet.
        int completedOn = -1;
        WebRequestOperation operation = request.Send();
        // Subscribing after Send is still in time, because Completed is expected on this thread,
        // which does not step the host until the next statement.
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.True(_host.StepUntil(() => completedOn != -1));
        Assert.Equal(mainThread, completedOn);
    }
}
