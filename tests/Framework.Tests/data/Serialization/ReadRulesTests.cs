/*
 * Feeds hand-encoded protobuf bytes to ProtobufSerializer.Deserialize and checks the object that
 * comes back or the exception thrown. A tag is the field number times 8 plus the wire type, so C2
 * 25 decodes to 4802, which is field 600 with a length: the wrapper that selects PackageData under
 * the abstract GameData root. The derived class's own fields sit inside the wrapper, and the
 * shared ID follows it as field 1. The registration of game rows is static state, so the test that
 * changes it resets it before and after.
 */
using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.SocialManagement;
using GameScripts;
using QuilData;
using static Tessaro.Framework.Tests.data.Serialization.ByteFormTests;

namespace Tessaro.Framework.Tests.data.Serialization;

/// <summary>How the readers treat unknown fields, repeated fields, maps, sub-type wrappers and given instances.</summary>
public class ReadRulesTests
{
    private readonly ProtobufSerializer _serializer = new();

    [Theory]
    // Fields 4 and 7 of the index are no fields of it.
    [InlineData("20 05 0A 06 0A 01 61 12 01 62 3A 01 78 10 02")]
    // A fixed-width and a group field before the version.
    [InlineData("4D 01 02 03 04 23 08 01 24 0A 06 0A 01 61 12 01 62 10 02")]
    public void Unknown_index_fields_are_skipped(string hex)
    {
        // Both inputs carry the pair a to b (0A 06 ...) and version 2 (10 02) among different
        // unknown fields. A skip must consume exactly what the wire type says: 20 05 is a varint,
        // 3A has a length prefix, 4D takes four bytes, and 23 opens a group that runs to its
        // matching 24. One byte too many or too few would misread the fields that follow.
        AssetsIndexTable table = _serializer.Deserialize<AssetsIndexTable>(Hex(hex))!;

        Assert.Equal("b", Assert.Single(table.Assets).Value);
        Assert.Equal(2, table.Version);
        Assert.Empty(table.Packages);
    }

    [Fact]
    public void A_row_skips_unknown_fields_and_a_script_row_skips_its_field_1()
    {
        // Field 30 inside and after the package wrapper; field 1 inside the script wrapper.
        PackageData package = Assert.IsType<PackageData>(_serializer.Deserialize<GameData>(Hex("C2 25 05 F0 01 07 10 01 F2 01 00 0A 02 70 31")));
        // C2 0C is field 200, the script wrapper. Field 1 inside it (x) is dropped, while field 1
        // after it (s) is the row's ID, so a number has meaning only on its own nesting level.
        ScriptData script = Assert.IsType<ScriptData>(_serializer.Deserialize<GameData>(Hex("C2 0C 07 0A 01 78 12 02 6F 6B 0A 01 73")));

        Assert.Equal(("p1", 1, null), (package.ID, package.VersionMin, package.Name));
        Assert.Equal(("s", "ok"), (script.ID, script.Script));
    }

    [Fact]
    public void A_bundle_read_without_its_constructor_starts_inactive()
    {
        // The input holds field 1 alone, so the other asserted values show the state in which the
        // reader creates the object.
        InAppBundleData bundle = _serializer.Deserialize<InAppBundleData>(Hex("0A 03 69 6F 73"))!;

        Assert.Equal(("ios", null, false, false), (bundle.iOSBundleID, bundle.AndroidBundleID, bundle.IsActive, bundle.IsSubscription));
    }

    /// <summary>
    /// Field 2 is the percentage as a double, field 3 the reported flag. In the first row the flag
    /// comes first and the later percentage clears it again; in the second 150 is cut to 100 and
    /// the flag, coming last, stays true; in the third -5 is raised to 0. Assigning the fields in a
    /// fixed order instead of file order would break the first row.
    /// </summary>
    [Theory]
    [InlineData("0A 12 0A 05 66 69 72 73 74 18 01 11 00 00 00 00 00 00 59 40", 100d, false)]
    [InlineData("0A 12 0A 05 66 69 72 73 74 11 00 00 00 00 00 C0 62 40 18 01", 100d, true)]
    [InlineData("0A 12 0A 05 66 69 72 73 74 11 00 00 00 00 00 00 14 C0 18 00", 0d, false)]
    public void Achievement_setters_run_in_file_order(string hex, double percent, bool reported)
    {
        Achievement achievement = Assert.Single(_serializer.Deserialize<Achievement[]>(Hex(hex))!);

        Assert.Equal(("first", percent, reported), (achievement.Id, achievement.PercentCompleted, achievement.Reported));
    }

    [Fact]
    public void Repeated_byte_fields_concatenate_and_repeated_list_fields_append()
    {
        // Field 2 occurs twice with the ID between, so the second piece must be joined to 01 02
        // rather than replace it.
        ByteData data = _serializer.Deserialize<ByteData>(Hex("12 02 01 02 0A 01 78 12 01 03"))!;
        // A group with a package, then its name, then a second package.
        PackageGroup group = Assert.IsType<PackageGroup>(_serializer.Deserialize<GameData>(
            Hex("E2 2B 13 12 06 C2 25 00 0A 01 61 0A 01 67 12 06 C2 25 00 0A 01 62")));

        Assert.Equal("x", data.Id);
        Assert.Equal([1, 2, 3], data.Buffer);
        Assert.Equal(["a", "b"], group.Packages!.Select(p => p.ID));
        Assert.Equal("g", group.Name);
    }

    /// <summary>
    /// A map entry is a small message with the key in field 1 and the value in field 2. With the
    /// value missing, the key is stored with null; with the key missing, the null key is refused.
    /// </summary>
    [Fact]
    public void A_pair_without_a_value_adds_none_and_a_pair_without_a_key_fails()
    {
        AssetsIndexTable table = _serializer.Deserialize<AssetsIndexTable>(Hex("32 03 0A 01 61"))!;

        Assert.Null(Assert.Single(table.PackagesByAsset).Value);
        Assert.Throws<ArgumentNullException>(() => _serializer.Deserialize<AssetsIndexTable>(Hex("0A 03 12 01 62")));
    }

    [Theory]
    // The same package name twice.
    [InlineData(typeof(AssetsIndexTable), "1A 06 0A 04 63 6F 72 65 1A 06 0A 04 63 6F 72 65")]
    // The same text key twice in a localisation row.
    [InlineData(typeof(GameData), "E2 12 0A 0A 03 0A 01 6B 0A 03 0A 01 6B")]
    public void A_repeated_map_key_fails_the_read(Type type, string hex)
    {
        byte[] bytes = Hex(hex);

        // Protobuf maps usually let the last entry win, but here a duplicate is an error.
        // Assert.Throws demands the exact type, so the ArgumentNullException of a missing key
        // would not pass.
        Assert.Throws<ArgumentException>(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));
    }

    /// <summary>
    /// The wrapper decides which concrete class is created, so it has to come before anything that
    /// needs an instance. In the first row the ID arrives while there is still no object to hold
    /// it, and the wrapper behind it comes too late.
    /// </summary>
    [Theory]
    // The identifier before the wrapper, an unknown field first, and no field at all.
    [InlineData(typeof(GameData), "0A 02 70 31 C2 25 00", "QuilData.GameData")]
    [InlineData(typeof(GameData), "F0 01 07", "QuilData.GameData")]
    [InlineData(typeof(GameData), "", "QuilData.GameData")]
    [InlineData(typeof(GameDataReference), "0A 01 72", "QuilData.GameDataReference")]
    public void An_abstract_root_without_an_instance_cannot_be_read(Type type, string hex, string className)
    {
        byte[] bytes = Hex(hex);

        var error = Assert.Throws<ProtoException>(() => _serializer.Deserialize(type, bytes, 0, bytes.Length));

        Assert.Equal("Cannot create an instance of the abstract class " + className, error.Message);
    }

    [Fact]
    public void Given_instances_are_read_into()
    {
        var reference = new GameDataReference<PackageData>("old");
        var package = new PackageData { ID = "keep", Name = "n" };

        // The two numbers are the offset and the byte count, and the last argument is the object
        // to fill. Reading through the root type works although the instance is of a derived
        // class.
        object? readReference = _serializer.Deserialize(typeof(GameDataReference), Hex("0A 03 6E 65 77"), 0, 5, reference);
        object? readPackage = _serializer.Deserialize(typeof(GameData), Hex("C2 25 02 10 07"), 0, 5, package);

        Assert.Same(reference, readReference);
        Assert.Equal("new", reference.RefID);
        Assert.Same(package, readPackage);
        Assert.Equal(("keep", "n", 7), (package.ID, package.Name, package.VersionMin));
    }

    /// <summary>
    /// Wrapper 700 asks for a PackageGroup while a PackageData is given, so a new object is made.
    /// It takes over the ID, which belongs to the shared root, but not the name core or the
    /// version, which belong to PackageData. The given object must stay untouched.
    /// </summary>
    [Fact]
    public void A_wrapper_of_another_class_replaces_the_given_row_and_keeps_the_shared_fields()
    {
        var package = new PackageData { ID = "old", Name = "core", VersionMin = 4 };

        object? read = _serializer.Deserialize(typeof(GameData), Hex("E2 2B 03 0A 01 67"), 0, 6, package);

        var group = Assert.IsType<PackageGroup>(read);
        Assert.Equal(("old", "g", null), (group.ID, group.Name, group.Packages));
        Assert.Equal(("old", "core", 4), (package.ID, package.Name, package.VersionMin));
    }

    [Fact]
    public void A_package_group_element_of_another_row_class_fails_the_read()
    {
        // The element is a script row (wrapper 200).
        Assert.Throws<InvalidCastException>(() => _serializer.Deserialize<GameData>(Hex("E2 2B 05 12 03 C2 0C 00")));
    }

    [Fact]
    public void A_registered_game_row_has_wrapper_100()
    {
        byte[] bytes = Hex("A2 06 06 0A 01 61 12 01 62 0A 02 69 64");
        // Starts from an empty registration, so that the first read fails for want of a class
        // behind wrapper 100 (A2 06) and the second succeeds because of the registration alone.
        ProtobufSerializer.ResetForTests();
        try
        {
            Assert.Throws<ProtoException>(() => _serializer.Deserialize<GameData>(bytes));
            ProtobufSerializer.RegisterBrambleData(typeof(TrailRow));

            var row = Assert.IsType<TrailRow>(_serializer.Deserialize<GameData>(bytes));

            Assert.Equal(("id", "a", "b"), (row.ID, row.Name, row.Path));
            // Writing must give the same bytes, which fixes the order too: the wrapper with name
            // and path first, then the ID.
            Assert.Equal(bytes, _serializer.Serialize(row));
            Assert.Throws<ArgumentException>(() => ProtobufSerializer.RegisterBrambleData(typeof(PackageGroup)));
        }
        finally
        {
            // The registration is static and would otherwise leak into other tests, even when an
            // assertion above fails.
            ProtobufSerializer.ResetForTests();
        }
    }

    /// <summary>A game's own row of the shape of key 0.</summary>
    public sealed class TrailRow : GameData
    {
        public string? Name { get; set; }

        public string? Path { get; set; }
    }
}
