/*
 * Pins down the save file format and the helpers that produce it. A file holds a JSON envelope
 * with the content text, its MD5 fingerprint and a creation time, written either as UTF-8 after a
 * byte order mark or encrypted as UTF-16. Some tests save through a FileStorage and examine the
 * raw bytes; others hand bytes to FileStorageManager.ConvertToSaveInfo, which returns null and
 * logs a report when it refuses them. The rest exercise RijndaelCryptography settings and gzip
 * directly. A change that breaks the exact-byte tests also changes the files players already have.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Framework.Helpers;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

public class EnvelopeTests
{
    /// <summary>
    /// MD5 of the two characters "[]", the content of a storage without objects, written as
    /// upper-case hex pairs. The fingerprint test below checks it against SaveInfo.
    /// </summary>
    private const string EmptyListFingerprint = "D7-51-71-39-88-98-7E-93-31-98-03-63-E2-41-89-CE";

    private static FileStorage<Progress> Storage(SaveScope scope, bool protect) =>
        SaveScope.OpenStorage<Progress>("Progress", "Progress.dat", protect);

    /// <summary>
    /// The content is itself JSON, so it is escaped a second time to become a string value. The
    /// fingerprint is taken over the unescaped text, because that is what a reader has after
    /// parsing the envelope.
    /// </summary>
    private static string EnvelopeText(string content) =>
        "{\"Content\":" + JsonSerializer.Serialize(content) + ",\"ContentVersion\":\"" + HashHelper.ComputeMD5Hash(content)
        + "\",\"CreationTime\":\"2024-05-01T13:45:10+02:00\"}";

    [Fact]
    public void The_file_of_an_empty_unprotected_list_is_exactly_the_envelope_after_a_byte_order_mark()
    {
        using var scope = new SaveScope();
        // The 120 milliseconds exercise the fraction: the F specifiers drop trailing zeros, so
        // .120 is written as .12.
        scope.Now = new DateTime(2024, 5, 1, 13, 45, 10, 120, DateTimeKind.Local);
        FileStorage<Progress> storage = Storage(scope, protect: false);
        // No object is pushed, so the storage is marked dirty by hand to get an empty list
        // written.
        storage.SetAsDirty();
        storage.Save(false);

        string time = scope.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz");
        byte[] expected = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(
            "{\"Content\":\"[]\",\"ContentVersion\":\"" + EmptyListFingerprint + "\",\"CreationTime\":\"" + time + "\"}")];
        // Comparing whole arrays fixes the key order, the absence of spaces and the byte order
        // mark, not just the values.
        Assert.Equal(expected, File.ReadAllBytes(storage.FullPath));
        // Guards the expectation itself: if the format string above stopped trimming the fraction,
        // this would fail even when file and expectation agree.
        Assert.EndsWith(".12" + scope.Now.ToString("zzz") + "\"}", Encoding.UTF8.GetString(expected));
    }

    [Fact]
    public void A_protected_file_decrypts_with_the_platform_cipher_under_the_documented_key()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope, protect: true);
        // The object is not pushed: naming the storage in its Storage property is what attaches
        // it. Level and Title are assigned after that and still reach the file.
        _ = new Progress { Storage = "Progress", Level = 7, Title = "ün" };
        storage.Save(false);
        byte[] file = File.ReadAllBytes(storage.FullPath);

        // Key: PBKDF2-HMAC-SHA1 over the UTF-8 of file name + complement, 16 iterations, 32 bytes, with the save
        // salt read as UTF-8 text and stored as ASCII. Layout: IV length, IV, AES-256-CBC-PKCS7 of UTF-16LE text.
        byte[] salt = Encoding.ASCII.GetBytes(Encoding.UTF8.GetString(SaveCipherSettings.SaveSalt));
        // The key is derived here with the platform's own PBKDF2, so the test does not lean on the
        // cipher class it checks.
        byte[] key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("Progress.dat" + SaveScope.Complement), salt, 16,
            HashAlgorithmName.SHA1, 32);
        using Aes aes = Aes.Create();
        aes.Key = key;
        Assert.Equal(16, file[0]);
        // One length byte and 16 IV bytes make 17; the rest must be whole 16-byte AES blocks.
        Assert.Equal(0, (file.Length - 17) % 16);
        string text = Encoding.Unicode.GetString(aes.DecryptCbc(file.AsSpan(17), file.AsSpan(1, 16), PaddingMode.PKCS7));

        using JsonDocument envelope = JsonDocument.Parse(text);
        string content = envelope.RootElement.GetProperty("Content").GetString()!;
        Assert.Equal(HashHelper.ComputeMD5Hash(content), envelope.RootElement.GetProperty("ContentVersion").GetString());
        Assert.Contains("\"Level\":7", content);
        Assert.Contains("\"Title\":\"ün\"", content);
    }

    [Fact]
    public void Every_write_of_a_protected_file_draws_a_fresh_iv()
    {
        using var scope = new SaveScope();
        FileStorage<Progress> storage = Storage(scope, protect: true);
        storage.SetAsDirty();
        storage.Save(false);
        byte[] first = File.ReadAllBytes(storage.FullPath);
        storage.SetAsDirty();
        storage.Save(false);
        byte[] second = File.ReadAllBytes(storage.FullPath);

        Assert.Equal(first.Length, second.Length);
        Assert.Equal(first[0], second[0]);
        // The same empty list is written both times, so length and first byte agree and the IV in
        // bytes 1 to 16 has to differ. Two random 16-byte values matching by chance is negligible.
        Assert.NotEqual(first.AsSpan(1, 16).ToArray(), second.AsSpan(1, 16).ToArray());
    }

    [Fact]
    public void A_plain_file_reads_under_a_protected_storage()
    {
        using var scope = new SaveScope();
        // No storage has saved yet in this scope, so the folder is created before the file is
        // placed by hand.
        Directory.CreateDirectory(scope.SaveFolder);
        File.WriteAllBytes(scope.PathOf("Progress.dat"),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(EnvelopeText("[{\"Level\":4}]"))]);
        FileStorage<Progress> storage = Storage(scope, protect: true);
        Assert.Equal(4, storage.Data.Single().Level);
        Assert.True(storage.Data[0].FromSave);
        // Reading a plain file under a protected storage counts as a normal load: no corruption
        // event is sent.
        Assert.Empty(scope.Events);
    }

    /// <summary>
    /// Pairs of envelope text and expected report, where an empty report means the envelope is
    /// accepted. A missing Content is reported as a failed load, whatever the fingerprint says. A
    /// missing or misspelt ContentVersion is a hash failure, and so is a lower-case fingerprint,
    /// since the comparison respects case. Empty text and a JSON null give the "could not
    /// DeserializeObject" report, while text cut off in the middle is a failed load.
    /// </summary>
    public static TheoryData<string, string> Envelopes => new()
    {
        // The fingerprint is checked wherever its key stands, and an envelope must carry one.
        { "{\"ContentVersion\":\"" + EmptyListFingerprint + "\",\"Content\":\"[]\"}", "" },
        { "{\"ContentVersion\":\"whatever\",\"Content\":\"[]\"}",
            "ReadSaveInfo Hash failed\ncontext: X.dat\ndetails: waiting " + EmptyListFingerprint + " reading whatever" },
        { "{\"Content\":\"[]\"}", "ReadSaveInfo Hash failed\ncontext: X.dat\ndetails: waiting " + EmptyListFingerprint + " reading " },
        // Keys a newer build may add are skipped; keys match with their exact case.
        { "{\"Content\":\"[]\",\"ContentVersion\":\"" + EmptyListFingerprint + "\",\"CreationTime\":\"2024-05-01T13:45:10+02:00\",\"Compression\":{\"kind\":[1,2]}}", "" },
        { "{\"content\":\"[]\",\"ContentVersion\":\"" + EmptyListFingerprint + "\"}", "ReadSaveInfo Failed to load save\ncontext: X.dat\ndetails: " },
        { "{\"Content\":\"[]\",\"ContentVersion\":\"" + EmptyListFingerprint.ToLowerInvariant() + "\"}",
            "ReadSaveInfo Hash failed\ncontext: X.dat\ndetails: waiting " + EmptyListFingerprint + " reading " + EmptyListFingerprint.ToLowerInvariant() },
        { "", "ReadSaveInfo could not DeserializeObject\ncontext: X.dat\ndetails: " },
        { "null", "ReadSaveInfo could not DeserializeObject\ncontext: X.dat\ndetails: null" },
        { "{\"ContentVersion\":\"A\"}", "ReadSaveInfo Failed to load save\ncontext: X.dat\ndetails: " },
        { "{\"Content\":", "ReadSaveInfo Failed to load save\ncontext: X.dat\ndetails: " },
        { "{\"Content\":\"[]\",\"ContentVersiom\":\"x\"}", "ReadSaveInfo Hash failed\ncontext: X.dat\ndetails: waiting " + EmptyListFingerprint + " reading " },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Envelopes_are_accepted_only_when_their_fingerprint_matches(string text, string report)
    {
        using var scope = new SaveScope();
        SaveInfo? info = FileStorageManager.ConvertToSaveInfo(Encoding.UTF8.GetBytes(text), "X.dat", false);
        if (report.Length == 0)
        {
            Assert.Equal("[]", info!.Content);
            Assert.Empty(scope.Events);
            return;
        }
        Assert.Null(info);
        // Contains is used because the log line may go on after the expected text, as it does for
        // reports that end in "details: ".
        Assert.Contains(scope.Lines, line => line.Message.Contains("[Save]</color>: " + report, StringComparison.Ordinal));
        // This kind of failure logs a second line. For the cut-off text {"Content": it reads "(11
        // characters, not shown)".
        if (report.StartsWith("ReadSaveInfo Failed", StringComparison.Ordinal))
        {
            // The text can hold the account token: the line gives its length, not the text.
            Assert.Single(scope.LinesWith("[FileStorageManager]</color>: failed to load save. Text=\n(" + text.Length + " characters, not shown)"));
        }
        // Each refusal sends exactly one event, whichever report it logged.
        Assert.Equal("[BUG SAVE]", scope.Events.Single().Name);
    }

    [Fact]
    public void The_fingerprint_is_the_md5_of_the_utf8_text_as_upper_case_pairs()
    {
        // "abc" is a well-known MD5 test string, so the expected value does not come from the code
        // under test. Only Content is set; SaveInfo works out ContentVersion from it.
        Assert.Equal("90-01-50-98-3C-D2-4F-B0-D6-96-3F-7D-28-E1-7F-72", new SaveInfo { Content = "abc" }.ContentVersion);
        Assert.Equal(EmptyListFingerprint, new SaveInfo { Content = "[]" }.ContentVersion);
    }

    [Fact]
    public void A_file_written_under_a_later_complement_reads_even_when_an_earlier_cipher_decrypts_it_to_garbage()
    {
        using var scope = new SaveScope();
        RijndaelCryptography first = FileStorageManager.RegisterCryptography("X.dat", "X.datFirst");
        RijndaelCryptography second = FileStorageManager.RegisterCryptography("X.dat", "X.datSecond");
        byte[] plain = Encoding.Unicode.GetBytes(EnvelopeText("[{\"Level\":9}]"));

        // Draw IVs until the first cipher also decrypts the block with valid padding and an even byte count.
        byte[] file;
        // A wrong key yields random-looking bytes. Padding of one byte is the likeliest to pass
        // but leaves an odd count, so an even count mostly needs the last two bytes to be 02 02,
        // about one IV in 65,536. Expect many rounds; each Encrypt draws a new IV.
        do
        {
            file = second.Encrypt(plain);
        }
        while (!DecryptsEvenly(first, file));

        // The first cipher decrypts this file without an error, so the reader must judge the
        // resulting text as well and go on to the second cipher. Stopping at the first clean
        // decryption would lose a good save.
        SaveInfo? info = FileStorageManager.ConvertToSaveInfo(file, "X.dat", false);
        Assert.Equal("[{\"Level\":9}]", info?.Content);
        Assert.Empty(scope.Events);
    }

    private static bool DecryptsEvenly(RijndaelCryptography cipher, byte[] file)
    {
        try
        {
            // UTF-16 uses two bytes per unit, so an odd count could be turned down by length alone
            // and would not exercise the case wanted here.
            return cipher.Decrypt(file).Length % 2 == 0;
        }
        catch (CryptographicException)
        {
            // Bad padding is the usual result of a wrong key and only means that another IV is
            // needed.
            return false;
        }
    }

    [Fact]
    public void Registering_the_same_file_and_pass_phrase_twice_gives_one_cipher()
    {
        using var scope = new SaveScope();
        RijndaelCryptography cipher = FileStorageManager.RegisterCryptography("User.dat", "User.datA");
        // The second registration finds the existing cipher by file name and pass phrase, so the
        // list for the file does not grow with repeated calls.
        Assert.Same(cipher, FileStorageManager.RegisterCryptography("User.dat", "User.datA"));
        Assert.Single(FileStorageManager.GetCryptographies("User.dat")!);
    }

    [Theory]
    [InlineData(0, "Iteration must be greater than zero")]
    [InlineData(-3, "Iteration must be greater than zero")]
    public void Iterations_below_one_are_refused(int iterations, string message)
    {
        var cipher = new RijndaelCryptography();
        var error = Assert.Throws<ArgumentException>(() => cipher.KeyIteration = iterations);
        Assert.Equal("value", error.ParamName);
        // ArgumentException appends the parameter name to its message, so only the start is
        // compared.
        Assert.StartsWith(message, error.Message);
        // A refused value leaves the earlier setting in place, here the default of 1.
        Assert.Equal(1, cipher.KeyIteration);
    }

    [Theory]
    [InlineData(128, true)]
    [InlineData(192, true)]
    [InlineData(256, true)]
    [InlineData(100, false)]
    public void Only_aes_key_sizes_are_accepted(int bits, bool accepted)
    {
        var cipher = new RijndaelCryptography();
        if (accepted)
        {
            cipher.SetKeySize(bits);
            Assert.Equal(bits, cipher.KeySize);
            return;
        }
        var error = Assert.Throws<ArgumentException>(() => cipher.SetKeySize(bits));
        Assert.Equal("value", error.ParamName);
        Assert.StartsWith("Invalid key size", error.Message);
        // The refused size of 100 leaves the default of 128 bits.
        Assert.Equal(128, cipher.KeySize);
    }

    [Theory]
    [InlineData("salt")]
    [InlineData("pass phrase")]
    [InlineData("key size")]
    [InlineData("iterations")]
    public void A_setting_changed_after_first_use_derives_the_key_again(string setting)
    {
        var cipher = new RijndaelCryptography("first salt", "first pass", 128, 1);
        // This round trip makes the cipher derive and use a key before the setting changes.
        // Without it, a key kept too long would go unnoticed.
        Assert.Equal([1, 2, 3], cipher.Decrypt(cipher.Encrypt([1, 2, 3])));

        RijndaelCryptography expected;
        switch (setting)
        {
            case "salt":
                cipher.Salt = "other salt";
                expected = new RijndaelCryptography("other salt", "first pass", 128, 1);
                break;
            case "pass phrase":
                cipher.PassPhrase = "other pass";
                expected = new RijndaelCryptography("first salt", "other pass", 128, 1);
                break;
            case "key size":
                cipher.KeySize = 256;
                expected = new RijndaelCryptography("first salt", "first pass", 256, 1);
                break;
            default:
                cipher.KeyIteration = 2;
                expected = new RijndaelCryptography("first salt", "first pass", 128, 2);
                break;
        }

        // The expected cipher is built from scratch with the new settings. It can read the data
        // only if the changed cipher dropped its first key; a stale key would give a padding error
        // or other bytes.
        Assert.Equal([4, 5, 6], expected.Decrypt(cipher.Encrypt([4, 5, 6])));
    }

    [Fact]
    public void The_salt_keeps_ascii_and_turns_every_other_character_into_a_question_mark()
    {
        var cipher = new RijndaelCryptography { Salt = "aé\u00ffz" };
        Assert.Equal("a??z", cipher.Salt);
        // A null salt is stored as an empty string, and the cipher must still work both ways with
        // it.
        cipher.Salt = null!;
        Assert.Equal("", cipher.Salt);
        Assert.Equal([1, 2, 3], cipher.Decrypt(cipher.Encrypt([1, 2, 3])));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10_000)]
    public void Gzip_round_trips_and_refuses_other_data(int length)
    {
        // The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3. Length 0
        // covers empty input.
        byte[] data = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(data, CompressionHelper.GZipDecompress(CompressionHelper.GZipCompress(data)));
        Assert.Throws<InvalidDataException>(() => CompressionHelper.GZipDecompress(Encoding.UTF8.GetBytes("not gzip at all")));
    }
}
