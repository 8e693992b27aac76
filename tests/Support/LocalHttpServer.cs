/*
 * Runs an HttpListener on a free loopback port and answers requests from a background loop that
 * the constructor starts. Tests register handlers with Route or RouteText, before or between
 * requests, as the route table is locked for both registration and lookup. The loop takes one
 * request at a time: it counts it, runs the handler for its path and closes the response before
 * taking the next. Dispose closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessaro.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests: routes by path to handlers that fill the response. It
/// answers 404 for any path without a handler.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Action<HttpListenerRequest, HttpListenerResponse>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LocalHttpServer()
    {
        Port = FreePort();
        BaseAddress = "http://127.0.0.1:" + Port;
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        // Started only after the listener, since the loop ends at once when IsListening is false.
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string BaseAddress { get; }

    /// <summary>
    /// A field rather than a property so that Interlocked.Increment can take it by reference.
    /// Requests answered with 404 or 500 count too.
    /// </summary>
    public int RequestCount;

    /// <summary>
    /// The path is matched exactly, by case and without the query: a request for "/a?x=1" looks up
    /// "/a". Registering a path again replaces its handler.
    /// </summary>
    public void Route(string path, Action<HttpListenerRequest, HttpListenerResponse> handler)
    {
        lock (_routes)
        {
            _routes[path] = handler;
        }
    }

    public void RouteText(string path, string body, int status = 200, string contentType = "text/plain") =>
        Route(path, (_, response) =>
        {
            response.StatusCode = status;
            response.ContentType = contentType;
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            response.OutputStream.Write(bytes);
        });

    /// <summary>A port on 127.0.0.1 that nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system assign an unused port, which can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Closing makes the pending GetContextAsync throw, which ServeAsync takes as its signal to
        // return. The wait below is bounded so that a stuck handler can't hang the test run.
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            Interlocked.Increment(ref RequestCount);
            Action<HttpListenerRequest, HttpListenerResponse>? handler;
            // The lock covers only the lookup, so a slow handler does not hold up a test that
            // registers routes.
            lock (_routes)
            {
                _routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
            }

            try
            {
                if (handler is null)
                {
                    context.Response.StatusCode = 404;
                }
                else
                {
                    handler(context.Request, context.Response);
                }
            }
            catch (Exception)
            {
                context.Response.StatusCode = 500;
            }
            finally
            {
                try
                {
                    // Closing sends the reply. It can fail when the client has gone or the
                    // listener was closed, and that must not end the loop.
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                }
            }
        }
    }
}
