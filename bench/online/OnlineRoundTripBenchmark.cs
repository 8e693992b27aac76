using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Framework.Online;
using Tessaro.Engine;

namespace Tessaro.Bench.Online;

/// <summary>
/// One request of the framework's request engine (headers, the engine's web request, the reply) to the
/// local back end on loopback, run as a separate process so that only the client's allocations count.
/// "dotnet run -c Release --project bench -- --filter *OnlineRoundTrip* --job short".
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class OnlineRoundTripBenchmark
{
    private Process? _server;
    private string _folder = string.Empty;
    private RequestParams _time = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tessaro-roundtrip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        int port = FreePort();
        string backend = typeof(Tessaro.Backend.Backend).Assembly.Location;
        _server = Process.Start(new ProcessStartInfo("dotnet", [backend, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(_folder, "db")])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _server.StandardOutput.ReadLine();

        EngineLoop.Reset();
        OnlineCore.ResetForTests();
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = "bench";
        var core = new SceneObject("Online").AddComponent<OnlineCore>();
        core.ProfileId = "p";
        core.AuthToken = "t";
        WebRequest.HostOverrides[OnlineCore.MetaApiHost] = "http://127.0.0.1:" + port;
        _time = new RequestParams { Url = ServiceComponent<CloudFunctionService>.MakeGameApiUrl("time", string.Empty) };
        if (RoundTrip() != 200)
        {
            throw new InvalidOperationException("The back end did not answer.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Kill();
        _server?.WaitForExit();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public long RoundTrip()
    {
        ServiceComponent<CloudFunctionService>.FireRequest(_time, out WebRequest? request);
        var spin = default(SpinWait);
        while (!request!.IsDone)
        {
            spin.SpinOnce();
        }

        long code = request.ResponseCode;
        request.Dispose();
        return code;
    }

    /// <summary>A loopback port that was free a moment ago (for a server started as a child process).</summary>
    internal static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
