/*
 * Turns game-data rows into Protocol Buffers messages and back. WriteGameData picks a wrapper
 * field by the row's class, lets that class's writer fill it and adds the ID after it;
 * ReadGameData goes by the wrapper number to the matching class reader. The class writers and
 * readers leave ID to the root, so calling one directly loses it. Field numbers are the contract
 * between the two directions and must change in both together. Wrapper 100 depends on the shared
 * _brambleForm, so the game's row class has to be registered before such rows are written or read.
 */
using GameScripts;
using QuilData;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    /// <summary>
    /// A row through its root: the wrapper of its class (tested in ascending wrapper order) holding the
    /// class's own fields, then field 1 <c>ID</c>. A class without a wrapper, derived ones included, fails.
    /// </summary>
    internal static void WriteGameData(GameData value, ProtoWriter writer)
    {
        // Read once into a local, so the test and the use below see the same form even if the
        // static field changes in between.
        BrambleDataForm? bramble = _brambleForm;
        // This test runs before the switch and also accepts classes derived from the registered
        // one, so a registered class that itself derived from a listed row class would still get
        // wrapper 100.
        if (bramble != null && bramble.RowType.IsInstanceOfType(value))
        {
            writer.WriteMessage(100, value, bramble.WriteAction);
        }
        else
        {
            switch (value)
            {
                // A type pattern also matches derived classes. A class derived from SoundData, for
                // example, reaches wrapper 800, and there CheckExact in WriteSoundData throws.
                case ScriptData row: writer.WriteMessage(200, row, WriteScriptData); break;
                case LocalizedStringDataOptimized row: writer.WriteMessage(300, row, WriteLocalizedStringDataOptimized); break;
                case AchievementData row: writer.WriteMessage(400, row, WriteAchievementData); break;
                case LocalizedStringData row: writer.WriteMessage(500, row, WriteLocalizedStringData); break;
                case PackageData row: writer.WriteMessage(600, row, WritePackageData); break;
                case PackageGroup row: writer.WriteMessage(700, row, WritePackageGroup); break;
                case SoundData row: writer.WriteMessage(800, row, WriteSoundData); break;
                default: throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(typeof(GameData), value.GetType()));
            }
        }

        // ID has to follow the wrapper: ReadGameData has no instance to put it on until the
        // wrapper has been read, and would throw.
        writer.WriteString(1, value.ID);
    }

    /// <summary>
    /// A row through its root. With no instance given the wrapper must come first: it creates the row, and
    /// field 1, an unknown field or the end of the message before it fails (the root is abstract).
    /// </summary>
    internal static GameData ReadGameData(GameData? value, ProtoReader reader)
    {
        int field;
        // A header of zero or less ends the loop; field numbers start at 1.
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            switch (field)
            {
                case 1:
                    Existing(value).ID = reader.ReadString();
                    break;
                // While no class is registered the guard fails and field 100 falls to the default
                // case: it is skipped if a row already exists, and otherwise the read fails.
                case 100 when _brambleForm != null:
                    BrambleDataForm bramble = _brambleForm;
                    // The returned row replaces value, so the ID that comes next lands on the
                    // instance the wrapper produced.
                    value = reader.ReadSubType(value, bramble.RowType, bramble.Create, bramble.ReadFunc, GameDataKey);
                    break;
                case 200:
                    // The delegates are typed on the root, so the lambda casts the row back to the
                    // class that its reader takes.
                    value = reader.ReadSubType(value, typeof(ScriptData), static () => new ScriptData(), static (row, r) => ReadScriptData((ScriptData?)row, r), GameDataKey);
                    break;
                case 300:
                    value = reader.ReadSubType(value, typeof(LocalizedStringDataOptimized), static () => new LocalizedStringDataOptimized(), static (row, r) => ReadLocalizedStringDataOptimized((LocalizedStringDataOptimized?)row, r), GameDataKey);
                    break;
                case 400:
                    value = reader.ReadSubType(value, typeof(AchievementData), static () => new AchievementData(), static (row, r) => ReadAchievementData((AchievementData?)row, r), GameDataKey);
                    break;
                case 500:
                    value = reader.ReadSubType(value, typeof(LocalizedStringData), static () => new LocalizedStringData(), static (row, r) => ReadLocalizedStringData((LocalizedStringData?)row, r), GameDataKey);
                    break;
                case 600:
                    value = reader.ReadSubType(value, typeof(PackageData), static () => new PackageData(), static (row, r) => ReadPackageData((PackageData?)row, r), GameDataKey);
                    break;
                case 700:
                    value = reader.ReadSubType(value, typeof(PackageGroup), static () => new PackageGroup(), static (row, r) => ReadPackageGroup((PackageGroup?)row, r), GameDataKey);
                    break;
                case 800:
                    value = reader.ReadSubType(value, typeof(SoundData), static () => new SoundData(), static (row, r) => ReadSoundData((SoundData?)row, r), GameDataKey);
                    break;
                default:
                    // Called just for its exception: an unknown field is skipped only once a row
                    // exists.
                    Existing(value);
                    reader.SkipField();
                    break;
            }
        }

        // Reached with null when the message was empty and the caller gave no instance; that
        // throws too.
        return Existing(value);
    }

    /// <summary>
    /// Script is field 2 here, while the other class writers shown count from 1. ReadScriptData
    /// expects the same number.
    /// </summary>
    internal static void WriteScriptData(ScriptData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(2, value.Script);
    }

    /// <summary>Field 1 is not used: the row's identifier lives in the enclosing row message.</summary>
    internal static ScriptData ReadScriptData(ScriptData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            // An instance passed in is filled in place; otherwise one is made at the first field.
            // If Script occurs twice, the last one stays.
            value ??= new ScriptData();
            if (field == 2)
            {
                value.Script = reader.ReadString();
            }
            else
            {
                reader.SkipField();
            }
        }

        // An empty body is valid and gives a new row, unlike in ReadGameData, whose root is
        // abstract.
        return value ?? new ScriptData();
    }

    /// <summary>
    /// These numbers count inside the wrapper's own message, so field 1 here does not collide with
    /// the root's field 1, the ID.
    /// </summary>
    internal static void WriteAchievementData(AchievementData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.AndroidD);
        writer.WriteString(2, value.GameCenterID);
        writer.WriteString(3, value.ConditionScript);
    }

    /// <summary>
    /// The callback returns true when it has consumed the field's value and false when the number
    /// is unknown and the value is still unread. A new case must read its value before returning
    /// true.
    /// </summary>
    internal static AchievementData ReadAchievementData(AchievementData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.AndroidD = input.ReadString(); return true;
                case 2: record.GameCenterID = input.ReadString(); return true;
                case 3: record.ConditionScript = input.ReadString(); return true;
                default: return false;
            }
        });

    internal static void WritePackageData(PackageData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Name);
        writer.WriteInt32(2, value.VersionMin);
        writer.WriteInt32(3, value.VersionMax);
    }

    internal static PackageData ReadPackageData(PackageData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.Name = input.ReadString(); return true;
                case 2: record.VersionMin = input.ReadInt32(); return true;
                case 3: record.VersionMax = input.ReadInt32(); return true;
                default: return false;
            }
        });

    /// <summary>Each package row is a complete row message, written through the root.</summary>
    internal static void WritePackageGroup(PackageGroup value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Name);
        // Passing WriteGameData, not WritePackageData, gives each element its wrapper 600 and its
        // ID; ReadPackageGroup relies on that.
        writer.WriteList(2, value.Packages, WriteGameData);
    }

    /// <summary>Package rows are appended to the group's list; a row of another class fails the read.</summary>
    internal static PackageGroup ReadPackageGroup(PackageGroup? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1:
                    record.Name = input.ReadString();
                    return true;
                case 2:
                    List<PackageData> packages = record.Packages ?? [];
                    // Null asks for a new row per element. ReadGameData chooses the class by
                    // wrapper, so an element with wrapper 800 comes back as SoundData and the cast
                    // throws an InvalidCastException.
                    packages.Add((PackageData)input.ReadMessage<GameData?, GameData>(null, ReadGameData));
                    // Stored after the element was read: if the first one fails, a group without a
                    // list still has none.
                    record.Packages = packages;
                    return true;
                default:
                    return false;
            }
        });

    internal static void WriteSoundData(SoundData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.WwiseName);
        writer.WriteString(2, value.SwitchGroup);
        writer.WriteString(3, value.Switch);
        writer.WriteString(4, value.SoundPath);
    }

    /// <summary>
    /// A field missing from the message leaves its property as it was, which matters when an
    /// existing row is passed in.
    /// </summary>
    internal static SoundData ReadSoundData(SoundData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.WwiseName = input.ReadString(); return true;
                case 2: record.SwitchGroup = input.ReadString(); return true;
                case 3: record.Switch = input.ReadString(); return true;
                case 4: record.SoundPath = input.ReadString(); return true;
                default: return false;
            }
        });
}
