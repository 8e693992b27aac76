namespace Framework.Data.Serialization;

public sealed partial class ProtobufSerializer
{
    /// <summary>One text per language column, fields 1 to 18; the update-date columns have no form.</summary>
    internal static void WriteLocalizedStringData(LocalizedStringData value, ProtoWriter writer)
    {
        CheckExact(value);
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
        writer.WriteString(16, value.TR);
        writer.WriteString(17, value.TW);
        writer.WriteString(18, value.NL);
    }

    internal static LocalizedStringData ReadLocalizedStringData(LocalizedStringData? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new LocalizedStringData();
            switch (field)
            {
                case 1: value.EN = reader.ReadString(); break;
                case 2: value.FR = reader.ReadString(); break;
                case 3: value.DE = reader.ReadString(); break;
                case 4: value.ES = reader.ReadString(); break;
                case 5: value.BR = reader.ReadString(); break;
                case 6: value.IT = reader.ReadString(); break;
                case 7: value.KR = reader.ReadString(); break;
                case 8: value.CN = reader.ReadString(); break;
                case 9: value.JP = reader.ReadString(); break;
                case 10: value.RU = reader.ReadString(); break;
                case 11: value.GD = reader.ReadString(); break;
                case 12: value.TH = reader.ReadString(); break;
                case 13: value.VI = reader.ReadString(); break;
                case 14: value.AR = reader.ReadString(); break;
                case 15: value.IN = reader.ReadString(); break;
                case 16: value.TR = reader.ReadString(); break;
                case 17: value.TW = reader.ReadString(); break;
                case 18: value.NL = reader.ReadString(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new LocalizedStringData();
    }

    /// <summary>The texts of one language: one key-to-text pair per entry, in the map's order.</summary>
    internal static void WriteLocalizedStringDataOptimized(LocalizedStringDataOptimized value, ProtoWriter writer)
    {
        CheckExact(value);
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
                Dictionary<string, string> values = value.Values ?? new Dictionary<string, string>(StringComparer.Ordinal);
                ReadStringMapEntry(values!, reader);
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
