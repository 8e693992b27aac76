using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessaro.Framework.Tests.assets.Patch;

/// <summary>
/// A device process is killed at random points of a content install; each restart must find one complete
/// version of the package's content, the one installed before or the new one, never a mix.
/// </summary>
public sealed class PatchKillTests
{
    private const int Files = 24;
    private const int Kills = 50;

    private static string ChildPath()
    {
        string configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../PatchChild/bin", configuration, "net10.0/Tessaro.PatchChild.dll"));
    }

    private static void Publish(PatchFixture patch, int version)
    {
        var assets = new Dictionary<string, string>();
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < Files; i++)
        {
            string path = "Levels/level" + i.ToString("00", CultureInfo.InvariantCulture) + ".txt";
            assets[path] = path;
            files[path] = Encoding.UTF8.GetBytes("version " + version.ToString(CultureInfo.InvariantCulture) + "\n" + new string((char)('a' + i), 48 * 1024));
        }

        patch.Publish("1.0.0", version, assets, files);
    }

    /// <summary>Starts the device; kills it <paramref name="killAfter"/> after it reported ready, or lets it end. The time from ready to the end.</summary>
    private static TimeSpan RunChild(PatchFixture patch, TimeSpan? killAfter)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in new[] { ChildPath(), Tessaro.Engine.AppInfo.PersistentDataPath, Tessaro.Engine.AppInfo.StreamingAssetsPath, PatchFixture.BucketHost, patch.Server.BaseAddress })
        {
            start.ArgumentList.Add(argument);
        }

        using var child = Process.Start(start)!;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null && line != "ready")
        {
        }

        var clock = Stopwatch.StartNew();
        if (killAfter is { } delay)
        {
            if (!child.WaitForExit(delay))
            {
                child.Kill(entireProcessTree: true);
            }
        }

        Assert.True(child.WaitForExit(60_000), "the device did not end");
        return clock.Elapsed;
    }

    /// <summary>The version every indexed level file of the restarted device serves; fails on a mix or a missing file.</summary>
    private static int InstalledVersion(PatchFixture patch)
    {
        patch.Restart();
        var versions = new HashSet<string>();
        for (int i = 0; i < Files; i++)
        {
            string id = "Levels/level" + i.ToString("00", CultureInfo.InvariantCulture) + ".txt";
            string? text = patch.Manager.GetRealPath(id) is { } path ? File.ReadAllText(patch.PersistentFile(path)) : null;
            versions.Add(text == null ? "none" : text[..text.IndexOf('\n')]);
            Assert.True(text == null || text.Length == text.IndexOf('\n') + 1 + 48 * 1024, "a file is incomplete");
        }

        string only = Assert.Single(versions);
        return only == "none" ? 0 : int.Parse(only["version ".Length..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Every_kill_during_an_install_leaves_the_old_content_or_the_new_one()
    {
        Assert.True(File.Exists(ChildPath()), "the device program was not built: " + ChildPath());
        using var patch = new PatchFixture();
        Publish(patch, 1);
        TimeSpan install = RunChild(patch, null);
        Assert.Equal(1, InstalledVersion(patch));

        var random = new Random(20261227);
        int installed = 1;
        var outcomes = new List<int>();
        for (int kill = 0; kill < Kills; kill++)
        {
            int published = kill + 2;
            Publish(patch, published);
            RunChild(patch, TimeSpan.FromMilliseconds(random.NextDouble() * install.TotalMilliseconds * 1.3));
            int found = InstalledVersion(patch);
            Assert.True(found == installed || found == published, $"kill {kill}: found version {found}, expected {installed} or {published}");
            outcomes.Add(found == published ? 1 : 0);
            installed = found;
            Assert.Empty(Directory.GetDirectories(patch.PersistentFile("patch/1.0.0"), "*.staging"));
        }

        // The kills landed both before and after the switch.
        Assert.Contains(0, outcomes);
        Assert.Contains(1, outcomes);
    }
}
