/*
 * Feeds damaged Protocol Buffers data to ProtobufSerializer and AssetsIndexCodec and checks which
 * errors come out. Form supplies a valid buffer and its type for each name in Forms; the theories
 * then cut it at each length, overwrite random bytes or mix in noise, and judge the outcome by
 * field boundaries or by IsExpectedCorruptionError. Handwritten hex cases pin down exact messages
 * for bad lengths, fields and keys, and the remaining tests cover nesting depth and reading from
 * an offset or a stream. The random tests use fixed seeds and print the failing buffer as hex, so
 * a failure can be replayed.
 */
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.SocialManagement;
using QuilData;
using static Tessaro.Framework.Tests.data.Serialization.ByteFormTests;

namespace Tessaro.Framework.Tests.data.Serialization;

/// <summary>Truncated and corrupt buffers fail with a clear error and never allocate beyond their own size.</summary>
public class BadInputTests
{
    private readonly ProtobufSerializer _serializer = new();

    /// <summary>Forms of every shape: rows with nested rows, maps of records, a top-level list of records.</summary>
    public static TheoryData<string> Forms => new()
    {
        "rows",
        "index",
        "achievements",
        "localisation",
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_truncation_reads_or_fails_with_a_format_error(string form)
    {
        (Type type, byte[] bytes) = Form(form);
        HashSet<int> boundaries = TopLevelFieldBoundaries(bytes);

        // Starts at zero and stops before the full length, so the empty prefix is tried and the
        // intact buffer is not.
        for (int length = 0; length < bytes.Length; length++)
        {
            Exception? error = Record.Exception(() => _serializer.Deserialize(type, bytes, 0, length));

            // Only a cut at a field boundary of the outermost message is a shorter valid message; a cut
            // inside a field is a format error.
            if (error == null)
            {
                Assert.True(boundaries.Contains(length), $"{form} cut at {length} inside a field read without an error");
            }
            else
            {
                Assert.True(error is ProtoException, $"{form} cut at {length}: {error}");
            }
        }
    }

    /// <summary>The offsets at which a top-level field starts or the buffer ends, read with the wire-format library itself.</summary>
    private static HashSet<int> TopLevelFieldBoundaries(byte[] bytes)
    {
        // Offset 0 is included because an empty buffer is a valid message with no fields.
        var boundaries = new HashSet<int> { 0 };
        var input = new Google.Protobuf.CodedInputStream(bytes);
        while (!input.IsAtEnd)
        {
            input.ReadTag();
            // Skips the value belonging to the tag just read, nested messages included, so only
            // outermost fields yield an offset. For the bytes 08 01 10 05 the set becomes 0, 2 and
            // 4.
            input.SkipLastField();
            boundaries.Add((int)input.Position);
        }
        return boundaries;
    }

    /// <summary>
    /// The errors a corrupt buffer may end in: a format error, or the map's own refusal of a key that is
    /// repeated or absent (a corrupted key field), or a package group element of another row class.
    /// </summary>
    private static bool IsExpectedCorruptionError(Exception? error) => error switch
    {
        null or ProtoException => true,
        ArgumentNullException nullKey => nullKey.ParamName == "key",
        ArgumentException repeated => repeated.Message.StartsWith("An item with the same key has already been added", StringComparison.Ordinal),
        InvalidCastException cast => cast.Message.StartsWith("Unexpected sub-type: ", StringComparison.Ordinal),
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Random_corruption_reads_or_fails_with_a_clear_error(string form)
    {
        (Type type, byte[] original) = Form(form);
        // The seed depends only on the length of the name, for example 4 * 7919 = 31676 for
        // "rows", so each run repeats the same corruptions.
        var random = new Random(form.Length * 7919);

        for (int round = 0; round < 400; round++)
        {
            // Each round starts from a fresh copy, so damage does not build up over the 400
            // rounds.
            byte[] bytes = (byte[])original.Clone();
            // The upper bound is exclusive, giving one to three overwrites. They may hit the same
            // position or write the value already there, so a round can leave the buffer valid;
            // that is why a read without an error is accepted.
            for (int flips = random.Next(1, 4); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            Exception? error = Record.Exception(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));

            Assert.True(
                IsExpectedCorruptionError(error),
                $"{form} corrupted as {Convert.ToHexString(bytes)}: {error}");
        }
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Random_buffers_read_or_fail_with_a_clear_error_and_the_index_reader_only_with_its_format_error(string form)
    {
        (Type type, byte[] original) = Form(form);
        // Again a fixed seed, in a range apart from those of the corruption test.
        var random = new Random(20_000 + form.Length);
        var codec = new AssetsIndexCodec();

        for (int round = 0; round < 20_000; round++)
        {
            // Half are noise of any length, half the valid form with a few bytes changed, cut or grown.
            byte[] bytes;
            if (round % 2 == 0)
            {
                // Lengths run from 0 to 47, so the empty buffer is among the inputs.
                bytes = new byte[random.Next(0, 48)];
                random.NextBytes(bytes);
            }
            else
            {
                // Keeps between half and all of the valid form, then appends zero to two zero
                // bytes.
                bytes = [.. original.AsSpan(0, random.Next(original.Length / 2, original.Length + 1)), .. new byte[random.Next(0, 3)]];
                // The length check stops the loop on an empty buffer, where there would be no
                // element to overwrite.
                for (int flips = random.Next(1, 4); flips > 0 && bytes.Length > 0; flips--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }
            }

            // The index form goes through its dedicated codec here, unlike in the corruption test,
            // where the serializer reads all forms.
            Exception? error = form == "index"
                ? Record.Exception(() => codec.Read(bytes))
                : Record.Exception(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));

            // The codec is held to the stricter rule: a repeated or absent key must surface as
            // ProtoException, whereas the serializer may let the map's own ArgumentException
            // through.
            Assert.True(
                form == "index" ? error is null or ProtoException : IsExpectedCorruptionError(error),
                $"{form} as {Convert.ToHexString(bytes)}: {error}");
        }
    }

    /// <summary>
    /// In order: an empty entry in field 3; an entry in field 1 holding only the value "b"; and two
    /// entries in field 3 that both have the key "core".
    /// </summary>
    [Theory]
    [InlineData("1A 00")]
    [InlineData("0A 03 12 01 62")]
    [InlineData("1A 06 0A 04 63 6F 72 65 1A 06 0A 04 63 6F 72 65")]
    public void The_index_reader_reports_a_pair_without_a_key_or_a_repeated_key_as_a_format_error(string hex)
    {
        var error = Assert.Throws<ProtoException>(() => new AssetsIndexCodec().Read(Hex(hex)));

        Assert.StartsWith("The asset index holds an entry without a key or with a repeated key", error.Message);
    }

    /// <summary>
    /// The remaining count is taken from the innermost message, not from the buffer: in the last
    /// row four bytes follow in the buffer, but the package message is only 2 bytes long and 0A 04
    /// has used them up. The third row's prefix decodes to 2^43 - 1, so it must be compared without
    /// being narrowed to 32 bits.
    /// </summary>
    [Theory]
    // A string claiming about 2 GB in a 7-byte buffer.
    [InlineData(typeof(StringData), "0A FF FF FF FF 07 41", "A length prefix of 2147483647 bytes does not fit in the 1 bytes that remain")]
    // A byte field longer than what remains.
    [InlineData(typeof(ByteData), "12 05 01 02", "A length prefix of 5 bytes does not fit in the 2 bytes that remain")]
    // A length prefix beyond 32 bits.
    [InlineData(typeof(GameData), "C2 25 FF FF FF FF FF FF 01", "A length prefix of 8796093022207 bytes does not fit in the 0 bytes that remain")]
    // A name longer than its enclosing package message.
    [InlineData(typeof(GameData), "C2 25 02 0A 04 63 6F 72 65", "A length prefix of 4 bytes does not fit in the 0 bytes that remain")]
    public void A_length_prefix_beyond_the_remaining_bytes_is_an_error_not_an_allocation(Type type, string hex, string message)
    {
        byte[] bytes = Hex(hex);
        // Warm up: the first read of a form does its one-time work (type look-ups, proxy templates).
        _serializer.Deserialize<StringData>(Hex("0A 01 41"));
        // The failing read itself is also run once beforehand, so one-time costs of the error path
        // stay out of the measurement.
        Record.Exception(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));
        // Counts only this thread's allocations, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.Throws<ProtoException>(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));

        Assert.Equal(message, error.Message);
        // The 64 KB allowance leaves room for the exception and its message, yet is far below the
        // 2 GB that the first row claims.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    /// <summary>
    /// In the first row the package message starts at byte 3 with length 1 and so ends at 4, while
    /// its field 10 05 ends at 5. In the second, tag 12 means field 2 with wire type 2. The last
    /// row is a varint whose final byte still announces another.
    /// </summary>
    [Theory]
    // A package field that runs past its message's end.
    [InlineData(typeof(GameData), "C2 25 01 10 05 0A 01 70", "A field ends at byte 5, after the end of its message at byte 4")]
    [InlineData(typeof(PackageInfo), "12 01 61", "Field 2 has wire type 2 where wire type 0 was expected")]
    [InlineData(typeof(TimeData), "40 02", "A boolean field holds 2; only 0 and 1 are booleans")]
    [InlineData(typeof(IntData), "08 FF FF", "Malformed Protocol Buffers data: ")]
    public void Malformed_fields_fail_with_a_format_error(Type type, string hex, string message)
    {
        byte[] bytes = Hex(hex);

        var error = Assert.Throws<ProtoException>(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));

        // Only the start is compared, because the text after the last row's prefix is not fixed by
        // the test.
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_fails()
    {
        // Package groups whose element is again a package group, 200 levels deep.
        byte[] row = Hex("C2 25 00");
        for (int level = 0; level < 200; level++)
        {
            // Tag 12 makes the row an element of the group's list, and tag E2 2B then makes that
            // group a row again. Each pass thus adds at least one message level, and 200 passes
            // exceed the limit of 128.
            byte[] element = [0x12, .. Varint(row.Length), .. row];
            row = [0xE2, 0x2B, .. Varint(element.Length), .. element];
        }

        var error = Assert.Throws<ProtoException>(() => _serializer.Deserialize<GameData>(row));

        Assert.Equal("Messages nest deeper than 128 levels", error.Message);
    }

    [Fact]
    public void A_buffer_read_from_an_offset_and_from_a_stream_reads_the_same()
    {
        byte[] form = _serializer.Serialize(Package("p1", "core", 1, 3));
        // The FF bytes on both sides belong to no field, so a reader that ignored the offset or
        // the length would not get the expected row.
        byte[] padded = [0xFF, 0xFF, .. form, 0xFF];
        // The stream covers only the form, but its visible buffer is the whole padded array. Code
        // that takes that buffer directly has to add the offset of 2.
        using var stream = new MemoryStream(padded, 2, form.Length, writable: false, publiclyVisible: true);

        var fromOffset = (PackageData)_serializer.Deserialize(typeof(GameData), padded, 2, form.Length)!;
        var fromStream = (PackageData)_serializer.Deserialize<GameData>(stream)!;

        Assert.Equal(("p1", "core", 3), (fromOffset.ID, fromOffset.Name, fromOffset.VersionMax));
        Assert.Equal(("p1", "core", 3), (fromStream.ID, fromStream.Name, fromStream.VersionMax));
    }

    /// <summary>
    /// Builds the value anew and serialises it on each call, so callers own the bytes they damage.
    /// The last arm also catches unknown names, so a new entry in Forms needs its own arm or it
    /// silently repeats the localisation form.
    /// </summary>
    private (Type Type, byte[] Bytes) Form(string name) => name switch
    {
        "rows" => (typeof(List<GameData>), _serializer.Serialize(new List<GameData>
        {
            new PackageGroup { ID = "grp", Name = "g", Packages = [Package("p1", "core", 1, 3), Package("p2", "extra", -1, 9)] },
            new LocalizedStringData { ID = "k", EN = "Hello", FR = "Bonjour" },
        })),
        "index" => (typeof(AssetsIndexTable), _serializer.Serialize(new AssetsIndexTable
        {
            Assets = { ["UI/Main.qlw"] = "patch/UI/Main.qlw", ["levels"] = null },
            Version = 2,
            Packages = { ["core"] = new PackageInfo { Name = "core", Version = 3, Type = PackageType.Content, generation = -1 } },
            AppVersion = "1.0",
            PackagesByAsset = { ["UI/Main.qlw"] = "core" },
        })),
        "achievements" => (typeof(Achievement[]), _serializer.Serialize(new[]
        {
            new Achievement { Id = "first", PercentCompleted = 100, Reported = true },
            new Achievement { Id = "second", PercentCompleted = 42.5 },
        })),
        _ => (typeof(List<LocalizedStringDataOptimized>), _serializer.Serialize(new List<LocalizedStringDataOptimized>
        {
            new() { ID = "fr", Values = new() { ["hello"] = "Bonjour", ["bye"] = "Au revoir", ["empty"] = "" } },
        })),
    };

    /// <summary>
    /// Encodes seven bits per byte, lowest first, with the top bit set while more follow: 300 gives
    /// AC 02. The loop tests at the end so that zero still yields one byte. The value must not be
    /// negative.
    /// </summary>
    private static byte[] Varint(int value)
    {
        var bytes = new List<byte>();
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            bytes.Add(value > 0 ? (byte)(b | 0x80) : b);
        }
        while (value > 0);
        return [.. bytes];
    }
}
