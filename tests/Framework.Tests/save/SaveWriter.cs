using System.Globalization;
using Framework.SaveManagement;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// The writer of the kill check, run as a program of its own (this test module's entry point): it loads
/// the storage, then saves it with a growing level again and again; every few rounds, once two saves are
/// on disk, it damages the main file and loads again, so that the next load restores a backup. Each step
/// is written to a progress file before and after it happens.
/// </summary>
internal static class SaveWriter
{
    public const string Argument = "--save-writer";
    public const string ProgressFile = "progress.txt";
    public const int RecordsPerSave = 1000;

    public static int Main(string[] args)
    {
        if (args is [online.LocalTimeChild.Argument])
        {
            return online.LocalTimeChild.Run();
        }
        if (args.Length == 3 && args[0] == Argument)
        {
            Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        }
        return 0;
    }

    public static FileStorage<Progress> Open() => SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", true);

    private static void Run(string folder, int seed)
    {
        var random = new Random(seed);
        string progress = Path.Combine(folder, ProgressFile);
        using var scope = new SaveScope();
        AppInfo.PersistentDataPath = folder;
        while (true)
        {
            Mark(progress, "loading");
            FileStorage<Progress> storage = Open();
            int level = storage.Data.Count > 0 ? storage.Data[0].Level : 0;
            Mark(progress, "loaded " + level);
            for (int round = random.Next(1, 4); round > 0; round--)
            {
                level++;
                Mark(progress, "started " + level);
                storage.Clear();
                for (int i = 0; i < RecordsPerSave; i++)
                {
                    storage.PushData(new Progress { Level = level, Title = "record " + i + " of the save at level " + level });
                }
                storage.SetAsDirty();
                storage.Save(false);
                if (storage.LastWriteFailed)
                {
                    throw new IOException("a save failed");
                }
                Mark(progress, "completed " + level);
            }
            // Two saves on disk (levels only grow) leave a backup for the restore.
            if (level >= 2 && random.Next(3) == 0)
            {
                Mark(progress, "damaging");
                byte[] garbage = new byte[random.Next(1, 200)];
                random.NextBytes(garbage);
                File.WriteAllBytes(storage.FullPath, garbage);
            }
            scope.Restart();
        }
    }

    private static void Mark(string progress, string line) => File.AppendAllText(progress, line + "\n");

    /// <summary>What the progress file says: the last save started, the last level known complete on disk (completed or loaded), whether the main file was damaged since.</summary>
    public static WriterProgress ReadProgress(string path)
    {
        var result = new WriterProgress();
        if (!File.Exists(path))
        {
            return result;
        }
        string[] lines = File.ReadAllText(path).Split('\n');
        // The last piece follows the last line break: empty, or a line the kill cut short.
        foreach (string line in lines.AsSpan(0, lines.Length - 1))
        {
            result.Lines++;
            string[] parts = line.Split(' ');
            if (parts.Length == 1 && parts[0].Length > 0)
            {
                result.LastPhase = parts[0];
                result.DamagedSinceCompleted |= parts[0] == "damaging";
                continue;
            }
            if (parts.Length != 2 || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int level))
            {
                continue;
            }
            result.LastPhase = parts[0];
            if (parts[0] == "started")
            {
                result.Started = level;
            }
            else if (parts[0] == "loaded")
            {
                // A load reads what is on disk: a save killed after its file went into place but before
                // its "completed" line is the newest complete save all the same.
                result.Completed = level;
                result.DamagedSinceCompleted = false;
            }
            else if (parts[0] == "completed")
            {
                result.Completed = level;
                result.CompletedMarks++;
                result.DamagedSinceCompleted = false;
            }
        }
        return result;
    }

    internal sealed class WriterProgress
    {
        public int Lines { get; set; }

        public int Started { get; set; }

        public int Completed { get; set; }

        public int CompletedMarks { get; set; }

        public bool DamagedSinceCompleted { get; set; }

        public string LastPhase { get; set; } = "nothing";

        public override string ToString() =>
            $"last started {Started}, last completed {Completed}, damaged since: {DamagedSinceCompleted}, last step {LastPhase}";
    }
}
