using System.Diagnostics;
using Framework.SaveManagement;
using Tessaro.Engine;
using Xunit.Abstractions;

namespace Tessaro.Framework.Tests.save;

/// <summary>Runs only when the named environment variable is set; otherwise shown as skipped.</summary>
public sealed class EnvironmentFactAttribute : FactAttribute
{
    public EnvironmentFactAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable)))
        {
            Skip = "Set " + variable + " to run this long check.";
        }
    }
}

/// <summary>
/// A writer process (<see cref="SaveWriter"/>) loads a storage, saves it again and again, and now and then
/// damages its main file and loads it again, so that it is caught by a kill while loading, restoring or
/// saving. After every kill the storage must load whole: never empty, never unreadable, all of one save,
/// and no older than the last save that completed (one save older only after a deliberate damage, when the
/// newest backup answers). The short form runs with every test run; the long form (200 kills, a few
/// minutes) runs with TESSARO_SAVE_RELIABILITY=1.
/// </summary>
public class SaveReliabilityTests(ITestOutputHelper output)
{
    private const string LongVariable = "TESSARO_SAVE_RELIABILITY";

    [Fact]
    public void A_writer_killed_twenty_times_at_random_points_always_leaves_a_loadable_save() => KillRun(20, seed: 5);

    [EnvironmentFact(LongVariable)]
    public void A_writer_killed_at_random_points_always_leaves_a_loadable_save() => KillRun(200, seed: 11);

    private void KillRun(int kills, int seed)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessaro-reliability", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string progressFile = Path.Combine(folder, SaveWriter.ProgressFile);
        var random = new Random(seed);
        var phases = new Dictionary<string, int>();
        int restores = 0;
        try
        {
            for (int kill = 0; kill < kills; kill++)
            {
                SaveWriter.WriterProgress before = SaveWriter.ReadProgress(progressFile);
                using Process child = StartWriter(folder, random.Next());
                var clock = Stopwatch.StartNew();
                // Half the kills fall into the writer's first load (and the restore it may run), the others
                // into its loop of saves, damages and loads, once it has completed a save of its own.
                bool early = random.Next(2) == 0;
                while (!AtWork(SaveWriter.ReadProgress(progressFile), before, early) && clock.Elapsed < TimeSpan.FromSeconds(30) && !child.HasExited)
                {
                    Thread.Sleep(2);
                }
                if (child.HasExited)
                {
                    Assert.Fail("the writer ended by itself: " + child.StandardError.ReadToEnd());
                }
                Thread.Sleep(random.Next(0, early ? 60 : 150));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();

                SaveWriter.WriterProgress progress = SaveWriter.ReadProgress(progressFile);
                phases[progress.LastPhase] = phases.GetValueOrDefault(progress.LastPhase) + 1;
                (int level, bool restored) = LoadLevel(folder, progress);
                restores += restored ? 1 : 0;
                bool allowed = level == progress.Completed || level == progress.Started
                    || (progress.DamagedSinceCompleted && level == progress.Completed - 1);
                Assert.True(allowed, $"kill {kill}: loaded {level}; {progress}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"{kills} kills, {restores} loads restored from a backup; killed while: "
            + string.Join(", ", phases.OrderBy(pair => pair.Key).Select(pair => pair.Key + " " + pair.Value)));
    }

    private static bool AtWork(SaveWriter.WriterProgress now, SaveWriter.WriterProgress before, bool early) =>
        early ? now.Lines > before.Lines : now.CompletedMarks > before.CompletedMarks;

    private static (int Level, bool Restored) LoadLevel(string folder, SaveWriter.WriterProgress progress)
    {
        using var scope = new SaveScope();
        AppInfo.PersistentDataPath = folder;
        FileStorage<Progress> storage = SaveWriter.Open();
        Assert.Empty(storage.UnreadableFiles);
        if (progress.Completed == 0)
        {
            return (0, false);
        }
        Assert.Equal(SaveWriter.RecordsPerSave, storage.Data.Count);
        int level = storage.Data[0].Level;
        Assert.All(storage.Data, record => Assert.Equal(level, record.Level));
        if (!progress.DamagedSinceCompleted)
        {
            Assert.DoesNotContain(scope.Lines, line => line.Type == LogType.Error);
        }
        return (level, scope.LinesWith("Restored Success").Count > 0);
    }

    /// <summary>Starts this test module as a program: its entry point runs the writer.</summary>
    private static Process StartWriter(string folder, int seed)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SaveReliabilityTests).Assembly.Location);
        start.ArgumentList.Add(SaveWriter.Argument);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Process child = Process.Start(start)!;
        child.OutputDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        return child;
    }
}
