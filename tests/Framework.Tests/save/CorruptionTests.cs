using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class CorruptionTests
{
    private static readonly string[] FailureReports =
    [
        "ReadSaveInfo Hash failed\ncontext: Progress.dat",
        "ReadSaveInfo Failed to load save\ncontext: Progress.dat",
        "ReadSaveInfo could not DeserializeObject\ncontext: Progress.dat",
        "ReadData Exception\ncontext: Progress.dat",
    ];

    private static FileStorage<Progress> Load(bool protect) => SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", protect);

    /// <summary>
    /// Inverting any one byte of the main file makes the load restore the backup, with a decoding report,
    /// except inside the name of the "CreationTime" key of a plain file: that key is then one the reader
    /// does not know and skips, and the main file reads with its content whole.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_flipped_byte_of_a_main_file_falls_back_to_the_backup(bool protect)
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Load(protect);
        storage.Push(new Progress { Level = 1, Title = "backup" });
        storage.Save(false);
        storage.Clear();
        storage.Push(new Progress { Level = 2, Title = "main" });
        storage.Save(false);
        byte[] main = File.ReadAllBytes(storage.FullPath);
        // The byte of the opening quote of the time key's name in a plain file.
        int timeKey = protect ? -1 : main.AsSpan().IndexOf("\"CreationTime\""u8);

        for (int i = 0; i < main.Length; i++)
        {
            byte[] changed = (byte[])main.Clone();
            changed[i] ^= 0xFF;
            File.WriteAllBytes(storage.FullPath, changed);
            File.SetLastWriteTime(scope.PathOf("_backup_0_Progress.dat"), DateTime.Now);
            scope.Restart();
            scope.ClearLogs();

            Progress loaded = Load(protect).Data.Single();
            if (timeKey >= 0 && i > timeKey && i <= timeKey + "CreationTime".Length)
            {
                Assert.True(loaded.Level == 2, "byte " + i + " of the time key's name lost the main file");
                Assert.Empty(scope.LinesWith("Restored Success"));
                continue;
            }
            Assert.True(loaded.Level == 1, "byte " + i + " was read as the main file");
            Assert.Single(scope.LinesWith("Restored Success\ncontext: Progress.dat\ndetails: _backup_0_Progress"));
            Assert.Contains(scope.Lines, line => FailureReports.Any(report => line.Message.Contains(report, StringComparison.Ordinal)));
        }
    }
}
