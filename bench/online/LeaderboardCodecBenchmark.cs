/*
 * Times two MessagePack serializers on the same leaderboard reply. Setup builds two parallel
 * object graphs with equal values, encodes both and stops unless the bytes match, so the
 * benchmarks compare equal work. The benchmark methods then only read the objects and bytes it
 * left in the fields. The nested types come in pairs, one per serializer, and a change to one
 * needs the same change in its twin.
 */
using BenchmarkDotNet.Attributes;
using Framework.Online.MessagePack;
using MessagePack;

namespace Tessaro.Bench.Online;

/// <summary>
/// Encoding and decoding a 1,000-entry leaderboard reply ({status, data: {name, scores: [...]}}) with the
/// framework's codec, against MessagePack-CSharp's own attribute serializer on the same records and keys.
/// "dotnet run -c Release --project bench -- --filter *LeaderboardCodec* --job short".
/// </summary>
[MemoryDiagnoser]
public class LeaderboardCodecBenchmark
{
    private static readonly MessagePackHelper Codec = new();
    private ServiceResponse<ScorePack> _reply = null!;
    private LibraryReply _libraryReply = null!;
    private byte[] _bytes = null!;
    private byte[] _libraryBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pack = new ScorePack { Name = "weekly", Scores = new List<Score>() };
        var libraryPack = new LibraryPack { Name = "weekly", Scores = new List<LibraryScore>() };
        for (int i = 0; i < 1000; i++)
        {
            // The cast keeps the low eight bits, so entry 300 starts with 44. Both records share
            // the array, which nothing here modifies.
            byte[] metadata = [(byte)i, 1, 2, 3, 4, 5, 6, 7];
            // Scores fall by 37 per entry, from 1,000,000 to 963,037 at i = 999, while ranks run
            // from 1 to 1000. Entries 0, 97, 194 and so on up to 970 are flagged, so both boolean
            // values occur.
            pack.Scores.Add(new Score { Pid = "profile-" + i, Value = 1_000_000 - i * 37, Rank = i + 1, Cheater = i % 97 == 0, Metadata = metadata });
            libraryPack.Scores.Add(new LibraryScore { Pid = "profile-" + i, Value = 1_000_000 - i * 37, Rank = i + 1, Cheater = i % 97 == 0, Metadata = metadata });
        }

        _reply = new ServiceResponse<ScorePack>(200, pack);
        _libraryReply = new LibraryReply { Status = 200, Data = libraryPack };
        _bytes = Codec.Serialize(_reply);
        _libraryBytes = MessagePackSerializer.Serialize(_libraryReply, MessagePackSerializerOptions.Standard);
        // Compares content, not references. A differing key, value or member order on either side
        // ends the run here.
        if (!_bytes.AsSpan().SequenceEqual(_libraryBytes))
        {
            throw new InvalidOperationException("The two encodings differ.");
        }
    }

    /// <summary>
    /// The baseline to which the other methods' ratios relate. Returning the result keeps the work
    /// from being optimised away.
    /// </summary>
    [Benchmark(Baseline = true)]
    public byte[] Encode() => Codec.Serialize(_reply);

    [Benchmark]
    public byte[] EncodeWithLibrarySerializer() => MessagePackSerializer.Serialize(_libraryReply, MessagePackSerializerOptions.Standard);

    [Benchmark]
    public ScorePack? Decode() => Codec.DeserializeResponse<ScorePack>(_bytes);

    /// <summary>
    /// Decodes the whole reply, then returns only its data, to match what Decode hands back.
    /// </summary>
    [Benchmark]
    public LibraryPack? DecodeWithLibrarySerializer() => MessagePackSerializer.Deserialize<LibraryReply>(_libraryBytes, MessagePackSerializerOptions.Standard).Data;

    public sealed class ScorePack
    {
        [MessageKey("name")]
        public string? Name;

        [MessageKey("scores")]
        public List<Score>? Scores;
    }

    public sealed class Score
    {
        [MessageKey("pid")]
        public string? Pid;

        /// <summary>
        /// Travels under the key "score", not the field's name; the twin field does the same.
        /// </summary>
        [MessageKey("score")]
        public long Value;

        [MessageKey("rank")]
        public long Rank;

        [MessageKey("cheater")]
        public bool Cheater;

        [MessageKey("metadata")]
        public byte[]? Metadata;
    }

    /// <summary>
    /// String keys make the library write a map with named entries rather than an array, as the
    /// byte comparison in Setup requires.
    /// </summary>
    [MessagePackObject]
    public sealed class LibraryReply
    {
        [Key("status")]
        public int Status;

        [Key("data")]
        public LibraryPack? Data;
    }

    [MessagePackObject]
    public sealed class LibraryPack
    {
        [Key("name")]
        public string? Name;

        [Key("scores")]
        public List<LibraryScore>? Scores;
    }

    [MessagePackObject]
    public sealed class LibraryScore
    {
        [Key("pid")]
        public string? Pid;

        [Key("score")]
        public long Value;

        [Key("rank")]
        public long Rank;

        [Key("cheater")]
        public bool Cheater;

        [Key("metadata")]
        public byte[]? Metadata;
    }
}
