using Framework.AssetManagement.Patch;
using Framework.Core;
using GameScripts;
using QuilData;

namespace Framework.Data.Serialization;

/// <summary>
/// The framework's Protocol Buffers model: a fixed table of model types, each with a key (its position
/// in the table) and one straight-line writer and reader. Rows are written and read through their root
/// <see cref="GameData"/> (key 21), which reaches the concrete row class through a sub-type wrapper field.
/// The window system's models are written the same way through their root <see cref="QLWElementModel"/>
/// (key 25); keys 42 to 54 are their enumerations. Key 0 is the
/// game's own <c>BrambleData</c> row, known once the game registers its class
/// (<see cref="RegisterBrambleData"/>). Instances keep no state between operations.
/// </summary>
public sealed partial class ProtobufSerializer : TypeModel
{
    internal const int KeyCount = 60;
    internal const int GameDataKey = 21;
    internal const int UIElementKey = 25;

    private static readonly Dictionary<Type, int> knownTypes = CreateKnownTypes();
    private static readonly OwnedForm?[] ownedForms = new OwnedForm?[KeyCount];
    private static BrambleDataForm? _brambleForm;

    /// <summary>The writer and reader of a key whose type another folder owns.</summary>
    private sealed record OwnedForm(Action<object, ProtoWriter> Write, Func<object?, ProtoReader, object?> Read);

    public ProtobufSerializer()
    {
    }

    /// <summary>
    /// Makes <paramref name="rowType"/> the row class of key 0 (wrapper 100 of <see cref="GameData"/>): a
    /// game-data row with a public parameterless constructor and public read-write string properties
    /// <c>Name</c> and <c>Path</c>. Called once by the game at start-up.
    /// </summary>
    public static void RegisterBrambleData(Type rowType) => _brambleForm = BrambleDataForm.For(rowType);

    internal static void ResetForTests() => _brambleForm = null;

    /// <summary>
    /// Gives a type that another folder of the framework owns its key and its form at
    /// <paramref name="key"/>; <paramref name="typeKey"/> is the key its values are written with (its root's,
    /// for a sub-type). Called only while the framework module loads, before any value is written or read.
    /// </summary>
    internal static void RegisterMessageForm<T>(int key, int typeKey, Action<T, ProtoWriter> write, Func<T?, ProtoReader, T> read)
        where T : class
    {
        knownTypes[typeof(T)] = typeKey;
        ownedForms[key] = new OwnedForm((value, writer) => write((T)value, writer), (value, reader) => read((T?)value, reader));
    }

    /// <summary>Gives an enumeration that another folder owns its key and its form (the member's value).</summary>
    internal static void RegisterEnumForm<T>(int key, Action<T, ProtoWriter> write, Func<ProtoReader, T> read)
        where T : struct, Enum
    {
        knownTypes[typeof(T)] = key;
        ownedForms[key] = new OwnedForm((value, writer) => write((T)value, writer), (_, reader) => read(reader));
    }

    internal override int GetKeyImpl(Type type)
    {
        if (knownTypes.TryGetValue(type, out int key))
        {
            return key;
        }

        return _brambleForm != null && _brambleForm.RowType == type ? GameDataKey : -1;
    }

    internal override void Serialize(int key, object? value, ProtoWriter writer)
    {
        if (value == null)
        {
            return;
        }

        switch (key)
        {
            case 0: _brambleForm?.Write((GameData)value, writer); break;
            case 1: WriteScriptData((ScriptData)value, writer); break;
            case 2: WriteLocalizedStringDataOptimized((LocalizedStringDataOptimized)value, writer); break;
            case 3: WriteAchievementData((AchievementData)value, writer); break;
            case 4: WriteLocalizedStringData((LocalizedStringData)value, writer); break;
            case 5: WritePackageData((PackageData)value, writer); break;
            case 6: WritePackageGroup((PackageGroup)value, writer); break;
            case 7: WriteSoundData((SoundData)value, writer); break;
            case 21: WriteGameData((GameData)value, writer); break;
            case 22: WriteGameDataReference((GameDataReference)value, writer); break;
            case 26: WriteInAppBundleData((InAppBundleData)value, writer); break;
            case 27: WriteSpineSwitchableData((SpineSwitchableData)value, writer); break;
            case 28: WriteSpineSwitchablePresetData((SpineSwitchablePresetData)value, writer); break;
            case 29: WriteStringData((StringData)value, writer); break;
            case 30: WriteIntData((IntData)value, writer); break;
            case 31: WriteFloatData((FloatData)value, writer); break;
            case 32: WriteVector2Data((Vector2Data)value, writer); break;
            case 33: WriteQuaternionData((QuaternionData)value, writer); break;
            case 34: WriteVector3Data((Vector3Data)value, writer); break;
            case 35: WriteColor3Data((Color3Data)value, writer); break;
            case 36: WriteColor4Data((Color4Data)value, writer); break;
            case 37: WriteTimeData((TimeData)value, writer); break;
            case 38: WriteTimeLength((TimeLength)value, writer); break;
            case 39: WriteByteData((ByteData)value, writer); break;
            case 40: WriteAssetsIndexTable((AssetsIndexTable)value, writer); break;
            case 41: WritePackageInfo((PackageInfo)value, writer); break;
            case 55: WriteStringPair((KeyValuePair<string, string?>)value, writer); break;
            case 56: WriteTimeType((TimeData.TimeType)value, writer); break;
            case 57: WriteTimeUnit((TimeUnit)value, writer); break;
            case 58: WritePackagePair((KeyValuePair<string, PackageInfo?>)value, writer); break;
            case 59: WritePackageType((PackageType)value, writer); break;
            default:
                if (key is >= 0 and < KeyCount)
                {
                    ownedForms[key]?.Write(value, writer);
                }
                break;
        }
    }

    internal override object? Deserialize(int key, object? value, ProtoReader reader) => key switch
    {
        0 => _brambleForm?.Read((GameData?)value, reader),
        1 => ReadScriptData((ScriptData?)value, reader),
        2 => ReadLocalizedStringDataOptimized((LocalizedStringDataOptimized?)value, reader),
        3 => ReadAchievementData((AchievementData?)value, reader),
        4 => ReadLocalizedStringData((LocalizedStringData?)value, reader),
        5 => ReadPackageData((PackageData?)value, reader),
        6 => ReadPackageGroup((PackageGroup?)value, reader),
        7 => ReadSoundData((SoundData?)value, reader),
        21 => ReadGameData((GameData?)value, reader),
        22 => ReadGameDataReference((GameDataReference?)value, reader),
        26 => ReadInAppBundleData((InAppBundleData?)value, reader),
        27 => ReadSpineSwitchableData((SpineSwitchableData?)value, reader),
        28 => ReadSpineSwitchablePresetData((SpineSwitchablePresetData?)value, reader),
        29 => ReadStringData((StringData?)value, reader),
        30 => ReadIntData((IntData?)value, reader),
        31 => ReadFloatData((FloatData?)value, reader),
        32 => ReadVector2Data((Vector2Data?)value, reader),
        33 => ReadQuaternionData((QuaternionData?)value, reader),
        34 => ReadVector3Data((Vector3Data?)value, reader),
        35 => ReadColor3Data((Color3Data?)value, reader),
        36 => ReadColor4Data((Color4Data?)value, reader),
        37 => ReadTimeData((TimeData?)value, reader),
        38 => ReadTimeLength((TimeLength?)value, reader),
        39 => ReadByteData((ByteData?)value, reader),
        40 => ReadAssetsIndexTable((AssetsIndexTable?)value, reader),
        41 => ReadPackageInfo((PackageInfo?)value, reader),
        55 => _55(value, reader),
        56 => _56(reader),
        57 => _57(reader),
        58 => _58(value, reader),
        59 => _59(reader),
        _ => key is >= 0 and < KeyCount ? ownedForms[key]?.Read(value, reader) : null,
    };

    /// <summary>Fails unless <paramref name="value"/> is exactly of class <typeparamref name="T"/>: a derived class has no form.</summary>
    internal static void CheckExact<T>(T value)
        where T : class
    {
        if (value.GetType() != typeof(T))
        {
            throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(typeof(T), value.GetType()));
        }
    }

    /// <summary>The instance to read into; an abstract class's reader that has none cannot go on.</summary>
    internal static T Existing<T>(T? value)
        where T : class =>
        value ?? throw new ProtoException(SerializationMessages.CannotCreateInstance(typeof(T)));

    private static Dictionary<Type, int> CreateKnownTypes()
    {
        var types = new Dictionary<Type, int>(KeyCount)
        {
            [typeof(ScriptData)] = GameDataKey,
            [typeof(LocalizedStringDataOptimized)] = GameDataKey,
            [typeof(AchievementData)] = GameDataKey,
            [typeof(LocalizedStringData)] = GameDataKey,
            [typeof(PackageData)] = GameDataKey,
            [typeof(PackageGroup)] = GameDataKey,
            [typeof(SoundData)] = GameDataKey,
            [typeof(GameData)] = GameDataKey,
            [typeof(GameDataReference)] = 22,
            [typeof(InAppBundleData)] = 26,
            [typeof(SpineSwitchableData)] = 27,
            [typeof(SpineSwitchablePresetData)] = 28,
            [typeof(StringData)] = 29,
            [typeof(IntData)] = 30,
            [typeof(FloatData)] = 31,
            [typeof(Vector2Data)] = 32,
            [typeof(QuaternionData)] = 33,
            [typeof(Vector3Data)] = 34,
            [typeof(Color3Data)] = 35,
            [typeof(Color4Data)] = 36,
            [typeof(TimeData)] = 37,
            [typeof(TimeLength)] = 38,
            [typeof(ByteData)] = 39,
            [typeof(AssetsIndexTable)] = 40,
            [typeof(PackageInfo)] = 41,
            [typeof(KeyValuePair<string, string>)] = 55,
            [typeof(TimeData.TimeType)] = 56,
            [typeof(TimeUnit)] = 57,
            [typeof(KeyValuePair<string, PackageInfo>)] = 58,
            [typeof(PackageType)] = 59,
        };
        return types;
    }
}
