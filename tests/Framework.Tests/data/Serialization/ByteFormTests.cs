/*
 * Pins the byte form that ProtobufSerializer writes for game data, and checks that the data
 * survives being read back. Cases pairs each value with its expected hex, and one theory runs over
 * its names, writing the value, reading the expected bytes and writing the result again. The facts
 * below it check classes and individual fields after a read, which the byte comparison alone would
 * not show. The helpers Package and Hex are also used by BadInputTests, so changing them affects
 * both classes.
 */
using Framework.AssetManagement.Patch;
using Framework.Data;
using Framework.Data.Serialization;
using Framework.SocialManagement;
using GameScripts;
using QuilData;

namespace Tessaro.Framework.Tests.data.Serialization;

/// <summary>Values with their exact bytes: each writes to exactly its bytes, and reading the bytes back writes them again.</summary>
public class ByteFormTests
{
    /// <summary>
    /// The values are factories, so each run gets a fresh object. In the first case C2 25 is the
    /// tag of field 600 with wire type 2, and 0A gives 10 bytes for name and versions (6 + 2 + 2).
    /// The ID, 0A 02 70 31, follows outside that length, because the derived class's fields sit in
    /// a nested message before those of GameData. A group row works alike under field 700, tag E2
    /// 2B, and its elements carry the whole package row, wrapper included.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Value, string Hex)> Cases = new()
    {
        ["package row through the root"] = (() => Package("p1", "core", 1, 3), "C2 25 0A 0A 04 63 6F 72 65 10 01 18 03 0A 02 70 31"),
        ["package group with one package row"] = (
            () => new PackageGroup { ID = "grp", Name = "g", Packages = [Package("p1", "core", 1, 3)] },
            "E2 2B 16 0A 01 67 12 11 C2 25 0A 0A 04 63 6F 72 65 10 01 18 03 0A 02 70 31 0A 03 67 72 70"),
        ["localisation file of one row"] = (
            () => new List<LocalizedStringDataOptimized> { new() { ID = "en", Values = new() { ["hello"] = "Hi" } } },
            "0A 14 E2 12 0D 0A 0B 0A 05 68 65 6C 6C 6F 12 02 48 69 0A 02 65 6E"),
        ["date with zero time written"] = (
            () => new TimeData { Config = TimeData.TimeType.DATE, Year = 2024, Month = 5, Day = 1, convertToUTC = true },
            "08 01 10 E8 0F 18 05 20 01 28 00 30 00 38 00 40 01"),
        ["one and a half hours"] = (() => new TimeLength { unit = TimeUnit.HOURS, length = 1.5f }, "08 02 15 00 00 C0 3F"),
        ["colour channels as varints"] = (() => new Color4Data { R = 255, G = 128, B = 0, A = 255 }, "08 FF 01 10 80 01 18 00 20 FF 01"),
        ["integer zero"] = (() => new IntData { value = 0 }, "08 00"),
        ["integer minus one in ten bytes"] = (() => new IntData { value = -1 }, "08 FF FF FF FF FF FF FF FF FF 01"),
        ["string none is an empty message"] = (() => new StringData(), ""),
        ["empty string is a zero-length field"] = (() => new StringData { Content = "" }, "0A 00"),
        ["index with assets, version, app version and owners"] = (
            () => new AssetsIndexTable { Assets = { ["a"] = "b" }, Version = 2, AppVersion = "1.0", PackagesByAsset = { ["a"] = "core" } },
            "0A 06 0A 01 61 12 01 62 10 02 2A 03 31 2E 30 32 09 0A 01 61 12 04 63 6F 72 65"),
        ["index with one package of generation 0"] = (
            () => new AssetsIndexTable { Version = 2, Packages = { ["core"] = new PackageInfo { Name = "core", Version = 3, Type = PackageType.Content } } },
            "10 02 1A 14 0A 04 63 6F 72 65 12 0C 0A 04 63 6F 72 65 10 03 18 01 20 00"),
        ["achievements file"] = (
            () => new[] { new Achievement { Id = "first", PercentCompleted = 100, Reported = true } },
            "0A 12 0A 05 66 69 72 73 74 11 00 00 00 00 00 00 59 40 18 01"),
        ["empty top-level list"] = (() => new List<Achievement>(), ""),
        ["top-level enumeration"] = (() => TimeUnit.WEEKS, "08 04"),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks up the factory and the hex by name, so
    /// an added case is picked up without further changes.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Writes_exact_bytes_and_reads_them_back(string name)
    {
        (Func<object> makeValue, string hex) = Cases[name];
        var serializer = new ProtobufSerializer();
        object value = makeValue();
        byte[] expected = Hex(hex);

        // Checks the writer alone, before any reading, so matching mistakes in writer and reader
        // cannot cancel out.
        Assert.Equal(expected, serializer.Serialize(value));

        // Reads the handwritten bytes rather than the serializer's output, using the value's
        // runtime type instead of a declared base class.
        object? read = serializer.Deserialize(value.GetType(), expected, 0, expected.Length);
        // Some forms have no bytes at all, and these too must give an object, such as an empty
        // list, and not null.
        Assert.NotNull(read);
        Assert.IsType(value.GetType(), read);
        // Writing again compares the written fields of the whole object graph without the classes
        // needing value equality.
        Assert.Equal(expected, serializer.Serialize(read));
    }

    [Fact]
    public void Rows_read_back_with_their_class_and_fields()
    {
        var serializer = new ProtobufSerializer();
        // The same bytes as the package group case; here the decoded members are checked one by
        // one.
        byte[] bytes = Hex("E2 2B 16 0A 01 67 12 11 C2 25 0A 0A 04 63 6F 72 65 10 01 18 03 0A 02 70 31 0A 03 67 72 70");

        // The caller asks only for GameData, so the concrete class must come from the field number
        // that wraps the row. Assert.IsType accepts the exact class only.
        var group = Assert.IsType<PackageGroup>(serializer.Deserialize<GameData>(bytes));

        Assert.Equal(("grp", "g"), (group.ID, group.Name));
        PackageData package = Assert.Single(group.Packages!);
        Assert.Equal(("p1", "core", 1, 3), (package.ID, package.Name, package.VersionMin, package.VersionMax));
    }

    [Fact]
    public void Every_localised_column_and_row_class_round_trips()
    {
        var serializer = new ProtobufSerializer();
        // Mixes four row classes in one list, so each element has to recover its own class and its
        // place; the assertions below rely on that order.
        var rows = new List<GameData>
        {
            new LocalizedStringData { ID = "k", EN = "en", FR = "fr", GD = "gd", NL = "nl", TW = "tw", FR_UpdateDate = "not stored" },
            new ScriptData { ID = "s", Script = "return 1;" },
            new AchievementData { ID = "a", AndroidD = "and", GameCenterID = "gc", ConditionScript = "true" },
            new SoundData { ID = "snd", WwiseName = "w", SwitchGroup = "g", Switch = "s", SoundPath = "Sounds/click.ogg" },
        };

        List<GameData> read = serializer.Deserialize<List<GameData>>(serializer.Serialize(rows))!;

        var text = Assert.IsType<LocalizedStringData>(read[0]);
        // FR_UpdateDate was set before writing but must come back null, since it is not part of
        // the byte form.
        Assert.Equal(("en", "fr", "gd", "nl", "tw", null), (text.EN, text.FR, text.GD, text.NL, text.TW, text.FR_UpdateDate));
        Assert.Equal("return 1;", Assert.IsType<ScriptData>(read[1]).Script);
        var achievement = Assert.IsType<AchievementData>(read[2]);
        Assert.Equal(("a", "and", "gc", "true"), (achievement.ID, achievement.AndroidD, achievement.GameCenterID, achievement.ConditionScript));
        var sound = Assert.IsType<SoundData>(read[3]);
        Assert.Equal(("w", "g", "s", "Sounds/click.ogg"), (sound.WwiseName, sound.SwitchGroup, sound.Switch, sound.SoundPath));
    }

    [Fact]
    public void Purpose_records_and_vectors_round_trip()
    {
        var serializer = new ProtobufSerializer();
        // The list element sets all the members that are compared below, so a field lost in the
        // round trip cannot pass as a default.
        var preset = new SpineSwitchablePresetData
        {
            switchableList = [new() { switchableSlot = "slot", switchableRegion = "r", switchableAnimation = "a", template = "t", targetBone = "b", rescaleBy = 0.5f }],
        };
        var bundle = new InAppBundleData("ios", "android", isSubscription: true);
        // These numbers, one negative, have exact float representations, so they can be compared
        // without a tolerance.
        var quaternion = new QuaternionData { X = 1, Y = -2, Z = 3.5f, W = 0.25f };

        SpineSwitchableData switchable = Assert.Single(serializer.Deserialize<SpineSwitchablePresetData>(serializer.Serialize(preset))!.switchableList!);
        InAppBundleData bundleRead = serializer.Deserialize<InAppBundleData>(serializer.Serialize(bundle))!;
        QuaternionData quaternionRead = serializer.Deserialize<QuaternionData>(serializer.Serialize(quaternion))!;

        Assert.Equal("slot / r / a / t", switchable.ToString());
        // ToString covers four of the members; these two do not appear in it and need their own
        // check.
        Assert.Equal(("b", 0.5f), (switchable.targetBone, switchable.rescaleBy));
        // IsActive is not passed to the constructor, yet is expected to be true after reading.
        Assert.Equal(("ios", "android", true, true), (bundleRead.iOSBundleID, bundleRead.AndroidBundleID, bundleRead.IsActive, bundleRead.IsSubscription));
        Assert.Equal((1f, -2f, 3.5f, 0.25f), (quaternionRead.X, quaternionRead.Y, quaternionRead.Z, quaternionRead.W));
    }

    /// <summary>
    /// Named arguments are not enforced: min and max are both int, so swapping them compiles and
    /// shows only as different bytes in fields 2 and 3.
    /// </summary>
    internal static PackageData Package(string id, string name, int min, int max) => new() { ID = id, Name = name, VersionMin = min, VersionMax = max };

    /// <summary>
    /// Only spaces are removed; other separators or an odd number of digits make
    /// Convert.FromHexString throw.
    /// </summary>
    internal static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
