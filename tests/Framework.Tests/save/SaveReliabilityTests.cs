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
/// A writer process that saves a storage in a loop is killed at random points, 200 times; after every kill
/// the storage must load the last save that completed or the one in progress, without an error and never
/// empty. Long (several minutes): run with TESSARO_SAVE_RELIABILITY=1.
/// </summary>
public class SaveReliabilityTests(ITestOutputHelper output)
{
    private const string ParentVariable = "TESSARO_SAVE_RELIABILITY";
    private const string ChildVariable = "TESSARO_SAVE_RELIABILITY_FOLDER";
    private const int Kills = 200;
    private const int RecordsPerSave = 1000;

    [EnvironmentFact(ParentVariable)]
    public void A_writer_killed_at_random_points_always_leaves_a_loadable_save()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessaro-reliability", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string progress = Path.Combine(folder, "progress.txt");
        var random = new Random(11);
        int restores = 0;
        try
        {
            for (int kill = 0; kill < Kills; kill++)
            {
                int before = Completed(progress);
                using Process child = StartChild(folder);
                var clock = Stopwatch.StartNew();
                while (Completed(progress) <= before && clock.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited)
                {
                    Thread.Sleep(5);
                }
                Assert.False(child.HasExited, "the writer ended by itself");
                Thread.Sleep(random.Next(0, 40));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();

                (int started, int completed) = Progress(progress);
                (int level, bool restored) = LoadLevel(folder);
                restores += restored ? 1 : 0;
                Assert.True(level == completed || level == started,
                    $"kill {kill}: loaded {level}, last completed {completed}, last started {started}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"{Kills} kills, {restores} loads restored from a backup");
    }

    /// <summary>The writer: loads the storage, then saves it again and again with a growing level until it is killed.</summary>
    [EnvironmentFact(ChildVariable)]
    public void Writer_saves_until_killed()
    {
        string folder = Environment.GetEnvironmentVariable(ChildVariable)!;
        using var scope = new SaveScope();
        AppInfo.PersistentDataPath = folder;
        FileStorage<Progress> storage = Storage();
        int level = storage.Data.Count > 0 ? storage.Data[0].Level : 0;
        string progress = Path.Combine(folder, "progress.txt");
        while (true)
        {
            level++;
            File.AppendAllText(progress, "started " + level + "\n");
            storage.Clear();
            for (int i = 0; i < RecordsPerSave; i++)
            {
                storage.PushData(new Progress { Level = level, Title = "record " + i + " of the save at level " + level });
            }
            storage.SetAsDirty();
            storage.Save(false);
            Assert.False(storage.LastWriteFailed);
            File.AppendAllText(progress, "completed " + level + "\n");
        }
    }

    private static FileStorage<Progress> Storage() => SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", true);

    private static (int Level, bool Restored) LoadLevel(string folder)
    {
        using var scope = new SaveScope();
        AppInfo.PersistentDataPath = folder;
        FileStorage<Progress> storage = Storage();
        Assert.Equal(RecordsPerSave, storage.Data.Count);
        Assert.DoesNotContain(scope.Lines, line => line.Type == LogType.Error);
        Assert.Empty(scope.Events);
        int level = storage.Data[0].Level;
        Assert.All(storage.Data, record => Assert.Equal(level, record.Level));
        return (level, scope.LinesWith("Restored Success").Count > 0);
    }

    private static Process StartChild(string folder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("test");
        start.ArgumentList.Add(typeof(SaveReliabilityTests).Assembly.Location);
        start.ArgumentList.Add("--filter");
        start.ArgumentList.Add("FullyQualifiedName=" + typeof(SaveReliabilityTests).FullName + "." + nameof(Writer_saves_until_killed));
        start.Environment[ChildVariable] = folder;
        start.Environment.Remove(ParentVariable);
        Process child = Process.Start(start)!;
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        return child;
    }

    private static int Completed(string progress) => Progress(progress).Completed;

    /// <summary>The last level whose save started and the last whose save completed; a line cut by a kill is ignored.</summary>
    private static (int Started, int Completed) Progress(string progress)
    {
        if (!File.Exists(progress))
        {
            return (0, 0);
        }
        int started = 0;
        int completed = 0;
        foreach (string line in File.ReadAllLines(progress))
        {
            string[] parts = line.Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[1], out int level))
            {
                if (parts[0] == "started")
                {
                    started = level;
                }
                else if (parts[0] == "completed")
                {
                    completed = level;
                }
            }
        }
        return (started, completed);
    }
}
