/*
 * Writes and reads two kinds of localization rows as protobuf fields: a wide row with one text per
 * language column, and a compact row with a key-to-text map. The field numbers tie each writer to
 * its reader, so a number changed on one side alone puts a text in another column or loses it.
 * Write routines run once to measure and once to write, and must emit the same fields both times.
 * Map entries go through the string-pair helpers that the asset index also uses.
 */
namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    /// <summary>One text per language column, fields 1 to 18; the update-date columns have no form.</summary>
    internal static void WriteLocalizedStringData(LocalizedStringData value, ProtoWriter writer)
    {
        CheckExact(value);
        // A null column leaves its field out, while an empty text still writes a header and a zero
        // length, so the two stay distinct in the output.
        writer.WriteString(1, value.EN);
        writer.WriteString(2, value.FR);
        writer.WriteString(3, value.DE);
        writer.WriteString(4, value.ES);
        writer.WriteString(5, value.BR);
        writer.WriteString(6, value.IT);
        writer.WriteString(7, value.KR);
        writer.WriteString(8, value.CN);
        writer.WriteString(9, value.JP);
        writer.WriteString(10, value.RU);
        writer.WriteString(11, value.GD);
        writer.WriteString(12, value.TH);
        writer.WriteString(13, value.VI);
        writer.WriteString(14, value.AR);
        writer.WriteString(15, value.IN);
        // Headers take two bytes from field 16 on: 16 shifted left by three bits is 128, one more
        // than a single varint byte can hold.
        writer.WriteString(16, value.TR);
        writer.WriteString(17, value.TW);
        writer.WriteString(18, value.NL);
    }

    internal static LocalizedStringData ReadLocalizedStringData(LocalizedStringData? value, ProtoReader reader)
        => ReadRecord(value, reader, static (record, field, input) =>
        {
            switch (field)
            {
                case 1: record.EN = input.ReadString(); return true;
                case 2: record.FR = input.ReadString(); return true;
                case 3: record.DE = input.ReadString(); return true;
                case 4: record.ES = input.ReadString(); return true;
                case 5: record.BR = input.ReadString(); return true;
                case 6: record.IT = input.ReadString(); return true;
                case 7: record.KR = input.ReadString(); return true;
                case 8: record.CN = input.ReadString(); return true;
                case 9: record.JP = input.ReadString(); return true;
                case 10: record.RU = input.ReadString(); return true;
                case 11: record.GD = input.ReadString(); return true;
                case 12: record.TH = input.ReadString(); return true;
                case 13: record.VI = input.ReadString(); return true;
                case 14: record.AR = input.ReadString(); return true;
                case 15: record.IN = input.ReadString(); return true;
                case 16: record.TR = input.ReadString(); return true;
                case 17: record.TW = input.ReadString(); return true;
                case 18: record.NL = input.ReadString(); return true;
                // False reports that nothing was read for this field, so its payload is still
                // pending in the reader.
                default: return false;
            }
        });

    /// <summary>The texts of one language: one key-to-text pair per entry, in the map's order.</summary>
    internal static void WriteLocalizedStringDataOptimized(LocalizedStringDataOptimized value, ProtoWriter writer)
    {
        CheckExact(value);
        // A null map and an empty one both write nothing, so the output can't tell them apart.
        WriteStringMap(1, value.Values!, writer);
    }

    /// <summary>Pairs are added to the row's map; a repeated text key or a pair without a key fails the read.</summary>
    internal static LocalizedStringDataOptimized ReadLocalizedStringDataOptimized(LocalizedStringDataOptimized? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new LocalizedStringDataOptimized();
            if (field == 1)
            {
                // A map the row already has is extended and keeps its own key comparer; only a new
                // one is made ordinal.
                Dictionary<string, string> values = value.Values ?? new Dictionary<string, string>(StringComparer.Ordinal);
                ReadStringMapEntry(values!, reader);
                // Assigned after the pair is read, so a first pair that fails leaves a row without
                // a map as it was.
                value.Values = values;
            }
            else
            {
                reader.SkipField();
            }
        }

        return value ?? new LocalizedStringDataOptimized();
    }
}
