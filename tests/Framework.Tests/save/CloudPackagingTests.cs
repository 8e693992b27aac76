/*
 * Follows save files to the cloud and back: FileStorageManager packs them raw, as plain JSON or
 * compressed, and turns downloaded bytes into records again. Each test opens a SaveScope for the
 * save folder and the captured log, and the tests that need files on disk mostly write them with
 * SaveLevel. Packing and list-filling downloads are routines, which Run steps to their end. The
 * download tests feed damaged, oversized, altered and misnamed content and check the result, the
 * log or both. The last test covers SaveFileWriter on its own.
 */
using System.Collections;
using System.Text;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// CloudSaved decides whether the file is packed for upload, and File is the key under which its
/// bytes travel in both directions.
/// </summary>
[Storage(Name = "Hero", File = "Hero.dat", CloudSaved = true)]
public class HeroRecord : Progress
{
}

[Storage(Name = "Quest", File = "Quest.dat", CloudSaved = true)]
public class QuestRecord : Progress
{
}

/// <summary>
/// The counterpart with CloudSaved = false: its file is left out of every package and refused as a
/// download.
/// </summary>
[Storage(Name = "Currency", File = "Currency.dat", CloudSaved = false)]
public class CurrencyRecord : Progress
{
}

public class CloudPackagingTests
{
    private static readonly Type[] Classes = [typeof(CurrencyRecord), typeof(HeroRecord), typeof(QuestRecord)];

    /// <summary>
    /// Steps the routine to its end on the calling thread and ignores what it yields. Without this
    /// the target dictionary or list would stay empty, because an iterator does nothing until it is
    /// stepped.
    /// </summary>
    private static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>
    /// Writes the file through a real storage, so the packaging reads what the storage layer
    /// produces. The level later tells which record came back.
    /// </summary>
    private static void SaveLevel<T>(string file, bool protect, int level)
        where T : Progress, new()
    {
        FileStorage<T> storage = SaveScope.OpenStorage<T>(file, file + ".dat", protect);
        storage.Push(new T { Level = level, Title = "t" + level });
        storage.Save(false);
    }

    [Fact]
    public void Only_cloud_saved_files_are_listed_and_read_in_every_packaging()
    {
        using var scope = new SaveScope(Classes);
        SaveLevel<HeroRecord>("Hero", protect: true, 7);
        SaveLevel<QuestRecord>("Quest", protect: false, 3);
        SaveLevel<CurrencyRecord>("Currency", protect: false, 99);

        Assert.Equal(["Hero.dat", "Quest.dat"], FileStorageManager.savedTypes.Keys);

        var raw = new Dictionary<string, byte[]>();
        Run(FileStorageManager.GetAllSaveDataRaw(raw));
        // Raw packaging copies the bytes as they lie on disk, so a protected file stays protected.
        Assert.Equal(File.ReadAllBytes(scope.PathOf("Hero.dat")), raw["Hero.dat"]);
        Assert.Equal(16, raw["Hero.dat"][0]);
        Assert.Equal(2, raw.Count);

        var plain = new Dictionary<string, string>();
        Run(FileStorageManager.GetAllSaveData(plain));
        // Hero is protected on disk, so readable JSON here shows that plain packaging decodes the
        // file first.
        Assert.Contains("\"Level\":7", plain["Hero.dat"]);

        var compressed = new Dictionary<string, byte[]>();
        Run(FileStorageManager.GetAllSaveDataCompressed(compressed));
        // The compressed form is the gzip of exactly the text that plain packaging gives.
        Assert.Equal(plain["Quest.dat"], Encoding.UTF8.GetString(CompressionHelper.GZipDecompress(compressed["Quest.dat"])));
    }

    [Fact]
    public void Empty_missing_and_undecodable_files_are_logged_and_skipped()
    {
        using var scope = new SaveScope(Classes);
        SaveLevel<QuestRecord>("Quest", protect: false, 3);
        // Quest exists with no content and Hero was never written, which leads to two different
        // log lines: one for zero length and one for a failed read.
        File.WriteAllBytes(scope.PathOf("Quest.dat"), []);
        var raw = new Dictionary<string, byte[]>();
        Run(FileStorageManager.GetAllSaveDataRaw(raw));
        Assert.Empty(raw);
        Assert.Single(scope.LinesWith("Skipping a " + scope.PathOf("Quest.dat") + " for upload because it had 0 length"));
        Assert.Single(scope.LinesWith("Exception reading: " + scope.PathOf("Hero.dat")));

        // Plain packaging has to decode the stored envelope, so text that is not one is logged and
        // left out.
        File.WriteAllText(scope.PathOf("Quest.dat"), "not an envelope");
        var plain = new Dictionary<string, string>();
        Run(FileStorageManager.GetAllSaveData(plain));
        Assert.Empty(plain);
        Assert.Single(scope.LinesWith("Exception reading: " + scope.PathOf("Quest.dat")));
    }

    [Fact]
    public void Downloaded_files_decode_from_the_compressed_form_or_the_stored_file()
    {
        using var scope = new SaveScope(Classes);
        SaveLevel<HeroRecord>("Hero", protect: true, 7);
        SaveLevel<QuestRecord>("Quest", protect: false, 3);
        var compressed = new Dictionary<string, byte[]>();
        Run(FileStorageManager.GetAllSaveDataCompressed(compressed));
        // Drops the lines logged by saving and packing, so that the counts below cover decoding
        // only.
        scope.ClearLogs();

        // Hero arrives as the stored file, Quest as gzip, and Currency as good gzip under a name
        // that is not cloud-saved. Two objects result, and only Hero goes through the stored-file
        // path.
        var download = new Dictionary<string, byte[]>
        {
            ["Hero.dat"] = File.ReadAllBytes(scope.PathOf("Hero.dat")),
            ["Quest.dat"] = compressed["Quest.dat"],
            ["Currency.dat"] = compressed["Quest.dat"],
        };
        var objects = new List<SaveData>();
        Run(FileStorageManager.DecompressSaveData(download, objects));

        Assert.Equal([7, 3], objects.Select(data => ((Progress)data).Level));
        Assert.IsType<HeroRecord>(objects[0]);
        Assert.IsType<QuestRecord>(objects[1]);
        Assert.Single(scope.LinesWith("retro-compatibility triggered for file "));
        Assert.Single(scope.LinesWith("retro-compatibility triggered for file Hero.dat"));
        // This overload gives one entry for each file, with null for the refused one, where the
        // routine simply adds nothing to its list.
        Assert.Equal([7, 3, null], FileStorageManager.DecompressSaveData(download).Select(data => (data as Progress)?.Level));
        // MoveNext is part of the call because an iterator's body, argument checks included, does
        // not run before the first step.
        Assert.Throws<ArgumentNullException>(() => FileStorageManager.DecompressSaveData(download, null!).MoveNext());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("gzip-not-json")]
    [InlineData("gzip-truncated")]
    [InlineData("gzip-bomb")]
    public void A_corrupted_download_gives_nothing_and_is_logged(string kind)
    {
        using var scope = new SaveScope(Classes);
        byte[] good = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes("[{\"Level\":4}]"));
        // The truncated case keeps its gzip header, and the last case inflates to one byte more
        // than the cap allows.
        byte[] bytes = kind switch
        {
            "garbage" => Encoding.UTF8.GetBytes("nothing like a save"),
            "gzip-not-json" => CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes("{broken")),
            "gzip-truncated" => good[..(good.Length / 2)],
            _ => CompressionHelper.GZipCompress(new byte[FileStorageManager.MaxDownloadedContentBytes + 1]),
        };

        Assert.Null(FileStorageManager.DecompressSaveDataImpl("Quest.dat", bytes));
        // Garbage has no gzip header, so it is read as a stored file and fails there. The other
        // kinds are recognised as gzip and fail during deserialization, hence the different log
        // line.
        Assert.NotEmpty(scope.LinesWith(kind == "garbage"
            ? "ReadSaveInfo Failed to load save"
            : "CloudSave Deserialization: Processing Quest.dat with type QuestRecord"));
        // The good bytes still load under the same name, so a failed download does not block a
        // later one.
        Assert.Equal(4, ((Progress)FileStorageManager.DecompressSaveDataImpl("Quest.dat", good)!).Level);
    }

    [Fact]
    public void A_download_of_ten_million_records_reads_only_the_first_and_is_inflated_off_the_stepping_thread()
    {
        using var scope = new SaveScope(Classes);
        // The opening takes 12 characters, ten million times ",{}" takes 30,000,000 and the
        // closing bracket 1. The total of 30,000,013 fits the reserved capacity, so the builder
        // need not grow.
        var text = new StringBuilder("[{\"Level\":6}", 30_000_016);
        text.Insert(text.Length, ",{}", 10_000_000).Append(']');
        byte[] bomb = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes(text.ToString()));
        text.Clear();
        // The repetitive text shrinks to 256 KB at most, so the size of a download says little
        // about what it inflates to.
        Assert.InRange(bomb.Length, 1, 256 * 1024);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(6, ((Progress)FileStorageManager.DecompressSaveDataImpl("Quest.dat", bomb)!).Level);
        // The limit is 160 MB, counted for this thread alone. Building every record would break
        // it: on a 64-bit runtime ten million objects of at least 24 bytes take 240 MB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 160L << 20);

        // Stepped as a routine, each step costs the stepping thread a record's worth, not the file's.
        var objects = new List<SaveData>();
        IEnumerator routine = FileStorageManager.DecompressSaveData(new Dictionary<string, byte[]> { ["Quest.dat"] = bomb }, objects);
        long largestStep = 0;
        bool more = true;
        // Keeps the largest single step instead of the total, because a frame that drives the
        // routine pays for one step at a time.
        while (more)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            more = routine.MoveNext();
            largestStep = Math.Max(largestStep, GC.GetAllocatedBytesForCurrentThread() - start);
        }

        // Inflating the 30 MB of text costs the worker tens of megabytes; no step of the routine pays it.
        Assert.Equal(6, ((Progress)Assert.Single(objects)).Level);
        // 1 << 20 is 1 MB, far below the 30 MB of text, so inflating on the stepping thread would
        // fail here.
        Assert.InRange(largestStep, 0, 1 << 20);
    }

    /// <summary>
    /// Reading stops after the first element. A leading null gives nothing even when a record
    /// follows it, and broken or foreign content after a good first record does no harm.
    /// </summary>
    [Theory]
    [InlineData("null", null)]
    [InlineData("[]", null)]
    [InlineData("[null,{\"Level\":2}]", null)]
    [InlineData("[{\"Level\":2},{broken", 2)]
    [InlineData("[{\"Level\":2,\"Title\":\"a\"}, 7, \"x\"]", 2)]
    public void Only_the_first_record_of_a_download_is_read(string json, int? level)
    {
        using var scope = new SaveScope(Classes);

        SaveData? data = FileStorageManager.DecompressSaveDataImpl("Quest.dat", CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes(json)));

        Assert.Equal(level, (data as Progress)?.Level);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, null)]
    public void A_download_inflates_up_to_its_cap_and_is_refused_past_it(int past, int? level)
    {
        using var scope = new SaveScope(Classes);
        byte[] text = new byte[FileStorageManager.MaxDownloadedContentBytes + past];
        // JSON ignores spaces between tokens, so padding gives a valid array of exactly the wanted
        // length, with its bracket in the last byte. At the cap (past = 0) level 4 is read; one
        // byte more and the download is refused.
        text.AsSpan().Fill((byte)' ');
        "[{\"Level\":4}"u8.CopyTo(text);
        text[^1] = (byte)']';

        SaveData? data = FileStorageManager.DecompressSaveDataImpl("Quest.dat", CompressionHelper.GZipCompress(text));

        Assert.Equal(level, (data as Progress)?.Level);
    }

    [Fact]
    public void A_tampered_save_is_neither_packed_for_upload_nor_taken_from_a_download()
    {
        using var scope = new SaveScope(Classes);
        SaveLevel<QuestRecord>("Quest", protect: false, 3);
        var envelope = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(scope.PathOf("Quest.dat")))!;
        // Content is JSON text held as a string inside the envelope's JSON. Reading it as a string
        // removes the escaping, so the level can be found and replaced.
        string content = envelope["Content"]!.GetValue<string>();
        Assert.Contains("\"Level\":3", content);
        // Changing 3 to 9 keeps the length and the JSON valid, so the file still parses and only
        // an integrity check can notice the change.
        envelope["Content"] = content.Replace("\"Level\":3", "\"Level\":9", StringComparison.Ordinal);
        File.WriteAllText(scope.PathOf("Quest.dat"), envelope.ToJsonString());
        byte[] tampered = File.ReadAllBytes(scope.PathOf("Quest.dat"));

        var plain = new Dictionary<string, string>();
        Run(FileStorageManager.GetAllSaveData(plain));
        var compressed = new Dictionary<string, byte[]>();
        Run(FileStorageManager.GetAllSaveDataCompressed(compressed));

        Assert.False(plain.ContainsKey("Quest.dat"));
        Assert.False(compressed.ContainsKey("Quest.dat"));
        Assert.Null(FileStorageManager.DecompressSaveDataImpl("Quest.dat", tampered));
        // The altered file is not gzip, so the download goes to the stored-file reader, and it is
        // refused there as well.
        Assert.NotEmpty(scope.LinesWith("retro-compatibility triggered for file Quest.dat"));
    }

    [Theory]
    [InlineData("gzip-truncated", false)]
    [InlineData("gzip-bad-checksum", false)]
    [InlineData("first-magic-byte-only", true)]
    public void Only_a_download_that_is_not_gzip_is_read_as_a_stored_file(string kind, bool storedForm)
    {
        using var scope = new SaveScope(Classes);
        byte[] good = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes("[{\"Level\":4}]"));
        // A gzip stream ends with eight bytes, the first four being the checksum, so flipping one
        // bit of good[^8] spoils the checksum and leaves the data intact. The last case has the
        // first magic byte 0x1F but not the second, 0x8B, so it is not gzip.
        byte[] bytes = kind switch
        {
            "gzip-truncated" => good[..(good.Length / 2)],
            "gzip-bad-checksum" => [.. good[..^8], (byte)(good[^8] ^ 1), .. good[^7..]],
            _ => [0x1F, (byte)'x', (byte)'y'],
        };

        Assert.Null(FileStorageManager.DecompressSaveDataImpl("Quest.dat", bytes));

        // Damaged gzip has to fail as gzip; it must not get a second try as a stored file.
        Assert.Equal(storedForm, scope.LinesWith("retro-compatibility triggered for file Quest.dat").Count > 0);
    }

    /// <summary>
    /// The name must equal a cloud-saved file's name exactly. Folders, either kind of slash, a
    /// trailing slash and different case are all refused, and so is a known file that is not
    /// cloud-saved, even though the bytes are good.
    /// </summary>
    [Theory]
    [InlineData("../Quest.dat")]
    [InlineData("../../../Quest.dat")]
    [InlineData("/tmp/Quest.dat")]
    [InlineData("sub/Quest.dat")]
    [InlineData("..\\Quest.dat")]
    [InlineData("Currency.dat")]
    [InlineData("../Currency.dat")]
    [InlineData("quest.dat")]
    [InlineData("Quest.dat/")]
    public void A_downloaded_file_not_named_as_a_cloud_saved_file_gives_nothing(string name)
    {
        using var scope = new SaveScope(Classes);
        byte[] good = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes("[{\"Level\":4}]"));

        Assert.Null(FileStorageManager.DecompressSaveDataImpl(name, good));

        // A second copy of a file under a climbing name adds no second object to its storage.
        var objects = new List<SaveData>();
        Run(FileStorageManager.DecompressSaveData(new Dictionary<string, byte[]> { ["Quest.dat"] = good, [name] = good }, objects));
        Assert.Single(objects);
    }

    [Fact]
    public void A_download_that_does_not_read_is_logged_without_its_text()
    {
        using var scope = new SaveScope(Classes);
        // The text is 44 characters long and breaks only after the token, so the parser has
        // already passed the token when it fails. The log and the log properties may give the
        // length but not the text.
        byte[] bytes = CompressionHelper.GZipCompress(Encoding.UTF8.GetBytes("[{\"OnlineToken\":\"tok-5ecret\",\"Level\":{broken"));

        Assert.Null(FileStorageManager.DecompressSaveDataImpl("Quest.dat", bytes));

        Assert.NotEmpty(scope.LinesWith("CloudSave Deserialization: Processing Quest.dat with type QuestRecord with text of 44 characters"));
        Assert.Empty(scope.LinesWith("tok-5ecret"));
        Assert.True(global::Framework.Log.GetCurrentProperties().TryGetValue("CloudSaveFailureFileContent", out object? told));
        Assert.Equal("44 characters", told);
        // The recorded exception is checked too, since a parser's message could quote its input.
        // If that property is absent, an empty string is checked instead.
        Assert.DoesNotContain("tok-5ecret", global::Framework.Log.GetCurrentProperties().TryGetValue("CloudSave Deserialization Exception", out object? error) ? error?.ToString() : "");
    }

    [Fact]
    public void The_file_writer_writes_utf8_with_a_byte_order_mark_at_once_or_on_a_worker()
    {
        using var scope = new SaveScope();
        Directory.CreateDirectory(scope.SaveFolder);
        string path = scope.PathOf("notes.txt");
        // The longer old content would leave its tail behind the new text if the writer did not
        // truncate the file.
        File.WriteAllText(path, "a much longer previous content");
        SaveFileWriter.SaveToFileAsync(path, "héllo");
        // The three leading bytes are the UTF-8 byte order mark. The file is read right after the
        // call, so despite its name SaveToFileAsync must have finished writing when it returns.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")], File.ReadAllBytes(path));

        using var done = new ManualResetEventSlim();
        string second = scope.PathOf("second.txt");
        // The callback signals that the file is written. The wait is limited to ten seconds, so a
        // callback that never comes fails the test instead of hanging it.
        SaveFileWriter.SaveFileAsync(second, "ok", done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k'], File.ReadAllBytes(second));
    }
}
