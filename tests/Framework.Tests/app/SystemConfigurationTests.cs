/*
 * Tests how the JSON configuration file becomes the static SystemCore.config record. The first
 * class writes a file into the scope's assets, calls LoadConfig and checks defaults, errors, the
 * prefetch that reads the file ahead, and the save salts. The second class holds
 * SystemConfigurationDirectReader to the JSON serializer: TryRead returns either the record the
 * serializer would give or null, and after a null SystemConfigurationReader.Read must end as the
 * serializer does. The prefetched record is static state, so the tests that use it reset it before
 * and after.
 */
using System.Numerics;
using System.Text.Json;
using Framework.Core;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.app;

public class SystemConfigurationTests
{
    /// <summary>
    /// Pairs a file's text with the check to run on the record loaded from it. The checks are
    /// delegates because the rows look at different fields; a new row needs both parts and no
    /// change to the test method.
    /// </summary>
    public static TheoryData<string, Action<SystemConfiguration>> ReadFiles => new()
    {
        {
            "{\"QldBindings\": []}",
            config =>
            {
                // The size was not in the file, so this is the default the record starts with. The
                // absent string and lists below stay null.
                Assert.Equal(new Vector2(1024, 760), config.UIProjectScreenSize);
                Assert.Null(config.onlineId);
                Assert.Null(config.LogConfig);
                Assert.Null(config.CompilerExcludedAssemblies);
                Assert.Empty(config.QldBindings);
            }
        },
        {
            "{\"UIProjectScreenSize\": {\"x\": 1334, \"y\": 750}, \"notAField\": 3, \"adjustSecretId\": 9007199254740993}",
            config =>
            {
                Assert.Equal(new Vector2(1334, 750), config.UIProjectScreenSize);
                // 9007199254740993 is 2^53 + 1, which a double cannot hold. A reader that went
                // through double would give 9007199254740992, so this shows that the number is
                // read as a 64-bit integer.
                Assert.Equal(9007199254740993L, config.adjustSecretId);
                // The key is absent here, yet the list is empty and not null.
                Assert.Empty(config.QldBindings);
            }
        },
        {
            // Keys match with their exact case.
            "{\"onlineid\": \"x\", \"OnlineId\": \"y\", \"uiProjectScreenSize\": {\"x\": 1, \"y\": 1}, \"UIProjectScreenSize\": {\"X\": 5, \"y\": 700},"
            + " \"qldBindings\": [{\"StorageClass\": \"A\"}], \"LogConfig\": [{\"id\": \"Net\", \"Id\": \"Ui\"}]}",
            config =>
            {
                Assert.Null(config.onlineId);
                // "X" does not match "x", so x becomes 0 and not the default 1024: a size given in
                // the file replaces the default as a whole, and a missing part of it counts as
                // zero.
                Assert.Equal(new Vector2(0, 700), config.UIProjectScreenSize);
                Assert.Empty(config.QldBindings);
                Assert.Equal("Ui", Assert.Single(config.LogConfig!).Id);
            }
        },
        {
            "{\"QldBindings\": [{\"StorageClass\": \"A.B\", \"Files\": [\"x.qld\", \"y.qld\"]}, {\"StorageClass\": \"C\", \"Files\": null}],"
            + " \"LogConfig\": [{\"Id\": \"Net\", \"Name\": \"Network\", \"Color\": \"red\"}]}",
            config =>
            {
                Assert.Equal(["x.qld", "y.qld"], config.QldBindings[0].Files);
                // The file gives null for this list, and the loaded binding still holds an empty
                // one.
                Assert.Empty(config.QldBindings[1].Files);
                var category = Assert.Single(config.LogConfig!);
                // "Enabled" is not in the file, so a category is on unless the file switches it
                // off.
                Assert.True(category.Enabled);
                Assert.Equal("Network", category.Name);
            }
        },
        {
            // A null binding binds nothing and is dropped.
            "{\"QldBindings\": [null, {\"StorageClass\": \"A\"}, null]}",
            config => Assert.Equal("A", Assert.Single(config.QldBindings).StorageClass)
        },
    };

    [Theory]
    [MemberData(nameof(ReadFiles))]
    public void Reads_the_file_with_defaults_for_absent_keys(string text, Action<SystemConfiguration> check)
    {
        using var scope = new AppScope();
        scope.WriteAsset(MainBase.ConfigFileName, text);

        SystemCore.LoadConfig(MainBase.ConfigFileName);

        check(SystemCore.config);
    }

    /// <summary>
    /// A null text means that no file is written, which gives the "could not be read" message. The
    /// other rows are a document cut short, a list at the root, and the literal null, which is
    /// valid JSON but yields no record. Messages are compared by their beginning, since the
    /// parser's own wording may follow.
    /// </summary>
    [Theory]
    [InlineData(null, "The configuration file tessaroEngine.conf could not be read")]
    [InlineData("{\"QldBindings\": [", "The configuration file tessaroEngine.conf is not valid: ")]
    [InlineData("[1, 2]", "The configuration file tessaroEngine.conf is not valid: ")]
    [InlineData("null", "The configuration file tessaroEngine.conf is not valid: the file holds no object")]
    public void A_missing_or_malformed_file_is_an_error_naming_it_and_keeps_the_record(string? text, string message)
    {
        using var scope = new AppScope();
        if (text != null)
        {
            scope.WriteAsset(MainBase.ConfigFileName, text);
        }
        // Kept to compare by reference: a load that fails must leave this very object in place,
        // not a fresh one with default values.
        var before = SystemCore.config;

        var error = Assert.Throws<InvalidDataException>(() => SystemCore.LoadConfig(MainBase.ConfigFileName));

        Assert.StartsWith(message, error.Message);
        Assert.Same(before, SystemCore.config);
    }

    /// <summary>
    /// Goes through three cases in one scope: a record taken normally, a file that changes after
    /// the prefetch, and a malformed file. The reset before each prefetch drops what the case
    /// before may have left, so a result can come from the current case alone.
    /// </summary>
    [Fact]
    public void A_record_read_ahead_is_taken_once_and_only_for_the_text_the_step_reads()
    {
        using var scope = new AppScope();
        const string text = "{\"onlineId\": \"ahead\"}";
        try
        {
            scope.WriteAsset(MainBase.ConfigFileName, text);
            SystemConfigurationReader.ResetPrefetchForTests();
            SystemConfigurationReader.Prefetch(MainBase.ConfigFileName);
            // Asking with another text gives null and does not use the record up, as the next line
            // still receives it. Taking it with the right text does, so the third call gives null.
            Assert.Null(SystemConfigurationReader.TakePrefetched("{}"));
            Assert.Equal("ahead", SystemConfigurationReader.TakePrefetched(text)?.onlineId);
            Assert.Null(SystemConfigurationReader.TakePrefetched(text));

            // The file changed after it was read ahead: the step reads the new text.
            SystemConfigurationReader.ResetPrefetchForTests();
            SystemConfigurationReader.Prefetch(MainBase.ConfigFileName);
            scope.WriteAsset(MainBase.ConfigFileName, "{\"onlineId\": \"changed\"}");
            SystemCore.LoadConfig(MainBase.ConfigFileName);
            Assert.Equal("changed", SystemCore.config.onlineId);

            // A malformed file read ahead is kept by no one: the step reports it as before.
            SystemConfigurationReader.ResetPrefetchForTests();
            scope.WriteAsset(MainBase.ConfigFileName, "{\"QldBindings\": [");
            SystemConfigurationReader.Prefetch(MainBase.ConfigFileName);
            Assert.Throws<InvalidDataException>(() => SystemCore.LoadConfig(MainBase.ConfigFileName));
        }
        finally
        {
            // Runs on failure too, so a record left in the static slot cannot reach a later test.
            SystemConfigurationReader.ResetPrefetchForTests();
        }
    }

    /// <summary>
    /// Forces an order of two prefetches that timing alone would rarely give. The earlier one opens
    /// a named pipe and waits there for data; meanwhile the prefetch is reset and a second one
    /// reads an ordinary file to its end. Then the pipe gets its text, and the earlier one finishes
    /// last. Its record must be dropped, since the reset came after it had started.
    /// </summary>
    [Fact]
    public void A_prefetch_forgotten_while_it_reads_keeps_nothing_over_the_one_started_since()
    {
        // On other systems the test ends here and passes without having checked anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return; // A named pipe of the C library holds the earlier read open.
        }
        using var scope = new AppScope();
        var held = Path.Join(scope.Host.Folder, "held");
        Directory.CreateDirectory(held);
        var pipe = Path.Join(held, MainBase.ConfigFileName);
        // C# has no octal literals, so the mode is parsed from text in base 8: 600 becomes 384,
        // read and write for the owner alone. A result of 0 means that the pipe was made.
        Assert.Equal(0, MakeFifo(pipe, Convert.ToUInt32("600", 8)));
        const string text = "{\"onlineId\": \"current\"}";
        scope.WriteAsset(MainBase.ConfigFileName, text);
        try
        {
            // The earlier prefetch waits in its read of the pipe while the tests forget it.
            SystemConfigurationReader.ResetPrefetchForTests();
            // The path is global and the earlier prefetch looks it up on its own thread, so it
            // must keep this value until that thread has opened the pipe. It is set back only
            // after the opening below has succeeded, which proves that a reader is there.
            Tessaro.Engine.AppInfo.StreamingAssetsPath = held;
            var earlier = new Thread(() => SystemConfigurationReader.Prefetch(MainBase.ConfigFileName));
            earlier.Start();
            // Opening the pipe to write waits for the earlier read to open it.
            StreamWriter? opened = null;
            // Opening a pipe for writing blocks until someone reads, so it gets a thread of its
            // own; the test can then give up waiting after a time limit. The Join that follows
            // makes the assigned writer visible here.
            var opening = new Thread(() => opened = new StreamWriter(pipe));
            opening.Start();
            if (!opening.Join(TimeSpan.FromSeconds(10)))
            {
                // No reader came within ten seconds, so the opening thread is still blocked.
                // Reading the pipe from here lets it go on, and the test can join it, dispose of
                // the writer and fail without leaving a stuck thread behind.
                using (File.OpenRead(pipe))
                {
                    opening.Join();
                }
                opened!.Dispose();
                Assert.Fail("The earlier prefetch did not read the pipe.");
            }
            // Leaving this block flushes the text and closes the pipe, which gives the earlier
            // read its end of file. The reset and the second prefetch therefore have to stay
            // inside the block, before the write.
            using (var writer = opened!)
            {
                SystemConfigurationReader.ResetPrefetchForTests();
                Tessaro.Engine.AppInfo.StreamingAssetsPath = scope.StreamingAssets;
                SystemConfigurationReader.Prefetch(MainBase.ConfigFileName);
                writer.Write("{\"onlineId\": \"earlier\"}");
            }
            // Waits until the earlier prefetch has ended, because until then its late record could
            // still arrive after the check below.
            Assert.True(earlier.Join(TimeSpan.FromSeconds(10)));

            // If the earlier record had replaced the current one, its text would not match and the
            // result would be null.
            Assert.Equal("current", SystemConfigurationReader.TakePrefetched(text)?.onlineId);
        }
        finally
        {
            SystemConfigurationReader.ResetPrefetchForTests();
        }
    }

    /// <summary>
    /// The C library's call that makes a named pipe at the path, given here as UTF-8. It returns 0
    /// on success and -1 on failure; mode holds the permission bits, which the process's umask may
    /// reduce.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void The_sample_ships_its_secrets_empty()
    {
        using var scope = new AppScope(sampleContent: true);

        SystemCore.LoadConfig(MainBase.ConfigFileName);

        var config = SystemCore.config;
        Assert.All([config.hockeyAppSecret, config.tenjin_API_KEY], secret => Assert.True(string.IsNullOrEmpty(secret)));
        Assert.All([config.adjustSecretId, config.adjustSecretInfo1, config.adjustSecretInfo2, config.adjustSecretInfo3, config.adjustSecretInfo4],
            secret => Assert.Equal(0L, secret));
        // The order counts as well as the names, because the two sequences are compared item by
        // item.
        Assert.Equal(["Sample.BrambleRunDataManager, Tessaro.Sample", "Framework.Localization.LocalizationProviderGameManager"],
            config.QldBindings.Select(binding => binding.StorageClass));
        // The record's text is just its type name, so printing it shows none of its field values.
        Assert.Equal(typeof(SystemConfiguration).FullName, config.ToString());
    }

    /// <summary>
    /// The last two arguments are the Base64 values expected to take effect. Null stands for the
    /// built-in salt, which applies both when the key is absent and when the file gives null for
    /// it.
    /// </summary>
    [Theory]
    // Absent: the built-in salts, as before they were settings.
    [InlineData("{}", null, null)]
    [InlineData("{\"SaveDefaultSalt\": null, \"SaveSalt\": null}", null, null)]
    [InlineData("{\"SaveDefaultSalt\": \"AQID\", \"SaveSalt\": \"c2FsdC1vZi10aGUtZ2FtZQ==\"}", "AQID", "c2FsdC1vZi10aGUtZ2FtZQ==")]
    public void The_save_salts_come_from_the_configuration_and_never_reach_the_log(string text, string? defaultSalt, string? saveSalt)
    {
        using var scope = new AppScope();
        scope.WriteAsset(MainBase.ConfigFileName, text);

        SystemCore.LoadConfig(MainBase.ConfigFileName);

        byte[] expectedDefault = defaultSalt == null ? SaveCipherSettings.BuiltInDefaultSalt : Convert.FromBase64String(defaultSalt);
        byte[] expectedSave = saveSalt == null ? SaveCipherSettings.BuiltInSaveSalt : Convert.FromBase64String(saveSalt);
        Assert.Equal(expectedDefault, SaveCipherSettings.DefaultSalt);
        Assert.Equal(expectedSave, SaveCipherSettings.SaveSalt);
        // The save ciphers are keyed by the configured salt, and nothing written to the log names it.
        string saltText = System.Text.Encoding.UTF8.GetString(expectedSave);
        // The expected value goes through ASCII and back, which turns a character outside ASCII
        // into "?": a salt read as "é" would be expected as "?". Comparing with the text unchanged
        // would fail for such salts.
        Assert.Equal(System.Text.Encoding.ASCII.GetString(System.Text.Encoding.ASCII.GetBytes(saltText)),
            FileStorageManager.CreateCryptography("Progress.datTrialPlayX").Salt);
        // The log is searched for the salt both as text and in Base64, the form it has in the
        // file, since either would give it away.
        Assert.DoesNotContain(scope.Lines, line => line.Message.Contains(saltText, StringComparison.Ordinal)
            || line.Message.Contains(Convert.ToBase64String(expectedSave), StringComparison.Ordinal));
    }
}

/// <summary>
/// Describes what the direct reader owes its callers. It may decline a text by returning null, even
/// one that could be read, but a record it returns must equal the serializer's. The first two
/// theories fix which texts it must take and which it must decline; the later tests accept either
/// outcome and look for differences alone.
/// </summary>
public class SystemConfigurationDirectReaderTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData("  /* comment */ {\"onlineId\": \"a\", // line comment\n \"gcmProjectNumber\": null} // end\n")]
    [InlineData("{\"onl\\u0069neId\": \"esc\\u00e9\\n\", \"tenjin_API_KEY\": \"k\", \"adjustSecretId\": -9007199254740993, \"adjustSecretInfo4\": 0}")]
    [InlineData("{\"UIProjectScreenSize\": {\"y\": 1.5e2, \"z\": [1, {\"a\": 2}], \"x\": -3}, \"UITemplateDirectory\": \"GUI\", \"UIDefaultFont\": null}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": 1, \"x\": 2}}")]
    [InlineData("{\"CompilerExcludedNamespaces\": [\"A\", null, \"B\"], \"CompilerExcludedAssemblies\": null, \"MinorReporterErrors\": [],"
        + " \"SavePassPhraseComplements\": [\"c\"]}")]
    [InlineData("{\"QldBindings\": null, \"LogConfig\": null, \"SaveParameters\": null}")]
    [InlineData("{\"QldBindings\": [{}, {\"StorageClass\": null, \"Files\": null, \"other\": {\"Files\": 1}}, {\"Files\": [\"a\", \"b\"], \"StorageClass\": \"S\"}]}")]
    [InlineData("{\"LogConfig\": [{}, {\"Id\": \"Net\", \"Enabled\": false, \"Name\": \"N\", \"Color\": \"red\", \"Extra\": null}]}")]
    [InlineData("{\"SaveDefaultSalt\": \"AQID\", \"SaveSalt\": null, \"AssetServerUrl\": \"http://127.0.0.1\"}")]
    [InlineData("{\"SaveDefaultSalt\": \"AQI=\", \"SaveSalt\": \"c2FsdC1vZi10aGUtZ2FtZQ==\"}")]
    [InlineData("{\"SaveSalt\": \"\"}")]
    [InlineData("{\"SaveSalt\": \"AQ I=\"}")]
    [InlineData("{\"ConsoleStackTraces\": false}")]
    // Escapes, characters beyond the first plane, and numbers in every form of the grammar.
    [InlineData("{\"onlineId\": \"\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u00e9\\u4e2d \u00e9\ud83d\ude00\", \"U\\u0049ProjectScreenSize\": {\"\\u0078\": 0.1, \"y\": -0}}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": 3.4028235E+38, \"y\": 1e-50}, \"adjustSecretId\": -0, \"adjustSecretInfo1\": 9223372036854775807}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": 12.5e-1, \"y\": 0.000001}} /* trailing\n comment */")]
    // Unknown keys, keys of another case and the run-time slots are skipped whatever they hold.
    [InlineData("{\"MainSceneObject\": {\"a\": 1}, \"UIRoot\": [1, 2], \"UICamera\": true, \"UICamera3D\": \"x\", \"MainComponent\": null,"
        + " \"OnlineId\": 5, \"saveSalt\": [], \"unknown\": [[{}], -0.5e-3, false]}")]
    public void A_text_read_directly_gives_the_record_the_serializer_gives(string text)
    {
        var direct = SystemConfigurationDirectReader.TryRead(text);

        Assert.NotNull(direct);
        var serialized = JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration)!;
        Assert.Equal(Write(serialized), Write(direct));
    }

    /// <summary>
    /// These texts must give null, whether or not the serializer can read them. A list with a null
    /// binding is declined, for instance, though loading such a file works and drops the null.
    /// Limits are passed by the smallest step where possible: 9223372036854775808 is one more than
    /// the largest 64-bit integer, and 1e39 lies above the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    // Values of another kind than their field's, which the serializer refuses.
    [InlineData("{\"onlineId\": 5}")]
    [InlineData("{\"adjustSecretId\": 1.5}")]
    [InlineData("{\"adjustSecretId\": \"1\"}")]
    [InlineData("{\"adjustSecretId\": null}")]
    [InlineData("{\"UIProjectScreenSize\": null}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": \"1\"}}")]
    [InlineData("{\"CompilerExcludedNamespaces\": [1]}")]
    [InlineData("{\"QldBindings\": [null]}")]
    [InlineData("{\"QldBindings\": {}}")]
    [InlineData("{\"LogConfig\": [{\"Enabled\": \"true\"}]}")]
    [InlineData("{\"LogConfig\": [{\"Id\": null}]}")]
    [InlineData("{\"SaveSalt\": \"not base64!\"}")]
    [InlineData("{\"ConsoleStackTraces\": null}")]
    [InlineData("{\"ConsoleStackTraces\": 0}")]
    // What the direct reader leaves to the serializer even where it may be read.
    [InlineData("{\"SaveParameters\": {}}")]
    [InlineData("{\"onlineId\": \"a\", \"onlineId\": \"b\"}")]
    [InlineData("{\"LogConfig\": [{\"Id\": \"a\", \"Id\": \"b\"}]}")]
    // Malformed documents.
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"QldBindings\": [")]
    [InlineData("{\"onlineId\": \"a\",}")]
    [InlineData("{} {}")]
    [InlineData("{\"unknown\": tru}")]
    [InlineData("{\"unknown\": truex}")]
    [InlineData("{\"adjustSecretId\": 01}")]
    [InlineData("{\"adjustSecretId\": 9223372036854775808}")]
    [InlineData("{\"adjustSecretId\": 1e2}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": 1.}}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": 1e39}}")]
    [InlineData("{\"UIProjectScreenSize\": {\"x\": -}}")]
    [InlineData("{\"CompilerExcludedNamespaces\": [\"a\",]}")]
    [InlineData("{\"onlineId\": \"tab\there\"}")]
    [InlineData("{\"onlineId\": \"\\x\"}")]
    [InlineData("{\"onlineId\": \"\\u12\"}")]
    [InlineData("{\"onlineId\": \"\\ud800\"}")]
    [InlineData("{\"onlineId\": \"a\"} /* open")]
    [InlineData("\ufeff{}")]
    [InlineData("{\u00a0}")]
    [InlineData("{} // \u00e9")]
    [InlineData("{\"SaveSalt\": \"AQI\"}")]

    public void A_text_of_another_shape_is_left_to_the_serializer_which_reads_or_reports_it_as_before(string text)
    {
        AssertLeftToTheSerializer(text);
    }

    [Fact]
    public void Lone_surrogates_and_values_nested_deeper_than_the_reader_follows_are_left_to_the_serializer()
    {
        // Made at run time: an attribute cannot hold a lone surrogate.
        AssertLeftToTheSerializer("{\"onlineId\": \"a" + (char)0xD800 + "\"}");
        // A low surrogate followed by a high one is the wrong order, so the two do not form a
        // character and both count as lone.
        AssertLeftToTheSerializer("{\"onlineId\": \"" + (char)0xDC00 + (char)0xD800 + "\"}");
        // Forty nested lists are deeper than the direct reader follows, even in the value of an
        // unknown key that it would otherwise skip.
        AssertLeftToTheSerializer("{\"unknown\": " + new string('[', 40) + new string(']', 40) + "}");
    }

    /// <summary>
    /// Checks that TryRead declines the text and that the full reader then ends as the serializer
    /// alone does. Both runs are reduced to a string, either "read" or an error message, so success
    /// and failure go through one comparison. The contents of a record that was read are not
    /// compared here.
    /// </summary>
    private static void AssertLeftToTheSerializer(string text)
    {
        Assert.Null(SystemConfigurationDirectReader.TryRead(text));

        string expected;
        try
        {
            var serialized = JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration);
            // The text null is accepted by the serializer but yields no object. The full reader
            // treats that as an error, so its message is expected here and not "read".
            expected = serialized == null ? "the file holds no object" : "read";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            expected = ex.Message;
        }
        string actual;
        try
        {
            SystemConfigurationReader.Read(text, MainBase.ConfigFileName);
            actual = "read";
        }
        catch (InvalidDataException ex)
        {
            actual = ex.Message;
        }
        // The full reader puts the file's name in front of the serializer's message. For the text
        // null the expected string is "The configuration file tessaroEngine.conf is not valid: the
        // file holds no object".
        Assert.Equal(expected == "read" ? "read" : "The configuration file tessaroEngine.conf is not valid: " + expected, actual);
    }

    /// <summary>
    /// Guards the sample file's shape: a change that the direct reader declines, such as a doubled
    /// key, fails here even if the file still loads through the serializer.
    /// </summary>
    [Fact]
    public void The_sample_s_file_is_read_directly()
    {
        using var scope = new AppScope(sampleContent: true);
        var text = File.ReadAllText(Path.Join(Tessaro.Engine.AppInfo.StreamingAssetsPath, MainBase.ConfigFileName));

        var direct = SystemConfigurationDirectReader.TryRead(text);

        Assert.NotNull(direct);
        Assert.Equal(Write(JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration)!), Write(direct));
    }

    /// <summary>
    /// Texts without an expected result: the test asks the serializer, so a new row needs nothing
    /// but the text. A row that the direct reader declines passes.
    /// </summary>
    public static TheoryData<string> HostileTexts()
    {
        // Thirty nested lists. With the objects and lists around them they reach 31 levels under
        // "unknown", 33 inside a binding and 32 inside the screen size, so the depth is tried at
        // neighbouring values.
        var deep = new string('[', 30) + new string(']', 30);
        return new TheoryData<string>
        {
            // Keys given twice, in another case or through an escape.
            "{\"onlineId\": \"a\", \"OnlineId\": \"b\", \"ONLINEID\": 1}",
            "{\"onlineId\": \"a\", \"online\\u0049d\": \"b\"}",
            "{\"LogConfig\": [{\"Id\": \"a\", \"id\": \"b\", \"I\\u0064\": \"c\"}]}",
            "{\"QldBindings\": [{\"Files\": [\"a\"], \"Files\": [\"b\"]}]}",
            "{\"UIProjectScreenSize\": {\"x\": 1, \"X\": 2, \"\\u0078\": 3}}",
            "{\"MainSceneObject\": 1, \"MainSceneObject\": 2}",
            // Nesting, in skipped values and in every list.
            "{\"unknown\": " + deep + "}",
            "{\"QldBindings\": [{\"other\": " + deep + "}]}",
            "{\"UIProjectScreenSize\": {\"z\": " + deep + ", \"x\": 2}}",
            "{\"CompilerExcludedNamespaces\": [[\"a\"]]}",
            "{\"LogConfig\": [[]]}",
            // Numbers at and past the limits of their fields.
            "{\"adjustSecretId\": -9223372036854775808, \"adjustSecretInfo1\": -9223372036854775809}",
            "{\"adjustSecretId\": 100000000000000000000000000000000000000000}",
            "{\"adjustSecretId\": 1E0}",
            "{\"UIProjectScreenSize\": {\"x\": 1e-400, \"y\": 3.4028235677973366e38}}",
            "{\"UIProjectScreenSize\": {\"x\": 0.1000000000000000055511151231257827021181583404541015625000000001, \"y\": 16777217}}",
            "{\"UIProjectScreenSize\": {\"x\": -1e309}}",
            "{\"unknown\": -0.0e-0000000000000000000001, \"onlineId\": \"a\"}",
            "{\"unknown\": +1}",
            "{\"unknown\": .5}",
            "{\"unknown\": NaN}",
            "{\"unknown\": Infinity}",
            // Base64: padding, white space and escapes inside, non-zero spare bits, data after the padding.
            "{\"SaveSalt\": \"AQ\\u003d\\u003d\"}",
            "{\"SaveSalt\": \"A\\nQ==\"}",
            "{\"SaveSalt\": \"A\\tQ=\\r=\"}",
            "{\"SaveSalt\": \"AR==\"}",
            "{\"SaveSalt\": \"AQ==AQ==\"}",
            "{\"SaveSalt\": \"=AQ=\"}",
            "{\"SaveSalt\": \"AQ=\"}",
            "{\"SaveSalt\": \"AQID\\u0000\"}",
            "{\"SaveSalt\": \"  \"}",
            "{\"SaveSalt\": \"-_-_\"}",
            "{\"SaveSalt\": \"\\u00c0Q==\"}",
            "{\"SaveDefaultSalt\": 5}",
            "{\"SaveDefaultSalt\": [1, 2]}",
            // Comments everywhere a space may be, and where none may be.
            "/**/{/**/\"onlineId\"/**/:/**/\"a\"/**/,//\n\"UIProjectScreenSize\"://\r{//\n\"x\"/* */:/**/1/**/}/**/}//",
            "{\"onlineId\" /**/: \"a\"}",
            "{\"onlineId\" //\n: \"a\"}",
            "{\"onlineId\" \n\t: \"a\"}",
            "{\"onlineId\": \"a\" /* /* */ */}",
            "{\"onlineId\": \"a\" /*/}",
            "{\"onlineId\": \"a\" /}",
            "{\"onlineId\": \"a\"} /* \ud83d\ude00 */",
            "{\"onlineId\": \"a\"} // \u2028 \"onlineId\": 5",
            "{\"onlineId\": \"/* not a comment */\"}",
            "{\"onlineId\": \"a\"} # comment",
            // Byte-order marks, nulls and other characters outside strings; data after the object.
            "\ufeff\ufeff{}",
            "{\ufeff}",
            "{}\u0000",
            "{\"onlineId\": \"a\u0000b\"}",
            "{\"onlineId\": \"\\u00e\u0000\"}",
            "{\"onlineId\": \"\\u0\u0000\u0000\u0000\"}",
            "{\"onlineId\": \"\\u 00e\"}",
            "{\"onlineId\": \"\\u+00e\"}",
            "{\"onlineId\": \"\\u00E9\\u00e9\\uFFFF\"}",
            "{\"onlineId\": \"a\\u0000b\", \"\\u0000\": 1}",
            "{\"onlineId\": \"\u007f\u0080\u00ff\"}",
            "{\v}",
            "{\f}",
            "{}\r\n\t ",
            "{}}",
            "{}]",
            "{},",
            "{} null",
            "{\"onlineId\": 'a'}",
            "{onlineId: \"a\"}",
            // Nulls and other kinds where lists and objects are expected.
            "{\"CompilerExcludedNamespaces\": null, \"CompilerExcludedAssemblies\": null, \"SavePassPhraseComplements\": null, \"MinorReporterErrors\": null}",
            "{\"QldBindings\": [{\"Files\": [null]}], \"LogConfig\": []}",
            "{\"SavePassPhraseComplements\": [null, \"\"]}",
            "{\"LogConfig\": [null]}",
            "{\"LogConfig\": {}}",
            "{\"LogConfig\": [{\"Enabled\": null}]}",
            "{\"LogConfig\": [{\"Enabled\": 1}]}",
            "{\"QldBindings\": [{\"StorageClass\": []}]}",
            "{\"UIProjectScreenSize\": []}",
            "{\"UIProjectScreenSize\": {\"x\": true}}",
            "{\"SaveParameters\": []}",
            "{\"SaveParameters\": 0}",
            // Literals cut short or run on.
            "{\"unknown\": nul}",
            "{\"unknown\": nullnull}",
            "{\"unknown\": true1}",
            "{\"unknown\": True}",
            "{\"onlineId\": NULL}",
        };
    }

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void A_hostile_text_gives_the_serializer_s_record_or_is_left_to_it(string text)
    {
        AssertReadAsTheSerializerReads(text);
    }

    [Fact]
    public void Very_long_texts_give_the_serializer_s_record_or_are_left_to_it()
    {
        var longText = new string('\u00e9', 1 << 20);
        AssertReadAsTheSerializerReads("{\"onlineId\": \"" + longText + "\"}");
        AssertReadAsTheSerializerReads("{\"onlineId\": \"" + string.Concat(Enumerable.Repeat("\\u00e9\\n", 1 << 17)) + "\"}");
        AssertReadAsTheSerializerReads("{\"MinorReporterErrors\": [" + string.Join(", ", Enumerable.Repeat("\"e\"", 1 << 16)) + "]}");
        AssertReadAsTheSerializerReads("{\"unknown\": " + new string('1', 1 << 16) + "}");
        // A number with leading zeros is not valid JSON and the serializer refuses it, so the
        // direct reader must not return a record with the value 1.
        AssertReadAsTheSerializerReads("{\"adjustSecretId\": " + new string('0', 1 << 12) + "1}");
        AssertReadAsTheSerializerReads("{\"UIProjectScreenSize\": {\"x\": 1." + new string('0', 1 << 12) + "1}}");
        // Half-way between two sizes, then a digit far along that decides the rounding.
        AssertReadAsTheSerializerReads("{\"UIProjectScreenSize\": {\"x\": 1.000000059604644775390625" + new string('0', 1 << 10) + "1}}");
        // The digits before the zeros are exactly 1 + 2^-24, midway between 1 and the next float,
        // 1.0000001. A tie rounds to 1, but the final digit 1 lifts the value above the middle, so
        // the right result is 1.0000001. A reader that cut off the tail would give 1.
        AssertReadAsTheSerializerReads("{\"UIProjectScreenSize\": {\"y\": 1.000000059604644775390625" + new string('0', 100) + "1e0}}");
        AssertReadAsTheSerializerReads("{\"SaveSalt\": \"" + string.Concat(Enumerable.Repeat("AQID", 1 << 16)) + "\"}");
        // The closing mark comes after a run of 65,536 stars, so a star not followed by a slash
        // must not end the comment or hide the star after it.
        AssertReadAsTheSerializerReads("{/*" + new string('*', 1 << 16) + "*/}" + new string(' ', 1 << 16));
    }

    /// <summary>
    /// The sample's file and a text with every field, changed at random places by pieces of JSON and of
    /// hostile text (seeded, so a failure repeats with the text it names).
    /// </summary>
    [Fact]
    public void Texts_changed_at_random_give_the_serializer_s_record_or_are_left_to_it()
    {
        string[] seeds =
        [
            File.ReadAllText(Path.Join(AppScope.SampleStreamingAssets, MainBase.ConfigFileName)),
            "{\"onlineId\": \"a\\u00e9\", \"adjustSecretId\": -12, \"UIProjectScreenSize\": {\"x\": 1.5e2, \"y\": -0}, \"SaveSalt\": \"AQID\","
                + " \"SaveDefaultSalt\": null, \"SaveParameters\": null, \"QldBindings\": [{\"StorageClass\": \"S\", \"Files\": [\"f\"]}],"
                + " \"LogConfig\": [{\"Id\": \"i\", \"Enabled\": false}], \"MainComponent\": [1, {\"a\": null}], \"MinorReporterErrors\": [\"m\"]} // end",
        ];
        string[] pieces =
        [
            "\"", "\\", ",", ":", "{", "}", "[", "]", " ", "\n", "\t", "null", "true", "false", "0", "-", "1e39", "-0", ".5", "e",
            "/*", "*/", "//", "/**/", "//\n", "\\u0041", "\\u", "\\ud800", "\ud800", "\udc00", "\u00e9", "\ufeff", "\u0000", "=", "==", "AQ", "x", "y",
            "\"onlineId\":", "\"x\":", "\"SaveSalt\":\"AQ==\"", "\"Id\":", "\"Files\":", "\"QldBindings\":", "[null]", "{}", "[]",
        ];
        // A failure repeats only while the seeds, the pieces and the order of the draws stay as
        // they are; adding a piece changes the texts drawn.
        var random = new Random(2207);
        for (var i = 0; i < 4000; i++)
        {
            var text = seeds[random.Next(seeds.Length)];
            // The upper bound of Next is exclusive, so a text gets one to three changes, each
            // applied to the result of the one before.
            for (var change = random.Next(1, 4); change > 0; change--)
            {
                // The position may equal the length, which lets a change append at the very end.
                var at = random.Next(text.Length + 1);
                // Inserts a piece, removes one to five characters, or doubles a stretch of one to
                // eleven. Lengths are cut at the end of the text: removing five from "abcdef" at 4
                // takes two and leaves "abcd". Doubling two characters of "abcd" at 1 gives
                // "abcbcd". At the very end the last two kinds change nothing.
                text = random.Next(3) switch
                {
                    0 => text.Insert(at, pieces[random.Next(pieces.Length)]),
                    1 => text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at)),
                    _ => text.Insert(at, text.Substring(at, Math.Min(random.Next(1, 12), text.Length - at))),
                };
            }
            AssertReadAsTheSerializerReads(text);
        }
    }

    /// <summary>A text the direct reader takes gives the serializer's record; one it declines goes to the serializer.</summary>
    private static void AssertReadAsTheSerializerReads(string text)
    {
        var direct = SystemConfigurationDirectReader.TryRead(text);
        // Declining passes at once, so a reader that declined everything would pass too;
        // A_text_read_directly_gives_the_record_the_serializer_gives is what demands that texts
        // are taken.
        if (direct == null)
        {
            return;
        }
        SystemConfiguration? serialized;
        try
        {
            serialized = JsonSerializer.Deserialize(text, SystemConfigurationJson.Default.SystemConfiguration);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Assert.Fail("Read directly, refused by the serializer (" + ex.Message + "): " + text);
            // Assert.Fail throws, but the compiler does not take that into account; without this
            // return it would report serialized as unassigned below.
            return;
        }
        Assert.True(serialized != null, "Read directly, no object for the serializer: " + text);
        Assert.True(Write(serialized) == Write(direct), "Read differently: " + text);
    }

    /// <summary>
    /// Turns a record into JSON so that two records compare as strings, with no list of fields to
    /// maintain here. Whatever the serializer leaves out of its output takes no part in the
    /// comparison.
    /// </summary>
    private static string Write(SystemConfiguration config) => JsonSerializer.Serialize(config, SystemConfigurationJson.Default.SystemConfiguration);
}
