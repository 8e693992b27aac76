/*
 * Times a complete patch installation against a plain copy of the same files. Setup writes random
 * files, their manifest, a version record and the patch configuration under a temporary folder,
 * then starts an HTTP listener in this process that serves the bucket part of it. Before an
 * install iteration the persistent data is deleted and the managers are created again; before a
 * copy iteration the target folder is removed. The install advances only while the benchmark steps
 * the engine loop. Cleanup reports peak memory, closes the listener and deletes the folder.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework.AssetManagement;
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Data.Serialization;
using Tessaro.Engine;

namespace Tessaro.Bench.Assets;

/// <summary>
/// Installing a 50 MB patch of 500 files from a loopback server (version record, manifest, every file
/// downloaded, verified against its hash and switched in) against copying the same 500 files from one
/// folder to another. The memory diagnoser's "Allocated" column counts the loopback server's allocations
/// too (it runs in this process); the peak working set of the install is printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
public class PatchInstallBenchmark
{
    private const int FileCount = 500;
    /// <summary>
    /// 500 files of 102,400 bytes make 51,200,000 bytes, which the closing message shows as 48 MB
    /// because it divides by 1024 * 1024 in integers.
    /// </summary>
    private const int FileBytes = 100 * 1024;
    private const string Host = "bucket.bench";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-bench-patch-" + Environment.ProcessId);
    private HttpListener? _listener;
    private string _source = "";
    private string _copyTarget = "";
    private PatchManager? _manager;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        _source = Path.Combine(_root, "bucket", "game", "Android", "1.0.0");
        Directory.CreateDirectory(Path.Combine(_source, "Files"));
        var assets = new Dictionary<string, string>();
        var hashes = new Dictionary<string, string>();
        var random = new Random(7);
        for (int i = 0; i < FileCount; i++)
        {
            string path = "Files/f" + i + ".bin";
            byte[] bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(_source, path), bytes);
            assets[path] = path;
            // The hash covers exactly the bytes written above, as lowercase hexadecimal SHA-256;
            // changing one without the other would make the install's verification fail.
            hashes[path] = Convert.ToHexStringLower(SHA256.HashData(bytes));
        }

        File.WriteAllText(Path.Combine(_source, "manifest_1.patch"), JsonSerializer.Serialize(new { Version = 1, Assets = assets, Hashes = hashes }));
        string versions = Path.Combine(_root, "bucket", "game", "patch", "versions", PatchVersionProvider.versionCategory, "Android");
        Directory.CreateDirectory(versions);
        // The record named 1.0.0 holds 1, the same number as in the name manifest_1.patch and in
        // the manifest's Version field; the three have to change together.
        File.WriteAllText(Path.Combine(versions, "1.0.0"), "1");

        int port = FreePort();
        _listener = new HttpListener();
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        // The accept loop runs in the background until Cleanup closes the listener, so its task is
        // not awaited.
        _ = Task.Run(Serve);
        // Requests for the bench host are sent to the loopback listener instead. The patch.config
        // written below names the same host, and the redirection works only while the two agree.
        Tessaro.Engine.WebRequest.HostOverrides[Host] = "http://127.0.0.1:" + port;
        AppInfo.StreamingAssetsPath = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(AppInfo.StreamingAssetsPath, "Config"));
        File.WriteAllText(Path.Combine(AppInfo.StreamingAssetsPath, "Config", "patch.config"),
            "{ \"IsEnabled\": true, \"Bucket\": \"game\", \"Host\": \"" + Host + "\" }");
        _copyTarget = Path.Combine(_root, "copy");
    }

    /// <summary>
    /// Runs before each install iteration, outside the measured time, so that files from the
    /// previous install cannot shorten the next one.
    /// </summary>
    [IterationSetup(Target = nameof(InstallPatch))]
    public void FreshDevice()
    {
        AppInfo.PersistentDataPath = Path.Combine(_root, "persistent");
        if (Directory.Exists(AppInfo.PersistentDataPath))
        {
            Directory.Delete(AppInfo.PersistentDataPath, recursive: true);
        }

        SystemUpdaterComponent.ResetForTests();
        SystemUpdater.Initialize(new SceneObject("Main"));
        AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]);
        PatchManager.Release();
        PatchVersionProvider.Source = null;
        PatchManager.IndexCodec = new AssetsIndexCodec();
        _manager = PatchManager.Instantiate();
        _manager.Init(AppInfo.Version, null, new HashSet<string>());
    }

    /// <summary>
    /// File.Copy is called without overwriting and throws when the target exists, so the previous
    /// iteration's copy has to be gone.
    /// </summary>
    [IterationSetup(Target = nameof(CopyFiles))]
    public void EmptyTarget()
    {
        if (Directory.Exists(_copyTarget))
        {
            Directory.Delete(_copyTarget, recursive: true);
        }
    }

    [Benchmark]
    public int InstallPatch()
    {
        _manager!.BeginUpdate();
        // This thread plays the part of the main loop: it steps frames back to back, each told
        // that 1/60 s has passed, until the manager clears IsPatching.
        while (_manager.IsPatching)
        {
            EngineLoop.Step(1f / 60f);
        }

        // The peak is the process's high mark since it started, so it also covers setup and the
        // loopback server.
        _peakWorkingSet = Math.Max(_peakWorkingSet, System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64);
        return _manager.GetPackageVersion("1.0.0");
    }

    private long _peakWorkingSet;

    [Benchmark(Baseline = true)]
    public int CopyFiles()
    {
        string from = Path.Combine(_source, "Files");
        string to = Path.Combine(_copyTarget, "Files");
        Directory.CreateDirectory(to);
        int copied = 0;
        foreach (string file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            copied++;
        }

        return copied;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The value is still 0 when no install ran in this process, and then there is nothing to
        // report.
        if (_peakWorkingSet > 0)
        {
            Console.WriteLine("// Peak working set of the install process: " + (_peakWorkingSet / (1024 * 1024)) + " MB for a "
                + (FileCount * (long)FileBytes / (1024 * 1024)) + " MB patch");
        }

        // Closing makes the pending GetContextAsync throw, which is how Serve ends.
        _listener?.Close();
        Directory.Delete(_root, recursive: true);
    }

    private async Task Serve()
    {
        while (_listener!.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            // Each request is answered in its own task, so the loop can accept the next one while
            // a file is still being sent.
            _ = Task.Run(async () =>
            {
                string file = Path.Combine(_root, "bucket", context.Request.Url!.AbsolutePath.TrimStart('/'));
                if (File.Exists(file))
                {
                    await using var stream = File.OpenRead(file);
                    context.Response.ContentLength64 = stream.Length;
                    await stream.CopyToAsync(context.Response.OutputStream).ConfigureAwait(false);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }

                context.Response.Close();
            });
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The probe is stopped before returning because
        // the listener's prefix needs a definite number and must be able to bind it.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
