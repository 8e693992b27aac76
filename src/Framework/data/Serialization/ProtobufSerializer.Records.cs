/*
 * Writes and reads game data records as protobuf messages: a reference by its id, a store bundle,
 * and a preset holding a list of switchable entries. Each writer checks the value's exact class
 * before its first field. The readers loop over field headers until none is left, fill the
 * instance they were given and skip unknown fields. With no instance given they create one, even
 * for an empty message, except for the reference, which can't be created. A preset nests its
 * entries as messages, using the entry's own write and read routines.
 */
using System.Runtime.CompilerServices;
using QuilData;

namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    /// <summary>
    /// Only a value of exactly the reference class has this form; that class is abstract, so every typed
    /// reference fails with the unexpected-sub-type error.
    /// </summary>
    internal static void WriteGameDataReference(GameDataReference value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.RefID);
    }

    /// <summary>A reference can only be read into one that is given: the reference class is abstract.</summary>
    internal static GameDataReference ReadGameDataReference(GameDataReference? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            if (field == 1)
            {
                Existing(value).RefID = reader.ReadString();
            }
            else
            {
                // Called only for its check: an unknown field with no reference given fails here
                // just as field 1 does, instead of being skipped.
                Existing(value);
                reader.SkipField();
            }
        }

        // An empty message never enters the loop, so the check for a given reference is needed
        // here too.
        return Existing(value);
    }

    internal static void WriteInAppBundleData(InAppBundleData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.iOSBundleID);
        writer.WriteString(2, value.AndroidBundleID);
        // Flags are written even when false, two bytes each (header and value), so a false in the
        // input replaces a true in the record being read into. A null id above is left out and
        // replaces nothing.
        writer.WriteBool(3, value.IsActive);
        writer.WriteBool(4, value.IsSubscription);
    }

    /// <summary>
    /// The record has no parameterless constructor: a new one is made without running a constructor, so
    /// it starts inactive until field 3 says otherwise.
    /// </summary>
    internal static InAppBundleData ReadInAppBundleData(InAppBundleData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            // Created at the first field only when none was given; a given record keeps its values
            // for fields the input lacks.
            value ??= NewInAppBundleData();
            switch (field)
            {
                case 1: value.iOSBundleID = reader.ReadString(); break;
                case 2: value.AndroidBundleID = reader.ReadString(); break;
                case 3: value.IsActive = reader.ReadBool(); break;
                case 4: value.IsSubscription = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? NewInAppBundleData();
    }

    internal static void WriteSpineSwitchableData(SpineSwitchableData value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.switchableSlot);
        writer.WriteString(2, value.switchableRegion);
        writer.WriteString(3, value.switchableAnimation);
        writer.WriteString(4, value.template);
        writer.WriteString(5, value.targetBone);
        // Written for zero as well, so an entry with no strings still has a five-byte body: one
        // header byte and four for the float.
        writer.WriteFloat(6, value.rescaleBy);
    }

    internal static SpineSwitchableData ReadSpineSwitchableData(SpineSwitchableData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new SpineSwitchableData();
            switch (field)
            {
                case 1: value.switchableSlot = reader.ReadString(); break;
                case 2: value.switchableRegion = reader.ReadString(); break;
                case 3: value.switchableAnimation = reader.ReadString(); break;
                case 4: value.template = reader.ReadString(); break;
                case 5: value.targetBone = reader.ReadString(); break;
                case 6: value.rescaleBy = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new SpineSwitchableData();
    }

    internal static void WriteSpineSwitchablePresetData(SpineSwitchablePresetData value, ProtoWriter writer)
    {
        CheckExact(value);
        // A null or empty list writes nothing. An entry holding only its float takes seven bytes
        // here: header, length and the five-byte body.
        writer.WriteList(1, value.switchableList, WriteSpineSwitchableData);
    }

    /// <summary>Switches are read with no instance given and appended to the preset's list.</summary>
    internal static SpineSwitchablePresetData ReadSpineSwitchablePresetData(SpineSwitchablePresetData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new SpineSwitchablePresetData();
            if (field == 1)
            {
                List<SpineSwitchableData> list = value.switchableList ?? [];
                // Starting from null makes each occurrence a new entry; starting from an earlier
                // one would merge the two. Entries keep the input's order, after those the preset
                // already had. The type arguments are spelled out because null gives the compiler
                // nothing to infer from.
                list.Add(reader.ReadMessage<SpineSwitchableData?, SpineSwitchableData>(null, ReadSpineSwitchableData));
                value.switchableList = list;
            }
            else
            {
                reader.SkipField();
            }
        }

        return value ?? new SpineSwitchablePresetData();
    }

    /// <summary>
    /// Field initializers are skipped along with the constructor, so strings start as null and
    /// flags as false, whatever defaults the class declares.
    /// </summary>
    private static InAppBundleData NewInAppBundleData() => (InAppBundleData)RuntimeHelpers.GetUninitializedObject(typeof(InAppBundleData));
}
