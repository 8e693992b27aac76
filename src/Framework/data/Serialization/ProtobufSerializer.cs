using Framework.AssetManagement.Patch;
using Framework.Core;
using Framework.SocialManagement;
using GameScripts;
using QuilData;
using QuilWin;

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
    private static BrambleDataForm? _brambleForm;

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
            case 8: WriteQLWButtonModel((QLWButtonModel)value, writer); break;
            case 9: WriteQLWContainerModel((QLWContainerModel)value, writer); break;
            case 10: WriteQLWReferenceModel((QLWReferenceModel)value, writer); break;
            case 11: WriteQLWSkeletonModel((QLWSkeletonModel)value, writer); break;
            case 12: WriteQLWToggleModel((QLWToggleModel)value, writer); break;
            case 13: WriteQLWImageModel((QLWImageModel)value, writer); break;
            case 14: WriteQLWLabelModel((QLWLabelModel)value, writer); break;
            case 15: WriteQLWEditTextModel((QLWEditTextModel)value, writer); break;
            case 16: WriteQLWProgressBarModel((QLWProgressBarModel)value, writer); break;
            case 17: WriteQLWScrollAreaModel((QLWScrollAreaModel)value, writer); break;
            case 18: WriteQLWScrollBarModel((QLWScrollBarModel)value, writer); break;
            case 19: WriteQLWSpriteModel((QLWSpriteModel)value, writer); break;
            case 20: WriteQLWTemplateModel((QLWTemplateModel)value, writer); break;
            case 21: WriteGameData((GameData)value, writer); break;
            case 22: WriteGameDataReference((GameDataReference)value, writer); break;
            case 23: WriteAchievement((Achievement)value, writer); break;
            case 24: WriteQLWBehaviorModel((QLWBehaviorModel)value, writer); break;
            case 25: WriteQLWElementModel((QLWElementModel)value, writer); break;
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
            case 42: WriteQLWTextAlignment((QLWTextAlignment)value, writer); break;
            case 43: WriteQLWLabelOverflow((QLWLabelOverflow)value, writer); break;
            case 44: WriteQLWLabelEffect((QLWLabelEffect)value, writer); break;
            case 45: WriteQLWStretch((QLWStretch)value, writer); break;
            case 46: WriteQLWLabelVerticalAlign((QLWLabelVerticalAlign)value, writer); break;
            case 47: WriteQLWInputType((QLWInputType)value, writer); break;
            case 48: WriteQLWKeyboardType((QLWKeyboardType)value, writer); break;
            case 49: WriteQLWValidationType((QLWValidationType)value, writer); break;
            case 50: WriteQLWReturnKeyBehaviour((QLWReturnKeyBehaviour)value, writer); break;
            case 51: WriteQLWScrollMovement((QLWScrollMovement)value, writer); break;
            case 52: WriteQLWAnchorPoint((QLWAnchorPoint)value, writer); break;
            case 53: WriteQLWScrollBarDirection((QLWScrollBarDirection)value, writer); break;
            case 54: WriteQLWCameraMode((QLWCameraMode)value, writer); break;
            case 55: WriteStringPair((KeyValuePair<string, string?>)value, writer); break;
            case 56: WriteTimeType((TimeData.TimeType)value, writer); break;
            case 57: WriteTimeUnit((TimeUnit)value, writer); break;
            case 58: WritePackagePair((KeyValuePair<string, PackageInfo?>)value, writer); break;
            case 59: WritePackageType((PackageType)value, writer); break;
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
        8 => ReadQLWButtonModel((QLWButtonModel?)value, reader),
        9 => ReadQLWContainerModel((QLWContainerModel?)value, reader),
        10 => ReadQLWReferenceModel((QLWReferenceModel?)value, reader),
        11 => ReadQLWSkeletonModel((QLWSkeletonModel?)value, reader),
        12 => ReadQLWToggleModel((QLWToggleModel?)value, reader),
        13 => ReadQLWImageModel((QLWImageModel?)value, reader),
        14 => ReadQLWLabelModel((QLWLabelModel?)value, reader),
        15 => ReadQLWEditTextModel((QLWEditTextModel?)value, reader),
        16 => ReadQLWProgressBarModel((QLWProgressBarModel?)value, reader),
        17 => ReadQLWScrollAreaModel((QLWScrollAreaModel?)value, reader),
        18 => ReadQLWScrollBarModel((QLWScrollBarModel?)value, reader),
        19 => ReadQLWSpriteModel((QLWSpriteModel?)value, reader),
        20 => ReadQLWTemplateModel((QLWTemplateModel?)value, reader),
        21 => ReadGameData((GameData?)value, reader),
        22 => ReadGameDataReference((GameDataReference?)value, reader),
        23 => ReadAchievement((Achievement?)value, reader),
        24 => ReadQLWBehaviorModel((QLWBehaviorModel?)value, reader),
        25 => ReadQLWElementModel((QLWElementModel?)value, reader),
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
        42 => ReadQLWTextAlignment(reader),
        43 => ReadQLWLabelOverflow(reader),
        44 => ReadQLWLabelEffect(reader),
        45 => ReadQLWStretch(reader),
        46 => ReadQLWLabelVerticalAlign(reader),
        47 => ReadQLWInputType(reader),
        48 => ReadQLWKeyboardType(reader),
        49 => ReadQLWValidationType(reader),
        50 => ReadQLWReturnKeyBehaviour(reader),
        51 => ReadQLWScrollMovement(reader),
        52 => ReadQLWAnchorPoint(reader),
        53 => ReadQLWScrollBarDirection(reader),
        54 => ReadQLWCameraMode(reader),
        55 => _55(value, reader),
        56 => _56(reader),
        57 => _57(reader),
        58 => _58(value, reader),
        59 => _59(reader),
        _ => null,
    };

    /// <summary>Fails unless <paramref name="value"/> is exactly of class <typeparamref name="T"/>: a derived class has no form.</summary>
    private static void CheckExact<T>(T value)
        where T : class
    {
        if (value.GetType() != typeof(T))
        {
            throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(typeof(T), value.GetType()));
        }
    }

    /// <summary>The instance to read into; an abstract class's reader that has none cannot go on.</summary>
    private static T Existing<T>(T? value)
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
            [typeof(QLWButtonModel)] = UIElementKey,
            [typeof(QLWContainerModel)] = UIElementKey,
            [typeof(QLWReferenceModel)] = UIElementKey,
            [typeof(QLWSkeletonModel)] = UIElementKey,
            [typeof(QLWToggleModel)] = UIElementKey,
            [typeof(QLWImageModel)] = UIElementKey,
            [typeof(QLWLabelModel)] = UIElementKey,
            [typeof(QLWEditTextModel)] = UIElementKey,
            [typeof(QLWProgressBarModel)] = UIElementKey,
            [typeof(QLWScrollAreaModel)] = UIElementKey,
            [typeof(QLWScrollBarModel)] = UIElementKey,
            [typeof(QLWSpriteModel)] = UIElementKey,
            [typeof(QLWTemplateModel)] = UIElementKey,
            [typeof(GameDataReference)] = 22,
            [typeof(Achievement)] = 23,
            [typeof(QLWBehaviorModel)] = 24,
            [typeof(QLWElementModel)] = UIElementKey,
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
            [typeof(QLWTextAlignment)] = 42,
            [typeof(QLWLabelOverflow)] = 43,
            [typeof(QLWLabelEffect)] = 44,
            [typeof(QLWStretch)] = 45,
            [typeof(QLWLabelVerticalAlign)] = 46,
            [typeof(QLWInputType)] = 47,
            [typeof(QLWKeyboardType)] = 48,
            [typeof(QLWValidationType)] = 49,
            [typeof(QLWReturnKeyBehaviour)] = 50,
            [typeof(QLWScrollMovement)] = 51,
            [typeof(QLWAnchorPoint)] = 52,
            [typeof(QLWScrollBarDirection)] = 53,
            [typeof(QLWCameraMode)] = 54,
            [typeof(KeyValuePair<string, string>)] = 55,
            [typeof(TimeData.TimeType)] = 56,
            [typeof(TimeUnit)] = 57,
            [typeof(KeyValuePair<string, PackageInfo>)] = 58,
            [typeof(PackageType)] = 59,
        };
        return types;
    }
}
