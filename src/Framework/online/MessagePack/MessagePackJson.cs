using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using MessagePack;

namespace Framework.Online.MessagePack;

/// <summary>
/// The JSON variant of the wire form: MessagePack converted to compact JSON with the same keys and order,
/// and JSON converted back to MessagePack.
/// </summary>
public static class MessagePackJson
{
    /// <summary>Converts one MessagePack value to JSON text.</summary>
    public static string ToJson(ReadOnlyMemory<byte> messagePack)
    {
        var text = new StringBuilder(messagePack.Length * 2);
        var reader = new MessagePackReader(messagePack);
        WriteValue(ref reader, text, 0);
        return text.ToString();
    }

    public static void ToJson(ReadOnlyMemory<byte> messagePack, TextWriter writer) => writer.Write(ToJson(messagePack));

    /// <summary>
    /// Converts JSON text to MessagePack: objects become string-keyed maps, numbers with a decimal point
    /// float64, other numbers the shortest integer form (uint64 above the int64 range).
    /// </summary>
    public static byte[] FromJson(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MessagePackProtocol.MaxDepth });
        var buffer = new ArrayBufferWriter<byte>(Math.Max(16, json.Length));
        var writer = new MessagePackWriter(buffer);
        WriteElement(ref writer, document.RootElement);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A JSON string literal: the quote, backslash, \b, \f, \n, \r and \t escapes, other control characters as \u00XX.</summary>
    public static void WriteString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                default:
                    if (c < 0x20)
                    {
                        // Strict JSON readers refuse raw control characters inside strings.
                        text.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }

    private static void WriteValue(ref MessagePackReader reader, StringBuilder text, int depth)
    {
        if (depth > MessagePackProtocol.MaxDepth)
        {
            throw new MessagePackSerializationException("The value is nested too deeply.");
        }

        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                text.Append("null");
                break;
            case MessagePackType.Boolean:
                text.Append(reader.ReadBoolean() ? "true" : "false");
                break;
            case MessagePackType.Integer:
                if (reader.NextCode == MessagePackCode.UInt64)
                {
                    text.Append(reader.ReadUInt64().ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    text.Append(reader.ReadInt64().ToString(CultureInfo.InvariantCulture));
                }

                break;
            case MessagePackType.Float:
                if (reader.NextCode == MessagePackCode.Float32)
                {
                    text.Append(reader.ReadSingle().ToString(CultureInfo.InvariantCulture));
                }
                else
                {
                    text.Append(reader.ReadDouble().ToString(CultureInfo.InvariantCulture));
                }

                break;
            case MessagePackType.String:
                WriteString(text, reader.ReadString()!);
                break;
            case MessagePackType.Binary:
                text.Append('"').Append(Convert.ToBase64String(reader.ReadBytes()!.Value.ToArray())).Append('"');
                break;
            case MessagePackType.Extension:
                ExtensionResult extension = reader.ReadExtensionFormat();
                text.Append('"').Append(Convert.ToBase64String(extension.Data.ToArray())).Append('"');
                break;
            case MessagePackType.Array:
            {
                int count = reader.ReadArrayHeader();
                text.Append('[');
                for (int i = 0; i < count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    WriteValue(ref reader, text, depth + 1);
                }

                text.Append(']');
                break;
            }

            case MessagePackType.Map:
            {
                int count = reader.ReadMapHeader();
                text.Append('{');
                for (int i = 0; i < count; i++)
                {
                    if (i > 0)
                    {
                        text.Append(',');
                    }

                    if (reader.NextMessagePackType == MessagePackType.String)
                    {
                        WriteString(text, reader.ReadString()!);
                    }
                    else
                    {
                        var key = new StringBuilder();
                        WriteValue(ref reader, key, depth + 1);
                        WriteString(text, key.ToString());
                    }

                    text.Append(':');
                    WriteValue(ref reader, text, depth + 1);
                }

                text.Append('}');
                break;
            }

            default:
                throw new MessagePackSerializationException("Unknown MessagePack code " + reader.NextCode + ".");
        }
    }

    private static void WriteElement(ref MessagePackWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                int count = 0;
                foreach (JsonProperty _ in element.EnumerateObject())
                {
                    count++;
                }

                writer.WriteMapHeader(count);
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    writer.Write(property.Name);
                    WriteElement(ref writer, property.Value);
                }

                break;
            }

            case JsonValueKind.Array:
                writer.WriteArrayHeader(element.GetArrayLength());
                foreach (JsonElement item in element.EnumerateArray())
                {
                    WriteElement(ref writer, item);
                }

                break;
            case JsonValueKind.String:
                writer.Write(element.GetString());
                break;
            case JsonValueKind.Number:
                string raw = element.GetRawText();
                if (raw.Contains('.', StringComparison.Ordinal))
                {
                    writer.Write(element.GetDouble());
                }
                else if (element.TryGetInt64(out long signed))
                {
                    writer.Write(signed);
                }
                else if (element.TryGetUInt64(out ulong unsigned))
                {
                    writer.Write(unsigned);
                }
                else
                {
                    writer.Write(element.GetDouble());
                }

                break;
            case JsonValueKind.True:
                writer.Write(true);
                break;
            case JsonValueKind.False:
                writer.Write(false);
                break;
            default:
                writer.WriteNil();
                break;
        }
    }
}
