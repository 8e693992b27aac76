/*
 * Pins the exact MessagePack bytes the online codec writes, the forms it accepts for each type,
 * and the inputs it must refuse with MessagePackSerializationException. The nested message types
 * supply the shapes under test, while Hex, HexOf and OneKey turn readable hex into buffers and
 * back, so a failing test shows the bytes that differ. Most tests go through one shared
 * MessagePackHelper; a few call the JSON converter, the generated formatter table or
 * MessagePackSerializer directly. The local-date test starts this module again as a child process,
 * where LocalTimeChild runs under another time zone and prints its result for the parent to
 * compare.
 */
using Framework.Online;
using Framework.Online.MessagePack;
using MessagePack;

namespace Tessaro.Framework.Tests.online;

public class MessagePackCodecTests
{
    private static readonly MessagePackHelper Codec = new();

    /// <summary>
    /// Four nullable strings, so an instance with nothing set shows the bare cost of keys and nils.
    /// Declaration order is the order of the keys on the wire and in the JSON text.
    /// </summary>
    public sealed class Entry
    {
        [MessageKey("network")]
        public string? Network;

        [MessageKey("owner")]
        public string? Owner;

        [MessageKey("key")]
        public string? Key;

        [MessageKey("value")]
        public string? Value;
    }

    /// <summary>
    /// One field for each kind of read rule. Count and Score start at non-zero values so that a
    /// test can tell a constructor default from the zero an absent key gives.
    /// </summary>
    public sealed class Query
    {
        [MessageKey("name")]
        public string? Name;

        [MessageKey("count")]
        public int Count = 50;

        [MessageKey("score")]
        public long Score = 999999999;

        [MessageKey("ascending")]
        public bool Ascending;

        [MessageKey("ratio")]
        public double Ratio;

        [MessageKey("mode")]
        public Mode Mode;

        [MessageKey("time")]
        public DateTime? Time;

        [MessageKey("meta")]
        public byte[]? Meta;
    }

    /// <summary>
    /// LATEST is zero, so a Query nobody touched still carries a named mode.
    /// </summary>
    public enum Mode
    {
        LATEST = 0,
        BEST = 1,
    }

    /// <summary>
    /// Drops the spaces that group test data by value, because Convert.FromHexString throws on
    /// them.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

    /// <summary>
    /// Lower case is needed because the expected literals are lower case and are compared character
    /// by character.
    /// </summary>
    private static string HexOf(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>A one-key map {key: value} with the value's raw bytes.</summary>
    private static byte[] OneKey(string key, string valueHex) =>
        Hex("81" + HexOf(Codec.Serialize(key)) + valueHex.Replace(" ", string.Empty, StringComparison.Ordinal));

    /// <summary>
    /// Keys of 1, 15, 16 and 32 bytes. A header of one byte holds a string length up to 31, so only
    /// the last key needs a longer one.
    /// </summary>
    public sealed class KeyLengths
    {
        [MessageKey("k")]
        public long One;

        [MessageKey("fifteen_chars_k")]
        public string? Fifteen;

        [MessageKey("sixteen_chars_ky")]
        public bool Sixteen;

        [MessageKey("a_key_of_thirty_two_characters_x")]
        public List<long>? ThirtyTwo;
    }

    /// <summary>
    /// Repeats two of the key lengths on properties instead of fields, since both kinds of member
    /// must be written alike.
    /// </summary>
    public sealed class KeyLengthProperties
    {
        [MessageKey("fifteen_chars_k")]
        public string? Fifteen { get; set; }

        [MessageKey("sixteen_chars_ky")]
        public long Sixteen { get; set; }
    }

    [Fact]
    public void Keys_of_every_length_are_written_whole_before_their_values()
    {
        var message = new KeyLengths { One = 300, Fifteen = "v", Sixteen = true, ThirtyTwo = [1, 2] };
        // 300 is 0x012c and so becomes cd012c. The 32-byte key is spelled out by hand as d9,
        // length 20 in hex, then its raw bytes, so this check does not lean on the codec's own
        // string writing.
        string expected = "84" + HexOf(Codec.Serialize("k")) + "cd012c" + HexOf(Codec.Serialize("fifteen_chars_k")) + "a176"
            + HexOf(Codec.Serialize("sixteen_chars_ky")) + "c3" + "d920" + HexOf("a_key_of_thirty_two_characters_x"u8.ToArray()) + "920102";
        Assert.Equal(expected, HexOf(Codec.Serialize(message)));
        // A list of two starts with the single byte 92, which is two hex characters, so the first
        // message begins at index 2 and must match the one written alone.
        Assert.Equal(expected, HexOf(Codec.Serialize(new List<KeyLengths> { message, message })).Substring(2, expected.Length));

        var properties = new KeyLengthProperties { Fifteen = "w", Sixteen = 5 };
        Assert.Equal("82" + HexOf(Codec.Serialize("fifteen_chars_k")) + "a177" + HexOf(Codec.Serialize("sixteen_chars_ky")) + "05",
            HexOf(Codec.Serialize(properties)));
        KeyLengths back = Codec.Deserialize<KeyLengths>(Codec.Serialize(message));
        Assert.Equal((300L, "v", true, 2), (back.One, back.Fifteen, back.Sixteen, back.ThirtyTwo!.Count));
    }

    [Fact]
    public void A_message_with_every_field_null_is_a_fixmap_of_nils_in_field_order()
    {
        byte[] bytes = Codec.Serialize(new Entry());

        // One map byte, then for each field a key header, the key and a nil: 1 + (1+7+1) + (1+5+1)
        // + (1+3+1) + (1+5+1) = 29.
        Assert.Equal(29, bytes.Length);
        Assert.Equal("84a76e6574776f726bc0a56f776e6572c0a36b6579c0a576616c7565c0", HexOf(bytes));
        Entry back = Codec.Deserialize<Entry>(bytes);
        Assert.Null(back.Network);
        Assert.Null(back.Value);
        // A null message is a lone nil, not a map of nils.
        Assert.Equal("c0", HexOf(Codec.Serialize<Entry?>(null)));
    }

    /// <summary>
    /// The rows sit on the edges where the form changes. 127 fits in one byte and 128 needs cc; -32
    /// fits in one byte and -33 needs d0. Non-negative values take the unsigned forms, so
    /// 4294967296 is cf and not d3.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(127L, "7f")]
    [InlineData(128L, "cc80")]
    [InlineData(255L, "ccff")]
    [InlineData(256L, "cd0100")]
    [InlineData(65536L, "ce00010000")]
    [InlineData(-1L, "ff")]
    [InlineData(-32L, "e0")]
    [InlineData(-33L, "d0df")]
    [InlineData(-129L, "d1ff7f")]
    [InlineData(-32769L, "d2ffff7fff")]
    [InlineData(4294967296L, "cf0000000100000000")]
    [InlineData(-2147483649L, "d3ffffffff7fffffff")]
    public void Integers_use_the_shortest_form(long value, string hex)
    {
        Assert.Equal(hex, HexOf(Codec.Serialize(value)));
        // The int path must give the same bytes as the long path. The two rows outside the int
        // range are left out, since casting 4294967296 to int would drop the high bits and give 0.
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            Assert.Equal(hex, HexOf(Codec.Serialize((int)value)));
        }
    }

    /// <summary>
    /// A length up to 31 is folded into the header byte, 0xa0 + 31 = bf. From 32 the length follows
    /// in one byte, from 256 in two and from 65536 in four.
    /// </summary>
    [Theory]
    [InlineData(31, "bf")]
    [InlineData(32, "d920")]
    [InlineData(255, "d9ff")]
    [InlineData(256, "da0100")]
    [InlineData(65536, "db00010000")]
    public void Strings_use_the_shortest_header(int length, string header)
    {
        byte[] bytes = Codec.Serialize(new string('x', length));
        Assert.StartsWith(header, HexOf(bytes), StringComparison.Ordinal);
        // Two hex digits make one header byte and each x is one byte in UTF-8, so 256 characters
        // behind da0100 give 259 bytes.
        Assert.Equal(length + header.Length / 2, bytes.Length);
    }

    /// <summary>
    /// Binary data has no form with the length inside the header byte, so the smallest header is
    /// already two bytes.
    /// </summary>
    [Theory]
    [InlineData(255, "c4ff")]
    [InlineData(256, "c50100")]
    [InlineData(65536, "c600010000")]
    public void Byte_arrays_use_the_shortest_bin_header(int length, string header) =>
        Assert.StartsWith(header, HexOf(Codec.Serialize(new byte[length])), StringComparison.Ordinal);

    [Fact]
    public void Doubles_are_always_float64_and_booleans_single_bytes()
    {
        // 1.0 would fit a 32-bit float without loss, yet it must still go out as cb with eight
        // bytes.
        Assert.Equal("cb3ff0000000000000", HexOf(Codec.Serialize(1.0)));
        Assert.Equal("c3", HexOf(Codec.Serialize(true)));
        Assert.Equal("c2", HexOf(Codec.Serialize(false)));
    }

    /// <summary>
    /// The form decides before the value does: d3 and cf are refused even though they hold 1 here.
    /// ce is a 32-bit form but unsigned, so 7fffffff passes and ffffffff, which is 4294967295,
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData("7f", true)]
    [InlineData("e0", true)]
    [InlineData("ff", true)]
    [InlineData("cc80", true)]
    [InlineData("cdffff", true)]
    [InlineData("ce7fffffff", true)]
    [InlineData("d080", true)]
    [InlineData("d1ff00", true)]
    [InlineData("d2ffffffff", true)]
    [InlineData("d30000000000000001", false)]
    [InlineData("cf0000000000000001", false)]
    [InlineData("ceffffffff", false)]
    [InlineData("cb3ff0000000000000", false)]
    [InlineData("c0", false)]
    [InlineData("a131", false)]
    public void An_int32_field_accepts_only_integer_forms_of_at_most_32_bits(string valueHex, bool accepted)
    {
        byte[] bytes = OneKey("count", valueHex);
        if (accepted)
        {
            // Accepted means only that the read does not throw; the value itself is not checked
            // here.
            Codec.Deserialize<Query>(bytes);
        }
        else
        {
            Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Query>(bytes));
        }
    }

    /// <summary>
    /// A long takes the 64-bit forms an int refuses, and a double also takes integers and 32-bit
    /// floats. Nil is refused for the value types and accepted for the byte array. Booleans do not
    /// take 01, and strings and binary data do not stand in for each other.
    /// </summary>
    [Theory]
    [InlineData("score", "d30000000000000005", true)]
    [InlineData("score", "cf0000000000000005", true)]
    [InlineData("score", "05", true)]
    [InlineData("score", "c0", false)]
    [InlineData("ratio", "05", true)]
    [InlineData("ratio", "ca3f800000", true)]
    [InlineData("ratio", "c0", false)]
    [InlineData("ascending", "c3", true)]
    [InlineData("ascending", "c0", false)]
    [InlineData("ascending", "01", false)]
    [InlineData("meta", "c0", true)]
    [InlineData("meta", "a161", false)]
    [InlineData("name", "c401ff", false)]
    public void Other_field_types_follow_their_read_rules(string key, string valueHex, bool accepted)
    {
        byte[] bytes = OneKey(key, valueHex);
        if (accepted)
        {
            Codec.Deserialize<Query>(bytes);
        }
        else
        {
            Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Query>(bytes));
        }
    }

    [Fact]
    public void An_absent_key_gives_the_zero_value_and_not_the_constructor_default()
    {
        // The map holds only name, with a162 as the text b, so every other field is absent.
        Query query = Codec.Deserialize<Query>(OneKey("name", "a162"));

        Assert.Equal("b", query.Name);
        Assert.Equal(0, query.Count);
        Assert.Equal(0, query.Score);
        // Guards the test itself: if the initializer were 0, the check on Count above would prove
        // nothing.
        Assert.Equal(50, new Query().Count);
    }

    [Fact]
    public void Maps_with_extra_keys_other_order_repeated_keys_and_long_headers_read_alike()
    {
        // {"extra": [1, {"x": 2}], "count": 3, "name": "a", "count": 7} with a map16 header, then a map32 header.
        string body = HexOf(Codec.Serialize("extra")) + "92 01 81 a178 02" + HexOf(Codec.Serialize("count")) + "03" +
            HexOf(Codec.Serialize("name")) + "a161" + HexOf(Codec.Serialize("count")) + "07";
        // The three headers all announce four entries, in one, three and five bytes. The repeated
        // count key is counted twice, so a reader that counted distinct keys would run out of
        // step.
        foreach (string header in new[] { "84", "de0004", "df00000004" })
        {
            Query query = Codec.Deserialize<Query>(Hex(header + body));
            // The later of two equal keys wins, 7 over 3.
            Assert.Equal(7, query.Count);
            Assert.Equal("a", query.Name);
        }
    }

    [Fact]
    public void Enumerations_travel_by_name_with_the_decimal_text_for_unnamed_values()
    {
        byte[] latest = Codec.Serialize(Mode.LATEST);
        Assert.Equal("a64c4154455354", HexOf(latest));
        // 7 has no name in Mode, so its decimal text travels instead: a1 for one character, 37 for
        // the digit.
        Assert.Equal("a137", HexOf(Codec.Serialize((Mode)7)));
        Assert.Equal((Mode)7, Codec.Deserialize<Mode>(Hex("a137")));
        Assert.Equal(Mode.BEST, Codec.Deserialize<Mode>(Codec.Serialize("BEST")));
        // Names match by exact case, and on the next line a plain integer is refused even though
        // numeric text is accepted.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Mode>(Codec.Serialize("latest")));
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Mode>(Hex("01")));
        // An enumeration inside a message goes by name as well: the key mode, then LATEST for the
        // default value 0.
        Assert.Contains("a46d6f6465a64c4154455354", HexOf(Codec.Serialize(new Query())), StringComparison.Ordinal);
    }

    /// <summary>
    /// 0.9 ms after the epoch becomes 0. One millisecond before it is -1, written as ff, and one
    /// second after it is 1000, or 0x03e8.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0009Z", "00")]
    [InlineData("1969-12-31T23:59:59.999Z", "ff")]
    [InlineData("1970-01-01T00:00:01Z", "cd03e8")]
    public void Nullable_dates_are_milliseconds_since_1970_truncated_toward_zero(string utc, string hex)
    {
        // Without AdjustToUniversal the parser would turn a time ending in Z into the machine's
        // local time.
        DateTime time = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(hex, HexOf(Codec.Serialize<DateTime?>(time)));
    }

    [Fact]
    public void A_local_date_is_written_as_its_utc_reading_in_a_zone_away_from_utc()
    {
        // Redirecting the streams and setting an environment variable both require UseShellExecute
        // to be off.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Runs the assembly that holds LocalTimeChild, which is this test module, so the child
        // uses the same codec build as the parent.
        start.ArgumentList.Add(typeof(LocalTimeChild).Assembly.Location);
        start.ArgumentList.Add(LocalTimeChild.Argument);
        // The zone has to be in the environment before the process starts, because .NET caches the
        // local zone. That is why a child is needed instead of a change in this process.
        start.Environment["TZ"] = "Asia/Tokyo";
        using var child = System.Diagnostics.Process.Start(start)!;
        // Output is read to its end before the wait, since a child blocked on a full pipe would
        // never exit.
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child did not end");

        string utcNoon = HexOf(Codec.Serialize<DateTime?>(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc)));
        // 21:00 in Tokyo is 12:00 UTC, so the child's bytes must equal those of noon UTC; writing
        // the clock reading unconverted would give 21:00. The offset in front shows that the zone
        // took hold.
        Assert.Equal("09:00:00 " + utcNoon, output.Trim());
    }

    [Fact]
    public void Nullable_dates_and_spans_read_back_as_utc_and_a_local_date_is_converted_first()
    {
        Assert.Equal("c0", HexOf(Codec.Serialize<DateTime?>(null)));
        DateTime? epoch = Codec.Deserialize<DateTime?>(Hex("00"));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), epoch);
        Assert.Equal(DateTimeKind.Utc, epoch!.Value.Kind);
        Assert.Null(Codec.Deserialize<DateTime?>(Hex("c0")));
        Assert.Equal(DateTimeFormatter.Epoch.AddSeconds(1), Codec.Deserialize<DateTime?>(Hex("cd03e8")));

        var utc = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // Both values name the same instant. On a machine set to UTC their clock readings are
        // equal too, so this line proves the conversion only elsewhere; the child-process test
        // covers that case.
        Assert.Equal(HexOf(Codec.Serialize<DateTime?>(utc)), HexOf(Codec.Serialize<DateTime?>(utc.ToLocalTime())));
        // The integer is a valid long but lies far past the last DateTime, and the failure must
        // still arrive as a serialization exception.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<DateTime?>(Codec.Serialize(long.MaxValue)));

        // A millisecond is 10000 ticks, so 19000 ticks are 1.9 ms and are cut to 1, not rounded to
        // 2.
        Assert.Equal("01", HexOf(Codec.Serialize<TimeSpan?>(TimeSpan.FromTicks(19000))));
        Assert.Null(Codec.Deserialize<TimeSpan?>(Hex("c0")));
    }

    [Fact]
    public void The_reply_envelope_skips_unknown_keys_and_defaults_absent_ones()
    {
        // {"data": {"name": "a"}, "status": 5, "extra": [1, 2]}
        byte[] bytes = Hex("83 a464617461 81 a46e616d65 a161 a6737461747573 05 a56578747261 92 01 02");
        // Data comes before status here, while the codec writes status first, so the reader must
        // go by key and not by position.
        ServiceResponse<Query>? response = Codec.Deserialize<ServiceResponse<Query>>(bytes);
        Assert.Equal(5, response!.Status);
        Assert.Equal("a", response.Data!.Name);

        // An empty map is still a reply: the envelope exists, with status 0 and null data.
        ServiceResponse<Query>? empty = Codec.Deserialize<ServiceResponse<Query>>(Hex("80"));
        Assert.Equal(0, empty!.Status);
        Assert.Null(empty.Data);
        Assert.Equal("a", Codec.DeserializeResponse<Query>(bytes)!.Name);
        // A nil in place of the envelope is an error for DeserializeResponse, unlike an envelope
        // whose data is nil.
        Assert.Throws<MessagePackSerializationException>(() => Codec.DeserializeResponse<Query>(Hex("c0")));
        Assert.Equal("82a6737461747573cc c8 a464617461c0".Replace(" ", string.Empty, StringComparison.Ordinal),
            HexOf(Codec.Serialize(new ServiceResponse<Query>(200, null))));
    }

    [Fact]
    public void The_empty_object_is_an_empty_array_on_the_wire()
    {
        Assert.Equal("90", HexOf(Codec.Serialize(new DummyObject())));
        Assert.Null(Codec.Deserialize<DummyObject?>(Hex("c0")));
        // The three elements, an integer, a string and a map, are read past and dropped; only the
        // array form matters. An empty map is refused on the next line.
        Assert.NotNull(Codec.Deserialize<DummyObject>(Hex("93 01 a161 80")));
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<DummyObject>(Hex("80")));
    }

    [Fact]
    public void The_generated_table_answers_only_its_rows()
    {
        // Types outside the table give null, which lets a resolver chain go on to its next member.
        Assert.Null(GeneratedResolverGetFormatterHelper.GetFormatter(typeof(string)));
        Assert.Null(GeneratedResolverGetFormatterHelper.GetFormatter(typeof(int)));
        Assert.Null(GeneratedResolverGetFormatterHelper.GetFormatter(typeof(List<int>)));
        object first = GeneratedResolverGetFormatterHelper.GetFormatter(typeof(NamesList))!;
        // The table builds a new formatter on each call, while the resolver hands back one kept
        // instance for a type.
        Assert.NotSame(first, GeneratedResolverGetFormatterHelper.GetFormatter(typeof(NamesList)));
        Assert.Same(GeneratedResolver.Instance.GetFormatter<NamesList>(), GeneratedResolver.Instance.GetFormatter<NamesList>());

        // Taken straight from the table, this formatter writes the number, 01 for Medium, and
        // reads 5 from the wide form d200000005. OneFormatter keeps the codec's own chain out of
        // the way, which would write the name.
        var durability = (MessagePack.Formatters.IMessagePackFormatter<StorageDurability>)GeneratedResolverGetFormatterHelper.GetFormatter(typeof(StorageDurability))!;
        Assert.Equal("01", HexOf(MessagePackSerializer.Serialize(StorageDurability.Medium, MessagePackSerializerOptions.Standard.WithResolver(new OneFormatter<StorageDurability>(durability)))));
        Assert.Equal((StorageDurability)5, MessagePackSerializer.Deserialize<StorageDurability>(Hex("d200000005"), MessagePackSerializerOptions.Standard.WithResolver(new OneFormatter<StorageDurability>(durability))));
        // Through the chain the enumeration goes by name.
        Assert.Equal(HexOf(Codec.Serialize("Medium")), HexOf(Codec.Serialize(StorageDurability.Medium)));
    }

    [Fact]
    public void The_json_variant_keeps_keys_and_order_and_escapes_every_control_character()
    {
        // The character with code 1 has no short escape and must become a four-digit one, while é
        // stays as it is.
        var entry = new Entry { Network = "a\"b\\c\b\f\n\r\t\u0001z", Owner = "é" };
        Assert.Equal("{\"network\":\"a\\\"b\\\\c\\b\\f\\n\\r\\t\\u0001z\",\"owner\":\"é\",\"key\":null,\"value\":null}", Codec.SerializeJson(entry));

        var query = new Query { Name = "n", Meta = new byte[] { 1, 2 }, Ratio = 0.5, Time = DateTimeFormatter.Epoch.AddSeconds(1) };
        string json = Codec.SerializeJson(query);
        // Values take their wire form in JSON too: the mode as its name, the time as 1000
        // milliseconds and the bytes 1 and 2 as base64 text.
        Assert.Equal("{\"name\":\"n\",\"count\":50,\"score\":999999999,\"ascending\":false,\"ratio\":0.5,\"mode\":\"LATEST\",\"time\":1000,\"meta\":\"AQI=\"}", json);
        // JSON keys must be strings, so the integer key 1 gains quotes.
        Assert.Equal("{\"1\":2}", MessagePackJson.ToJson(Hex("81 01 02")));

        Entry back = Codec.DeserializeJson<Entry>(Codec.SerializeJson(entry));
        Assert.Equal(entry.Network, back.Network);
        // 4294967296 needs more than 32 bits and lands in a long, and the whole number 2 is
        // accepted for a double.
        Query fromJson = Codec.DeserializeJson<Query>("{\"count\": 3, \"score\": 4294967296, \"ratio\": 2}");
        Assert.Equal(3, fromJson.Count);
        Assert.Equal(2.0, fromJson.Ratio);
        Assert.Equal(4294967296L, fromJson.Score);
        // This is the largest ulong, which does not fit the long field. The next line refuses 1.0
        // for an int: a decimal point makes it a float, whole or not.
        Assert.Throws<MessagePackSerializationException>(() => Codec.DeserializeJson<Query>("{\"score\": 18446744073709551615}"));
        Assert.Throws<MessagePackSerializationException>(() => Codec.DeserializeJson<Query>("{\"count\": 1.0}"));
        Assert.Throws<MessagePackSerializationException>(() => Codec.DeserializeJson<Query>("{\"count\": "));
    }

    /// <summary>
    /// The first four rows claim 2147483647 elements, entries or bytes with almost nothing behind
    /// the header. The row 81 promises an entry and stops, and 81a1 stops inside its key.
    /// </summary>
    [Theory]
    [InlineData("dd7fffffff")]
    [InlineData("df7fffffff")]
    [InlineData("db7fffffff61")]
    [InlineData("c67fffffff00")]
    [InlineData("")]
    [InlineData("81")]
    [InlineData("81a1")]
    public void Lengths_beyond_the_buffer_fail_without_allocating_them(string hex)
    {
        // Assert.Throws wants this exact type, so an OutOfMemoryException from sizing storage by
        // the claimed length would fail the test.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<object>(Hex(hex)));
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Query>(Hex(hex)));
    }

    [Fact]
    public void Deep_nesting_fails_the_read()
    {
        // 0x91 is an array of one element, so this is 200 arrays, each inside the one before,
        // around a single 1.
        byte[] deep = Enumerable.Repeat((byte)0x91, 200).Append((byte)0x01).ToArray();
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<object>(deep));
        // Here two typed list levels come first and the untyped reader takes over below them, so
        // the limit must hold across both.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<List<List<object>>>(deep));
    }

    [Fact]
    public void Untyped_values_read_as_plain_values()
    {
        // Integers come back as long, arrays as List, binary data as byte[], and a map whose keys
        // are all strings as a dictionary keyed by string.
        var map = (Dictionary<string, object?>)Codec.Deserialize<object>(Hex("84 a161 01 a162 c3 a163 92 a178 c0 a164 c40102"))!;
        Assert.Equal(1L, map["a"]);
        Assert.Equal(true, map["b"]);
        Assert.Equal(new List<object?> { "x", null }, map["c"]);
        Assert.Equal(new byte[] { 2 }, map["d"]);
        Assert.Equal("82a16101a162c0", HexOf(Codec.Serialize<object>(new Dictionary<string, object?> { ["a"] = 1, ["b"] = null })));
    }

    /// <summary>
    /// Refers to itself, so a message can be nested to any depth; each level costs the three bytes
    /// 81 a1 63.
    /// </summary>
    public sealed class Node
    {
        [MessageKey("c")]
        public Node? Child;
    }

    /// <summary>
    /// Together with Query this covers the remaining number types, each with a key of its own.
    /// </summary>
    public sealed class Numbers
    {
        [MessageKey("f")]
        public float Single;

        [MessageKey("u")]
        public ulong Unsigned;

        [MessageKey("b")]
        public byte Byte;

        [MessageKey("s")]
        public short Short;

        [MessageKey("us")]
        public ushort UShort;

        [MessageKey("ui")]
        public uint UInt;

        [MessageKey("ch")]
        public char Char;
    }

    /// <summary>
    /// Repeating a one-element header such as 91 nests containers, because each one is the only
    /// content of the one before. Repeating a complete value such as 90 puts siblings side by side.
    /// </summary>
    private static string Repeat(string hex, int times) => string.Concat(Enumerable.Repeat(hex, times));

    /// <summary>A value nested <paramref name="depth"/> levels deep, each reader's way: arrays, maps, messages, replies.</summary>
    private static Action Read(string kind, int depth) => kind switch
    {
        "untyped array" => () => Codec.Deserialize<object>(Hex(Repeat("91", depth) + "01")),
        "untyped map" => () => Codec.Deserialize<object>(Hex(Repeat("81a161", depth) + "01")),
        "message" => () => Codec.Deserialize<Node>(Hex(Repeat("81a163", depth - 1) + "80")),
        "list of messages" => () => Codec.Deserialize<List<Node>>(Hex("91" + Repeat("81a163", depth - 2) + "80")),
        "reply" => () => Codec.DeserializeResponse<Node>(Hex("82a4636f6465ccc8a464617461" + Repeat("81a163", depth - 2) + "80")),
        _ => () => MessagePackJson.ToJson(Hex(Repeat("91", depth) + "01")),
    };

    [Theory]
    [InlineData("untyped array")]
    [InlineData("untyped map")]
    [InlineData("message")]
    [InlineData("list of messages")]
    [InlineData("reply")]
    [InlineData("json")]
    public void Nesting_to_the_depth_limit_reads_and_one_level_more_fails(string kind)
    {
        // Each kind is built to hold exactly the given number of containers. For a message of
        // depth 3 that is 81a163 81a163 80, where the closing empty map counts as a level; a
        // closing 01 does not. Read only returns a delegate, so the second pair of brackets runs
        // it.
        Read(kind, MessagePackProtocol.MaxDepth)();
        Assert.Throws<MessagePackSerializationException>(Read(kind, MessagePackProtocol.MaxDepth + 1));
    }

    [Fact]
    public void Many_values_side_by_side_never_add_up_to_depth()
    {
        // dc00c8 announces 200 elements. Nested, 200 levels fail, so these reads pass only if the
        // depth goes back down after each element, including empty ones that have no content to
        // read.
        Assert.Equal(200, ((List<object?>)Codec.Deserialize<object>(Hex("dc00c8" + Repeat("90", 200)))!).Count);
        Assert.Equal(200, ((List<object?>)Codec.Deserialize<object>(Hex("dc00c8" + Repeat("80", 200)))!).Count);
        Assert.Equal(200, Codec.Deserialize<List<Node>>(Hex("dc00c8" + Repeat("81a16380", 200))).Count);
        Assert.Equal(200, Codec.Deserialize<List<List<long>>>(Hex("dc00c8" + Repeat("9101", 200))).Count);
        Assert.StartsWith("[[],[]", MessagePackJson.ToJson(Hex("dc00c8" + Repeat("90", 200))), StringComparison.Ordinal);
    }

    [Fact]
    public void Json_numbers_and_booleans_keep_their_kind_through_messagepack()
    {
        const string json = "{\"a\":1.5,\"b\":false,\"c\":18446744073709551615,\"d\":-9223372036854775808,\"e\":true}";
        Assert.Equal(json, MessagePackJson.ToJson(MessagePackJson.FromJson(json)));
        // 9223372036854775808 is one more than the largest long, so it goes out unsigned as cf;
        // its negative is the smallest long and still fits d3.
        Assert.Equal("cf8000000000000000", HexOf(MessagePackJson.FromJson("9223372036854775808")));
        Assert.Equal("d38000000000000000", HexOf(MessagePackJson.FromJson("-9223372036854775808")));
    }

    /// <summary>
    /// A null in the second column marks a value too large for long, which must come back as ulong.
    /// </summary>
    [Theory]
    [InlineData("cf7fffffffffffffff", 9223372036854775807L)]
    [InlineData("cf8000000000000000", null)]
    [InlineData("cfffffffffffffffff", null)]
    public void Unsigned_64_bit_values_read_as_long_up_to_its_maximum_and_as_ulong_beyond(string hex, long? asLong)
    {
        object? value = Codec.Deserialize<object>(Hex(hex));
        if (asLong is { } expected)
        {
            // IsType checks the boxed type itself, so an equal number held in another integer type
            // would not pass.
            Assert.Equal(expected, Assert.IsType<long>(value));
        }
        else
        {
            // Cutting off the two digits of the form byte cf leaves the 16 digits of the value.
            Assert.Equal(ulong.Parse(hex[2..], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture), Assert.IsType<ulong>(value));
        }
    }

    [Fact]
    public void Untyped_maps_with_other_keys_keep_them_and_a_nil_key_fails()
    {
        // The first key is a string and the second an integer, so the result is keyed by object
        // and must keep the entry already read under a.
        var mixed = (Dictionary<object, object?>)Codec.Deserialize<object>(Hex("82 a161 01 02 03"))!;
        Assert.Equal(1L, mixed["a"]);
        Assert.Equal(3L, mixed[2L]);
        var numeric = (Dictionary<object, object?>)Codec.Deserialize<object>(Hex("81 05 a178"))!;
        Assert.Equal("x", numeric[5L]);
        // A dictionary cannot hold a null key, so nil fails here. A message is stricter: on the
        // next line an integer key fails instead of being skipped as unknown.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<object>(Hex("81 c0 01")));
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Query>(Hex("81 01 02")));
    }

    [Fact]
    public void Extra_values_of_a_message_are_skipped_whatever_their_shape()
    {
        // The unknown x holds an array with a map inside. Skipping one value too few or too many
        // would leave the reader off the count key, and 7 would not arrive.
        Query query = Codec.Deserialize<Query>(Hex("83 a178 92 01 81 a179 c0 a5636f756e74 07 a179 c40101"));
        Assert.Equal(7, query.Count);
    }

    /// <summary>
    /// The accepted rows are -62135596800000, the start of year 1, and 253402300799999, the last
    /// millisecond of year 9999. Each refused row is one step further out.
    /// </summary>
    [Theory]
    [InlineData("d3ffffc77cedd32800", true)]
    [InlineData("d3ffffc77cedd327ff", false)]
    [InlineData("cf0000e677d21fdbff", true)]
    [InlineData("cf0000e677d21fdc00", false)]
    public void Dates_read_within_the_calendar_and_fail_one_millisecond_outside(string valueHex, bool accepted)
    {
        byte[] bytes = OneKey("time", valueHex);
        if (accepted)
        {
            Assert.NotNull(Codec.Deserialize<Query>(bytes).Time);
        }
        else
        {
            Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Query>(bytes));
        }
    }

    [Fact]
    public void Every_number_kind_of_a_message_travels_through_the_codec()
    {
        // Mostly the edges of each range, where a wrong width or sign would show, and a character
        // outside ASCII.
        var numbers = new Numbers { Single = 1.5f, Unsigned = ulong.MaxValue, Byte = 255, Short = -32768, UShort = 65535, UInt = uint.MaxValue, Char = 'é' };

        Numbers back = Codec.Deserialize<Numbers>(Codec.Serialize(numbers));

        Assert.Equivalent(numbers, back);
        // 0x0100 is 256, one more than a byte holds; on the next line ff is -1, which has no
        // unsigned reading.
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Numbers>(OneKey("b", "cd0100")));
        Assert.Throws<MessagePackSerializationException>(() => Codec.Deserialize<Numbers>(OneKey("us", "ff")));
    }

    /// <summary>
    /// A resolver that knows a single type, used to run one formatter on its own.
    /// </summary>
    private sealed class OneFormatter<T> : IFormatterResolver
    {
        private readonly MessagePack.Formatters.IMessagePackFormatter<T> _formatter;

        public OneFormatter(MessagePack.Formatters.IMessagePackFormatter<T> formatter) => _formatter = formatter;

        /// <summary>
        /// The cast goes by way of object because the compiler cannot see that TAny and T are the
        /// same type, even after the check.
        /// </summary>
        public MessagePack.Formatters.IMessagePackFormatter<TAny>? GetFormatter<TAny>() =>
            typeof(TAny) == typeof(T) ? (MessagePack.Formatters.IMessagePackFormatter<TAny>)(object)_formatter : null;
    }
}

/// <summary>
/// Run as this test module's program in a time zone given by the parent: prints the zone's offset and the
/// bytes the codec writes for 21:00 local time on 2024-05-01.
/// </summary>
internal static class LocalTimeChild
{
    /// <summary>
    /// The parent test passes this as the child's only argument, so both sides share one spelling.
    /// </summary>
    public const string Argument = "--wire-local-time";

    public static int Run()
    {
        // DateTimeKind.Local makes the result depend on the zone of this process. The parent
        // compares it with noon UTC on the same day.
        byte[] bytes = new MessagePackHelper().Serialize<DateTime?>(new DateTime(2024, 5, 1, 21, 0, 0, DateTimeKind.Local));
        // One line holds the offset, a space and the hex, for Tokyo 09:00:00 and then the bytes.
        // The parent compares the whole line, so any change of format must be made there too.
        Console.Out.WriteLine(TimeZoneInfo.Local.BaseUtcOffset.ToString("hh\\:mm\\:ss", System.Globalization.CultureInfo.InvariantCulture)
            + " " + Convert.ToHexString(bytes).ToLowerInvariant());
        return 0;
    }
}
