/*
 * Runs the download queue against a loopback HTTP server and checks outputs, errors, retries,
 * cancelling and limits. Most tests go through Run, which queues a request, steps the host until
 * the finish callback has fired and leaves one summary string in _finished. Routes and the
 * manager's settings must be in place before the download is queued. The result object is reset
 * after its callback, so whatever a test needs from it is copied out inside the callback.
 */
using System.Net;
using System.Text;
using Framework.Download;
using Tessaro.Framework.Tests.runtime.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets.Download;

public sealed class DownloadManagerTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();
    private readonly LocalHttpServer _server = new();
    private readonly DownloadManager _downloads = new();
    /// <summary>
    /// One string per finished request, with its files in request order: "ok" or "error:" plus the
    /// message, joined by commas.
    /// </summary>
    private readonly List<string> _finished = new();

    public DownloadManagerTests()
    {
        _server.RouteText("/a.txt", "alpha");
        _server.RouteText("/b.txt", "bravo");
        _server.RouteText("/c.txt", "charlie");
        // The 404 carries a body, so a downloader that ignored the status would save this page as
        // the file.
        _server.RouteText("/missing.txt", "not found page", status: 404);
    }

    public void Dispose()
    {
        _server.Dispose();
        _runtime.Dispose();
    }

    private string Url(string path) => _server.BaseAddress + path;

    /// <summary>
    /// Nothing here creates the "out" folder, so the downloader has to make missing directories
    /// itself, such as out/deep for "deep/a.txt".
    /// </summary>
    private string Output(string name) => Path.Combine(_runtime.Host.Folder, "out", name);

    /// <summary>Downloads and waits for the end; the finish callback records what the result says before it is reset.</summary>
    private void Run(IList<string?> urls, IList<string?>? outputs = null, Action<DownloadResult>? inspect = null)
    {
        bool done = false;
        _downloads.Download(urls, outputs, new DownloadParameters(null, result =>
        {
            inspect?.Invoke(result);
            _finished.Add(string.Join(",", result.FileResults.Select(file => file.HasError ? "error:" + file.Error : "ok")));
            // Set last, so that the wait in Run cannot end before the summary is recorded.
            done = true;
        }));
        Assert.True(_runtime.Host.StepUntil(() => done, 10));
    }

    [Fact]
    public void Files_go_to_their_outputs_or_stay_in_memory_and_failures_do_not_stop_the_request()
    {
        string? content = null;
        string? error = null;
        bool all = false;
        // Four addresses meet two outputs: the empty address fails by itself, and the fourth file,
        // having no output, ends up in Content.
        Run([Url("/a.txt"), Url("/missing.txt"), "", Url("/c.txt")], [Output("deep/a.txt"), Output("missing.txt")], result =>
        {
            content = Encoding.UTF8.GetString(result.FileResults[3].Content!);
            error = result.Error;
            all = result.AllFilesDownloaded;
        });

        Assert.Equal(["ok,error:HTTP 404,error:Url cannot be null or empty,ok"], _finished);
        Assert.Equal("alpha", File.ReadAllText(Output("deep/a.txt")));
        Assert.False(File.Exists(Output("missing.txt")));
        Assert.False(File.Exists(Output("missing.txt") + ".part"));
        Assert.Equal("charlie", content);
        // The request reports the first file error, HTTP 404, and not the later one about the
        // empty address.
        Assert.Equal("HTTP 404", error);
        // True in spite of two failed files: the flag says that the request got through its whole
        // list, not that each file succeeded.
        Assert.True(all);
    }

    [Fact]
    public void Cancel_lets_the_file_in_flight_finish_and_starts_no_later_file()
    {
        (int Downloaded, bool Canceled, bool All, bool Success) seen = default;
        var request = _downloads.Download([Url("/a.txt"), Url("/b.txt"), Url("/c.txt")], null, new DownloadParameters(null, result =>
            seen = (result.FileDownloaded, result.Canceled, result.AllFilesDownloaded, result.Success)));
        // The handler is attached after Download has returned, which works only because no file
        // finishes inside that call. It cancels as a.txt ends, so a.txt still counts as downloaded
        // and b.txt and c.txt are not started.
        request.FileDownloadFinished += file =>
        {
            if (file.Url.EndsWith("/a.txt", StringComparison.Ordinal))
            {
                _downloads.Cancel();
            }
        };
        _runtime.Host.StepUntil(() => _downloads.CurrentDownload == null, 10);

        Assert.Equal((1, true, false, false), seen);
    }

    [Fact]
    public void A_request_without_files_ends_inside_the_call_and_the_next_request_still_runs()
    {
        var calls = new List<string>();
        // With nothing to wait for, both callbacks run before Download returns, and the request
        // counts as a success. The Run below shows that the queue is not left blocked.
        _downloads.Download(new List<FileRequest>(), new DownloadParameters(r => calls.Add("started"), r => calls.Add("finished " + r.Success)));
        Assert.Equal(["started", "finished True"], calls);
        Assert.Null(_downloads.CurrentDownload);

        Run([Url("/b.txt")]);
        Assert.Equal(["ok"], _finished);
    }

    [Fact]
    public void Five_colliding_tokens_queue_nothing()
    {
        var fixedGuid = Guid.NewGuid();
        // With a fixed generator, the second request draws the token that the first already holds
        // on each attempt, until the manager gives up and throws.
        _downloads.NewGuid = () => fixedGuid;
        _server.Route("/slow.txt", (_, response) =>
        {
            // The delay keeps the first request, and so its token, in the queue while the second
            // is being added.
            Thread.Sleep(200);
            response.OutputStream.Write("slow"u8);
        });
        _downloads.Download(Url("/slow.txt"), null, default);

        var error = Assert.Throws<InvalidOperationException>(() => _downloads.Download(Url("/a.txt"), null, default));

        Assert.Equal("Failed to generate a unique GUID", error.Message);
        // The first request still sits at index 0, so the failed call has not disturbed the queue.
        Assert.Equal(0, _downloads.GetIndexByToken(fixedGuid.ToString()));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        _downloads.Download(Url("/a.txt"), null, new DownloadParameters(null, _ => throw new InvalidOperationException("handler bug")));
        Run([Url("/b.txt")]);

        Assert.Equal(["ok"], _finished);
        Assert.Contains(_runtime.Lines, line => line.Contains("handler bug", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number is how many of the first calls to the server fail, and the last value is how the
    /// summary must begin.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        // A server error the first two times: the third try succeeds.
        { "flaky", 2, "ok" },
        // Always a server error: a clear failure after the retries.
        { "broken", 5, "error:HTTP 500" },
        // A body cut short of its announced length, every time.
        { "truncated", 5, "error:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Transient_faults_are_retried_and_lasting_ones_fail_clearly_without_a_file(string fault, int failures, string outcome)
    {
        _downloads.RetryCount = 2;
        int calls = 0;
        _server.Route("/fault.bin", (_, response) =>
        {
            // Counted with Interlocked because the handler may run on another thread than the
            // test.
            if (Interlocked.Increment(ref calls) > failures)
            {
                response.OutputStream.Write("whole"u8);
                return;
            }

            switch (fault)
            {
                case "truncated":
                    // Announces 1000 bytes, sends 10 and drops the connection, so the client can
                    // see that the body is incomplete.
                    response.ContentLength64 = 1000;
                    response.OutputStream.Write(new byte[10]);
                    response.Abort();
                    break;
                default:
                    response.StatusCode = 500;
                    break;
            }
        });

        Run([Url("/fault.bin")], [Output("fault.bin")]);

        // Only the beginning is compared, since the truncated case fixes no error text beyond
        // "error:".
        Assert.StartsWith(outcome, Assert.Single(_finished));
        Assert.Equal(outcome == "ok", File.Exists(Output("fault.bin")));
        Assert.False(File.Exists(Output("fault.bin") + ".part"));
        // Two retries allow three tries at most. "flaky" fails twice and succeeds on the third,
        // min(2 + 1, 3) = 3; the lasting faults give min(5 + 1, 3) = 3.
        Assert.Equal(Math.Min(failures + 1, 3), calls);
    }

    [Fact]
    public void A_reply_held_in_memory_is_bounded_and_a_file_on_disk_is_not()
    {
        _server.Route("/big.bin", (_, response) => response.OutputStream.Write(new byte[64 * 1024]));
        // The 65,536-byte reply is far over this limit, yet only the copy without an output is
        // refused; the one written to disk arrives whole.
        _downloads.MaxContentBytes = 1024;

        Run([Url("/big.bin"), Url("/big.bin")], [null, Output("big.bin")]);

        Assert.Equal(["error:Reply too large,ok"], _finished);
        Assert.Equal(64 * 1024, new FileInfo(Output("big.bin")).Length);
    }

    [Fact]
    public void A_host_that_refuses_the_connection_fails_the_file_after_the_retries()
    {
        _downloads.RetryCount = 2;
        string refused = "http://127.0.0.1:" + LocalHttpServer.FreePort() + "/a.txt";

        Run([refused], [Output("refused.txt")]);

        Assert.Equal(["error:Cannot connect to destination host"], _finished);
        Assert.False(File.Exists(Output("refused.txt")));
    }

    [Fact]
    public void A_redirect_to_another_host_is_refused_when_the_queue_keeps_to_its_host()
    {
        using var other = new LocalHttpServer();
        other.RouteText("/elsewhere.txt", "elsewhere");
        _server.Route("/moved.txt", (_, response) => response.Redirect(other.BaseAddress + "/elsewhere.txt"));
        _server.Route("/local.txt", (_, response) => response.Redirect("/a.txt"));
        _downloads.SameHostRedirectsOnly = true;

        Run([Url("/moved.txt"), Url("/local.txt")]);

        // The redirect within the server is followed. The other one is refused before any request
        // goes out, as the second server's count of 0 shows.
        Assert.Equal(["error:Redirect refused,ok"], _finished);
        Assert.Equal(0, other.RequestCount);
    }
}
