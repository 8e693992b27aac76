/*
 * Pins down the writer's failures and the numeric keys by which ProtobufSerializer picks a routine
 * for a type. Most tests go through the public Serialize and Deserialize calls; those for
 * recursion and keys drive a ProtoWriter directly, calling BeginMeasure so that sizes are counted
 * without a stream. Exception messages are compared in full where callers could see which type or
 * value was refused.
 */
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using QuilData;
using static Tessaro.Framework.Tests.data.Serialization.ByteFormTests;

namespace Tessaro.Framework.Tests.data.Serialization;

/// <summary>What cannot be written, and the model's keys.</summary>
public class WriteRulesTests
{
    private readonly ProtobufSerializer _serializer = new();

    /// <summary>
    /// Each message names the refused class and the last listed class on the way down to it:
    /// GameRow gets no further than GameData, while DerivedPackage gets as far as PackageData. The
    /// names come from FullName because that of a closed generic type also contains its argument's
    /// assembly details.
    /// </summary>
    public static TheoryData<object, string> UnlistedClasses => new()
    {
        { new DerivedPackage(), "Unexpected sub-type: " + typeof(DerivedPackage).FullName + " (expected Framework.Data.PackageData)" },
        { new GameRow(), "Unexpected sub-type: " + typeof(GameRow).FullName + " (expected QuilData.GameData)" },
        { new GameDataReference<PackageData>("p1"), "Unexpected sub-type: " + typeof(GameDataReference<PackageData>).FullName + " (expected QuilData.GameDataReference)" },
        { new DerivedInt(), "Unexpected sub-type: " + typeof(DerivedInt).FullName + " (expected Framework.Data.IntData)" },
    };

    [Theory]
    [MemberData(nameof(UnlistedClasses))]
    public void A_class_the_writer_does_not_list_fails(object value, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() => _serializer.Serialize(value));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The numbers lie outside the defined members, and the nested TimeType appears with a plus
    /// sign because that is how reflection writes nested types. The same message is required in
    /// both directions, so a bad value can neither be stored nor loaded.
    /// </summary>
    [Theory]
    [InlineData(typeof(TimeLength), "The value 6 is not a member of the enumeration Framework.Data.TimeUnit")]
    [InlineData(typeof(TimeData), "The value 2 is not a member of the enumeration Framework.Data.TimeData+TimeType")]
    [InlineData(typeof(PackageInfo), "The value 2 is not a member of the enumeration Framework.AssetManagement.Patch.PackageType")]
    public void An_enumeration_value_outside_its_members_fails_write_and_read(Type type, string message)
    {
        // The value has to be built here, since attribute arguments cannot hold object instances.
        object value = type == typeof(TimeLength) ? new TimeLength { unit = (TimeUnit)6 }
            : type == typeof(TimeData) ? new TimeData { Config = (TimeData.TimeType)2 }
            : new PackageInfo { Type = (PackageType)2 };
        // The same value's field as the reader meets it: field 1 for the time records, field 3 for the package.
        byte[] bytes = Hex(type == typeof(PackageInfo) ? "18 02" : type == typeof(TimeLength) ? "08 06" : "08 02");

        Assert.Equal(message, Assert.Throws<ProtoException>(() => _serializer.Serialize(value)).Message);
        Assert.Equal(message, Assert.Throws<ProtoException>(() => _serializer.Deserialize(type, bytes, 0, bytes.Length)).Message);
    }

    [Fact]
    public void A_null_list_element_fails_before_anything_is_written()
    {
        // A valid package stands before the null, so a writer that sent out data as it went along
        // would leave bytes in the stream. The length of 0 at the end shows that the failure comes
        // earlier.
        var group = new PackageGroup { ID = "g", Packages = [Package("p1", "core", 1, 3), null!] };
        using var stream = new MemoryStream();

        Assert.Throws<NullReferenceException>(() => _serializer.Serialize(stream, group));
        Assert.Throws<NullReferenceException>(() => _serializer.Serialize(new List<PackageData> { null! }));
        Assert.Equal(0, stream.Length);
    }

    [Fact]
    public void A_model_that_nests_without_end_fails_with_the_recursion_error()
    {
        var writer = new ProtoWriter(_serializer);
        writer.BeginMeasure();
        // Declared before it is assigned because the lambda refers to itself; each call opens
        // another nested message and never returns by itself.
        Action<int, ProtoWriter> nest = null!;
        nest = (depth, w) => w.WriteMessage(1, depth + 1, nest);

        // The limit has to strike before the stack runs out, as .NET cannot catch a stack
        // overflow.
        var error = Assert.Throws<ProtoException>(() => writer.WriteMessage(1, 0, nest));

        Assert.StartsWith("Possible recursion detected", error.Message);
    }

    /// <summary>
    /// Covers a number past the highest key used below, 59, and the -1 that stands for an unknown
    /// type. Both are ignored silently instead of throwing, so a caller has to check the key
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(-1)]
    public void A_key_without_a_routine_writes_nothing_and_reads_none(int key)
    {
        var writer = new ProtoWriter(_serializer);
        writer.BeginMeasure();
        // The input is a valid field (field 1 with the value 1), so the null result cannot be put
        // down to empty data.
        var reader = new ProtoReader(_serializer, [0x08, 0x01], 0, 2);

        _serializer.Serialize(key, new IntData { value = 5 }, writer);

        Assert.Equal(0, writer.Measured);
        Assert.Null(_serializer.Deserialize(key, null, reader));
    }

    [Fact]
    public void Keys_map_rows_to_their_root_and_a_value_of_the_wrong_type_is_an_invalid_cast()
    {
        var writer = new ProtoWriter(_serializer);
        writer.BeginMeasure();

        // The rows below GameData share key 21, since the wrapper and not the key tells them
        // apart. An exact match is needed elsewhere: the generic reference and the derived package
        // get -1 although their base classes are known. The global:: prefix is required because
        // inside this namespace Framework would resolve to Tessaro.Framework.
        Assert.Equal([21, 21, 21, 22, 23, 39, 40, 41, 55, 58, 59, -1, -1],
            new[]
            {
                typeof(PackageData), typeof(LocalizedStringDataOptimized), typeof(GameData), typeof(GameDataReference),
                typeof(global::Framework.SocialManagement.Achievement), typeof(ByteData), typeof(AssetsIndexTable), typeof(PackageInfo),
                typeof(KeyValuePair<string, string>), typeof(KeyValuePair<string, PackageInfo>), typeof(PackageType),
                typeof(GameDataReference<PackageData>), typeof(DerivedPackage),
            }.Select(_serializer.GetKeyImpl));
        // The routine for key 30 casts the value it is given, so a key must come from the value's
        // own type. The dictionary on the next line has no key at all and fails with a different
        // exception.
        Assert.Throws<InvalidCastException>(() => _serializer.Serialize(30, new FloatData(), writer));
        Assert.Throws<InvalidOperationException>(() => _serializer.Serialize(new Dictionary<string, int>()));
    }

    /// <summary>
    /// This class and the two after it add no members, so their type alone is what makes the writer
    /// refuse them.
    /// </summary>
    public sealed class DerivedPackage : PackageData
    {
    }

    public sealed class GameRow : GameData
    {
    }

    public sealed class DerivedInt : IntData
    {
    }
}
