/*
 * Checks that saved data gives the same JSON whether a type is handled by build-time readers or by
 * reflection. Most tests run one input through two option sets that differ in their resolver
 * chain, then compare texts, because text shows differences in order, escaping and defaults that
 * comparing objects would miss. ReadEnvelope and ReadThenWrite turn a JsonException into the word
 * "refused", so failures can be compared like results. Other tests look at the chain behind
 * SaveJson.ContentOptions, which is shared by the whole process, and open a SaveScope where clock
 * or folder matter.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Framework.Collections;
using Framework.InAppPurchase;
using Framework.Player;
using Framework.SaveManagement;
using Sample;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// The build-time readers of saved classes write exactly the text reflection writes, and each reads what
/// the other wrote, so files stay the same whichever side wrote them.
/// </summary>
public class SaveReadersTests
{
    /// <summary>
    /// The yardstick of the comparisons: the empty list adds no build-time reader, so reflection
    /// supplies the metadata.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectionOnly = SaveJson.CreateContentOptions([]);

    private static readonly JsonSerializerOptions WithReaders =
        SaveJson.CreateContentOptions([SaveContentJson.Default, PlayerSaveJson.Default, SampleSaveJson.Default]);

    /// <summary>
    /// Returns the non-generic IList so that one theory can cover lists of different record types;
    /// an unknown kind throws instead of passing with no records. The blank record beside the
    /// filled one in two of the lists covers members left at their defaults.
    /// </summary>
    private static IList Records(string kind) => kind switch
    {
        "configuration" => new List<SaveManager.SaveConfiguration>
        {
            new() { id = "4f1c-\"quoted\"-é", localId = true },
            new(),
        },
        "profile" => new List<QLUserData>
        {
            new()
            {
                // The values are picked to expose differences: a character outside the basic plane
                // for escaping, a negative long, a null inside a nested object, and dates of kind
                // Utc, Local and, in the log entry, Unspecified.
                CustomName = "Ana 🌿",
                DisableDeviceLogin = true,
                LaunchCount = 3,
                TrueClockLocalOffset = -7_200_000_000,
                FirstLauchDate = new DateTime(2024, 5, 1, 13, 45, 10, 120, DateTimeKind.Utc),
                LastLauchDate = new DateTime(2024, 6, 2, 8, 0, 0, DateTimeKind.Local),
                UsedDeviceGUIDs = ["a", "b"],
                identityLogs = new Dictionary<string, List<QLUserData.LogActivity>>
                {
                    ["device"] = [new() { profileId = "p1", lastConnectionDate = new DateTime(2024, 1, 2), progress = 0.25f }],
                },
                Install = new QLUserData.InstallData { Network = "organic", Campaign = null },
            },
            new(),
        },
        "rates" => new List<ExchangeRate> { new() { Rates = new Dictionary<string, double> { ["EUR"] = 1.0, ["USD"] = 1.0842 } } },
        "game" => new List<BrambleManager>
        {
            new()
            {
                // Members get values other than their defaults, so one that a single side writes
                // or skips makes the texts differ; 1e-7f also compares how small floats are
                // written.
                brambleDuration = 2.5f,
                variableThatShouldNotBeSaved = 4,
                brambleList = new ObservableList<Vector3> { new(1, 2, 3) },
                brambleDict = new ObservableDictionary<string, Vector3> { ["x"] = new(0.5f, -1, 1e-7f) },
            },
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("configuration")]
    [InlineData("profile")]
    [InlineData("rates")]
    [InlineData("game")]
    public void Readers_write_the_text_of_reflection_and_each_reads_what_the_other_wrote(string kind)
    {
        IList records = Records(kind);
        // The runtime type, such as List<ExchangeRate>, is passed to the serializer because the
        // variable's static type, IList, says nothing of the element type.
        Type listType = records.GetType();
        // Without this check the test could pass emptily: a type missing from the readers would
        // fall through to reflection, which would then be compared with itself.
        Assert.IsAssignableFrom<System.Text.Json.Serialization.JsonSerializerContext>(WithReaders.GetTypeInfo(listType).OriginatingResolver);

        string byReflection = JsonSerializer.Serialize(records, listType, ReflectionOnly);
        string byReaders = JsonSerializer.Serialize(records, listType, WithReaders);
        Assert.Equal(byReflection, byReaders);

        // Each side reads the other's text, and the object is then written by the side that did
        // not read it. All four texts must match, so a value lost in reading shows up as a changed
        // text.
        object? readByReaders = JsonSerializer.Deserialize(byReflection, listType, WithReaders);
        object? readByReflection = JsonSerializer.Deserialize(byReaders, listType, ReflectionOnly);
        Assert.Equal(byReflection, JsonSerializer.Serialize(readByReaders, listType, ReflectionOnly));
        Assert.Equal(byReflection, JsonSerializer.Serialize(readByReflection, listType, WithReaders));
    }

    [Fact]
    public void The_readers_are_the_ones_the_saves_use()
    {
        Assert.IsType<JsonTypeInfo<List<SaveManager.SaveConfiguration>>>(
            SaveJson.ContentOptions.TypeInfoResolver!.GetTypeInfo(typeof(List<SaveManager.SaveConfiguration>), SaveJson.ContentOptions));
        // A resolver chain takes the first answer that is not null, so the position matters: at
        // index 0 the build-time readers are asked before anything added later and before
        // reflection.
        Assert.Same(SaveContentJson.Default, SaveJson.ContentOptions.TypeInfoResolverChain[0]);
        Assert.Same(SaveEnvelopeJson.Default, SaveJson.EnvelopeOptions.TypeInfoResolverChain[0]);
    }

    [Fact]
    public void Added_readers_are_asked_before_reflection_once_however_often_they_are_added()
    {
        var spy = new SpyReaders();
        // The same instance is added twice on purpose; the second call must leave a single entry
        // in the chain.
        SaveDataJson.AddContentReaders(spy);
        SaveDataJson.AddContentReaders(spy);

        IList<IJsonTypeInfoResolver> chain = SaveJson.ContentOptions.TypeInfoResolverChain;
        Assert.Single(chain, reader => ReferenceEquals(reader, spy));
        // DefaultJsonTypeInfoResolver has to stay last: it answers for ordinary types by
        // reflection, so a reader behind it would not be reached for them.
        Assert.IsType<DefaultJsonTypeInfoResolver>(chain[^1]);

        // A type not read yet goes through the added readers first; the spy declines, reflection answers.
        Assert.Equal("[{\"Stamp\":\"x\"}]", JsonSerializer.Serialize(new List<SpyRecord> { new() { Stamp = "x" } }, SaveJson.ContentOptions));
        Assert.Contains(typeof(List<SpyRecord>), spy.Asked);
        Assert.Throws<ArgumentNullException>(() => SaveDataJson.AddContentReaders(null!));
    }

    [Fact]
    public void The_envelope_is_written_and_read_as_reflection_does()
    {
        // The content is itself JSON kept in a string, so its quotes are escaped again in the
        // envelope, and the title's inner quotes are escaped at both levels.
        var info = new SaveInfo { Content = "[{\"Level\":7,\"Title\":\"ün \\\"x\\\"\"}]" };
        // Assigned after Content, since setting the content derives other values that a later
        // assignment overrides.
        info.CreationTime = new DateTime(2024, 5, 1, 13, 45, 10, 120, DateTimeKind.Local);
        // Copies the envelope options and swaps just the resolver, so a difference in text can
        // come from the readers alone.
        var reflection = new JsonSerializerOptions(SaveJson.EnvelopeOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

        string text = JsonSerializer.Serialize(info, SaveJson.EnvelopeOptions);
        Assert.Equal(JsonSerializer.Serialize(info, reflection), text);

        SaveInfo read = JsonSerializer.Deserialize<SaveInfo>(text, SaveJson.EnvelopeOptions)!;
        Assert.Equal(info.Content, read.Content);
        // The test does not set ContentVersion itself, so this compares the value the object held
        // after Content was set with the one read back.
        Assert.Equal(info.ContentVersion, read.ContentVersion);
        Assert.Equal(info.CreationTime, read.CreationTime);
    }

    /// <summary>
    /// Envelopes as files may hold them: keys in the order given (a later key overrides what setting the
    /// content derived), in another case, unknown, given twice, or of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("{\"CreationTime\":\"2024-01-01T00:00:00\",\"ContentVersion\":\"v\",\"Content\":\"[]\"}")]
    [InlineData("{\"Content\":\"[]\",\"ContentVersion\":\"v\",\"CreationTime\":\"2024-01-01T00:00:00+02:00\"}")]
    [InlineData("{\"content\":\"[1]\",\"CONTENTVERSION\":\"v\",\"Extra\":{\"Content\":[1]},\"Content\":null}")]
    [InlineData("{\"Content\":\"[1]\",\"Content\":\"[2]\",\"ContentVersion\":null}")]
    [InlineData("{\"Content\":5}")]
    [InlineData("{\"CreationTime\":\"yesterday\"}")]
    public void An_envelope_is_read_as_reflection_reads_it(string text)
    {
        // The scope pins SaveServices.Now to a fixed time. Some of the envelopes carry no
        // CreationTime, and a time taken from that clock is then equal in both reads.
        using var scope = new SaveScope();
        var reflection = new JsonSerializerOptions(SaveJson.EnvelopeOptions) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

        Assert.Equal(ReadEnvelope(text, reflection), ReadEnvelope(text, SaveJson.EnvelopeOptions));
    }

    /// <summary>
    /// Flattens the envelope into one line so that two reads compare as strings. The "O" format
    /// keeps the ticks and the kind of the date, so a time read with another kind gives another
    /// text. Exceptions other than JsonException are not caught and fail the test.
    /// </summary>
    private static string ReadEnvelope(string text, JsonSerializerOptions options)
    {
        try
        {
            SaveInfo read = JsonSerializer.Deserialize<SaveInfo>(text, options)!;
            return string.Join(" | ", read.Content, read.StoredVersion, read.HasStoredVersion, read.ContentVersion, read.CreationTime.ToString("O"));
        }
        catch (JsonException)
        {
            return "refused";
        }
    }

    [Fact]
    public void The_warm_up_touches_no_save_and_no_service()
    {
        using var scope = new SaveScope();
        int clockReads = 0;
        // Replaces the clock that the SaveScope constructor installed, so it must come after the
        // scope is made.
        SaveServices.Now = () =>
        {
            clockReads++;
            return scope.Now;
        };
        // Kept to show by reference that the warm-up uses the existing options and does not swap
        // them for new ones, which would start with an empty metadata cache.
        JsonSerializerOptions before = SaveJson.ContentOptions;

        SaveWarmUp.Prepare();

        Assert.Equal(0, clockReads);
        Assert.Same(before, SaveJson.ContentOptions);
        // A missing folder and an empty one both pass. The existence test comes first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(scope.SaveFolder) && Directory.EnumerateFileSystemEntries(scope.SaveFolder).Any());
    }

    /// <summary>
    /// A game's readers, made as the save system's entry point asks (fields included, nothing else set) or
    /// with other options of their own: the content settings hold on their path, so every value is written,
    /// defaults included, loops are cut, and names in any case, enumerations by name or number and unknown
    /// keys are read.
    /// </summary>
    public static TheoryData<string> GameReaders => new() { nameof(GameReadersJson), nameof(OtherOptionsReadersJson) };

    /// <summary>
    /// Readers are chosen by type name, since theory data is easiest to pass as strings; a name
    /// other than GameReadersJson selects OtherOptionsReadersJson.
    /// </summary>
    private static JsonSerializerOptions WithGameReaders(string readers) => SaveJson.CreateContentOptions(
        [readers == nameof(GameReadersJson) ? GameReadersJson.Default : OtherOptionsReadersJson.Default]);

    [Theory]
    [MemberData(nameof(GameReaders))]
    public void A_game_s_readers_write_every_value_and_cut_loops_as_reflection_does(string readers)
    {
        JsonSerializerOptions options = WithGameReaders(readers);
        var looped = new ReaderRecord
        {
            Name = "a",
            Level = 3,
            Flag = true,
            Mood = ReaderMood.Bright,
            MaybeMood = ReaderMood.Calm,
            Moods = new Dictionary<string, ReaderMood> { ["k"] = ReaderMood.Bright },
        };
        // Closed after construction, as an initializer cannot refer to the object it builds. The
        // record then reaches itself both directly through Next and through the Children list, so
        // both kinds of loop are cut.
        looped.Next = looped;
        looped.Children = [looped, new ReaderRecord()];
        var records = new List<ReaderRecord> { looped, new() };
        // Proves that the chosen context supplied the metadata, and not the reflection fallback.
        Assert.Equal(readers, options.GetTypeInfo(typeof(List<ReaderRecord>)).OriginatingResolver?.GetType().Name);

        string byReaders = JsonSerializer.Serialize(records, options);

        Assert.Equal(JsonSerializer.Serialize(records, ReflectionOnly), byReaders);
        // The literal pins the text of a blank record. OtherOptionsReadersJson asks for camel case
        // and for defaults to be skipped, and does not include fields; had its settings held,
        // "Level":0 and the fields would be missing here.
        Assert.Contains("{\"Level\":0,\"Name\":null,\"Flag\":false,\"Mood\":0,\"MaybeMood\":null,\"Next\":null,\"Children\":null,\"Moods\":null,\"Ratio\":0}", byReaders);
    }

    [Theory]
    [InlineData("[{\"name\":\"a\",\"LEVEL\":2,\"flag\":true,\"mood\":\"bright\",\"maybemood\":5,\"MOODS\":{\"k\":\"Calm\",\"l\":5}}]")]
    [InlineData("[{\"Mood\":5,\"MaybeMood\":null,\"unknown\":{\"deep\":[1,{\"Name\":\"x\"}]},\"Next\":{\"Name\":\"n\",\"other\":1},\"Children\":[{}]}]")]
    [InlineData("[{\"Level\":0,\"Flag\":false,\"Name\":null,\"Mood\":0,\"Ratio\":0}, {}]")]
    [InlineData("[{\"Mood\":\"Nope\"}]")]
    [InlineData("[{\"Mood\":1.5}]")]
    [InlineData("[{\"Level\":\"2\"}]")]
    public void A_game_s_readers_read_what_reflection_reads(string text)
    {
        foreach (string readers in GameReaders)
        {
            // Both sides are written back by reflection, so a difference can come from reading
            // alone. Refused texts must be refused by both.
            Assert.Equal(ReadThenWrite(text, ReflectionOnly), ReadThenWrite(text, WithGameReaders(readers)));
        }
    }

    /// <summary>
    /// For example, "bright" matches Bright whatever its case and is written as 5, while the absent
    /// Wide stays 0. Numbers without a declared name, such as 7 and -1, are kept as they are; an
    /// unknown name is refused.
    /// </summary>
    [Theory]
    [InlineData("[{\"Mood\":\"bright\"}]", "[{\"Mood\":5,\"Wide\":0}]")]
    [InlineData("[{\"Mood\":5,\"Wide\":\"top\"}]", "[{\"Mood\":5,\"Wide\":9223372036854775808}]")]
    [InlineData("[{\"Mood\":7}]", "[{\"Mood\":7,\"Wide\":0}]")]
    [InlineData("[{\"Mood\":-1}]", "[{\"Mood\":-1,\"Wide\":0}]")]
    [InlineData("[{\"Wide\":18446744073709551615}]", "[{\"Mood\":0,\"Wide\":18446744073709551615}]")]
    [InlineData("[{\"Wide\":9223372036854775808}]", "[{\"Mood\":0,\"Wide\":9223372036854775808}]")]
    [InlineData("[{\"Mood\":\"Nope\"}]", "refused")]
    [InlineData("[{\"Wide\":\"Nope\"}]", "refused")]
    public void Enumerations_are_read_by_name_in_any_case_or_by_number_and_written_as_numbers(string text, string written)
    {
        string result;
        try
        {
            result = JsonSerializer.Serialize(JsonSerializer.Deserialize<List<EnumRecord>>(text, SaveJson.ContentOptions), SaveJson.ContentOptions);
        }
        catch (JsonException)
        {
            result = "refused";
        }

        Assert.Equal(written, result);
    }

    /// <summary>
    /// Backed by ulong so that values above long.MaxValue are covered: a conversion through a
    /// signed long could not hold them.
    /// </summary>
    public enum WideFlags : ulong
    {
        None = 0,
        /// <summary>
        /// Equals 9223372036854775808, one more than long.MaxValue.
        /// </summary>
        Top = 1UL << 63,
        All = ulong.MaxValue,
    }

    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless the options include them.
    /// </summary>
    public sealed class EnumRecord
    {
        public ReaderMood Mood;
        public WideFlags Wide;
    }

    /// <summary>The records read from <paramref name="text"/> written again by reflection, or the kind of error.</summary>
    private static string ReadThenWrite(string text, JsonSerializerOptions options)
    {
        try
        {
            // Writes with ReflectionOnly whatever options did the reading.
            return JsonSerializer.Serialize(JsonSerializer.Deserialize<List<ReaderRecord>>(text, options), ReflectionOnly);
        }
        catch (JsonException)
        {
            return "refused";
        }
    }

    public enum ReaderMood
    {
        Calm,
        /// <summary>
        /// The gap after Calm (0) makes the value differ from the position, so writing the
        /// position, 1, would be noticed.
        /// </summary>
        Bright = 5,
    }

    public sealed class ReaderRecord
    {
        /// <summary>
        /// The one property among fields, so both kinds of member are covered.
        /// </summary>
        public int Level { get; set; }

        public string? Name;
        public bool Flag;
        public ReaderMood Mood;
        public ReaderMood? MaybeMood;
        public ReaderRecord? Next;
        public List<ReaderRecord>? Children;
        public Dictionary<string, ReaderMood>? Moods;
        public double Ratio;
    }

    /// <summary>
    /// Serialized by the spy test alone, so its metadata is not cached beforehand and the chain has
    /// to be asked.
    /// </summary>
    public sealed class SpyRecord
    {
        public string? Stamp { get; set; }
    }

    /// <summary>
    /// Records the types it is asked for and declines them with null, which makes the chain go on
    /// to the next resolver.
    /// </summary>
    private sealed class SpyReaders : IJsonTypeInfoResolver
    {
        public List<Type> Asked { get; } = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            // Options may resolve types from several threads at once, and List.Add does not
            // support concurrent writes.
            lock (Asked)
            {
                Asked.Add(type);
            }
            return null;
        }
    }
}

/// <summary>A game's build-time readers made as the save system's entry point describes them.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<SaveReadersTests.ReaderRecord>))]
internal sealed partial class GameReadersJson : System.Text.Json.Serialization.JsonSerializerContext
{
}

/// <summary>A game's build-time readers made with options contrary to the save files' own.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingDefault,
    PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<SaveReadersTests.ReaderRecord>))]
internal sealed partial class OtherOptionsReadersJson : System.Text.Json.Serialization.JsonSerializerContext
{
}
