/*
 * Converts between MessagePack and JSON with two recursive walks. WriteValue takes values from a
 * MessagePackReader and puts UTF-8 JSON into a buffer through the Put helpers; WriteElement takes
 * a parsed JsonElement and feeds a MessagePackWriter. Both directions limit nesting by
 * MessagePackProtocol.MaxDepth, the first by counting levels itself and the second through the
 * JSON parser. The conversion does not keep all types: binary and extension data become base64
 * strings and map keys of other types become strings, and FromJson reads them back as plain
 * strings.
 */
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
        // Only a starting size; the buffer grows when escapes or base64 need more. The added 16
        // keeps the capacity above zero for empty input, as the constructor requires.
        var buffer = new ArrayBufferWriter<byte>(messagePack.Length * 2 + 16);
        ToJsonUtf8(messagePack, buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void ToJson(ReadOnlyMemory<byte> messagePack, TextWriter writer) => writer.Write(ToJson(messagePack));

    /// <summary>Writes the JSON text of one MessagePack value as UTF-8, without building strings on the way.</summary>
    public static void ToJsonUtf8(ReadOnlyMemory<byte> messagePack, IBufferWriter<byte> output)
    {
        var reader = new MessagePackReader(messagePack);
        // The top value counts as depth 0, and each array or map adds one.
        WriteValue(ref reader, output, 0);
    }

    /// <summary>
    /// Converts JSON text to MessagePack: objects become string-keyed maps, numbers with a decimal point
    /// float64, other numbers the shortest integer form (uint64 above the int64 range).
    /// </summary>
    public static byte[] FromJson(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MessagePackProtocol.MaxDepth });
        // The length is a first guess for the capacity, and the buffer grows if the result is
        // longer.
        var buffer = new ArrayBufferWriter<byte>(Math.Max(16, json.Length));
        var writer = new MessagePackWriter(buffer);
        WriteElement(ref writer, document.RootElement);
        // Moves the writer's pending bytes into the buffer; without it WrittenSpan would miss
        // them.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A JSON string literal from UTF-8 bytes: the quote, backslash, \\b, \\f, \\n, \\r and \\t escapes, other
    /// control characters as \\u00XX (strict JSON readers refuse them raw). Bytes of multi-byte characters are
    /// never below 0x80, so escaping byte by byte is exact.
    /// </summary>
    public static void WriteString(IBufferWriter<byte> output, ReadOnlySpan<byte> utf8)
    {
        Put(output, (byte)'"');
        // Marks the first byte not yet copied, so stretches without escapes are copied in one
        // piece. For a"b the quote at index 1 flushes a, writes the escape and sets start to 2,
        // and the final Put copies b.
        int start = 0;
        for (int i = 0; i < utf8.Length; i++)
        {
            byte b = utf8[i];
            if (b >= 0x20 && b != '"' && b != '\\')
            {
                continue;
            }

            Put(output, utf8[start..i]);
            switch (b)
            {
                case (byte)'"':
                    Put(output, "\\\""u8);
                    break;
                case (byte)'\\':
                    Put(output, "\\\\"u8);
                    break;
                case (byte)'\b':
                    Put(output, "\\b"u8);
                    break;
                case (byte)'\f':
                    Put(output, "\\f"u8);
                    break;
                case (byte)'\n':
                    Put(output, "\\n"u8);
                    break;
                case (byte)'\r':
                    Put(output, "\\r"u8);
                    break;
                case (byte)'\t':
                    Put(output, "\\t"u8);
                    break;
                default:
                    Span<byte> escape = output.GetSpan(6);
                    "\\u00"u8.CopyTo(escape);
                    escape[4] = Hex[b >> 4];
                    escape[5] = Hex[b & 0xf];
                    output.Advance(6);
                    break;
            }

            start = i + 1;
        }

        // Copies what follows the last escape, which is the whole text when nothing was escaped.
        Put(output, utf8[start..]);
        Put(output, (byte)'"');
    }

    private static ReadOnlySpan<byte> Hex => "0123456789abcdef"u8;

    private static void Put(IBufferWriter<byte> output, byte b)
    {
        // GetSpan returns at least the size asked for, so index 0 exists; Advance then makes the
        // byte part of the output.
        output.GetSpan(1)[0] = b;
        output.Advance(1);
    }

    private static void Put(IBufferWriter<byte> output, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 0)
        {
            bytes.CopyTo(output.GetSpan(bytes.Length));
            output.Advance(bytes.Length);
        }
    }

    /// <summary>
    /// Invariant culture keeps the decimal separator a point whatever the machine's settings. A
    /// whole double such as 5.0 is formatted as 5, which FromJson takes for an integer.
    /// </summary>
    private static void PutNumber<T>(IBufferWriter<byte> output, T value)
        where T : IUtf8SpanFormattable
    {
        // Room for the longest results: a long needs up to 20 characters and a double in its
        // shortest round-trip form up to 24, as in -1.7976931348623157E+308.
        Span<byte> span = output.GetSpan(32);
        if (!value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture))
        {
            throw new MessagePackSerializationException("A number could not be written.");
        }

        output.Advance(written);
    }

    /// <summary>
    /// Writes the quotes itself and skips WriteString, because no base64 character needs escaping
    /// in JSON.
    /// </summary>
    private static void PutBase64(IBufferWriter<byte> output, ReadOnlySequence<byte> data)
    {
        byte[] bytes = data.ToArray();
        int length = System.Buffers.Text.Base64.GetMaxEncodedToUtf8Length(bytes.Length);
        // The two extra bytes are the quotes. Four data bytes encode to 8 characters, so the
        // closing quote lands at index 9 and Advance gets 10.
        Span<byte> span = output.GetSpan(length + 2);
        span[0] = (byte)'"';
        System.Buffers.Text.Base64.EncodeToUtf8(bytes, span[1..], out _, out int written);
        span[written + 1] = (byte)'"';
        output.Advance(written + 2);
    }

    /// <summary>
    /// Serves both string values and string map keys; the caller has already checked that the next
    /// type is String.
    /// </summary>
    private static void WriteStringValue(ref MessagePackReader reader, IBufferWriter<byte> output)
    {
        if (reader.TryReadStringSpan(out ReadOnlySpan<byte> span))
        {
            WriteString(output, span);
            return;
        }

        // A failed TryReadStringSpan leaves the reader where it was, so the same string can be
        // read again here as a sequence and joined into one array.
        ReadOnlySequence<byte> sequence = reader.ReadStringSequence() ?? default;
        WriteString(output, sequence.ToArray());
    }

    /// <summary>
    /// Consumes exactly one value, nested content included, and writes exactly one JSON value. The
    /// array and map loops depend on this to stay aligned with their headers.
    /// </summary>
    private static void WriteValue(ref MessagePackReader reader, IBufferWriter<byte> output, int depth)
    {
        // Checked before anything is read, so hostile or broken nesting ends in an exception
        // rather than an exhausted stack. A value at depth MaxDepth still passes; one level deeper
        // throws.
        if (depth > MessagePackProtocol.MaxDepth)
        {
            throw new MessagePackSerializationException("The value is nested too deeply.");
        }

        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                Put(output, "null"u8);
                break;
            case MessagePackType.Boolean:
                Put(output, reader.ReadBoolean() ? "true"u8 : "false"u8);
                break;
            case MessagePackType.Integer:
                // This form can hold values above the long range, on which ReadInt64 would
                // overflow. The other integer codes fit in a long.
                if (reader.NextCode == MessagePackCode.UInt64)
                {
                    PutNumber(output, reader.ReadUInt64());
                }
                else
                {
                    PutNumber(output, reader.ReadInt64());
                }

                break;
            case MessagePackType.Float:
                // Formatting as a float keeps the short text: 0.1 stays 0.1, while widening it to
                // double first would give 0.10000000149011612.
                if (reader.NextCode == MessagePackCode.Float32)
                {
                    PutNumber(output, reader.ReadSingle());
                }
                else
                {
                    PutNumber(output, reader.ReadDouble());
                }

                break;
            case MessagePackType.String:
                WriteStringValue(ref reader, output);
                break;
            case MessagePackType.Binary:
                // ReadBytes returns null only for nil, which has its own case above.
                PutBase64(output, reader.ReadBytes()!.Value);
                break;
            case MessagePackType.Extension:
                // Only the payload is written; the extension's type code does not appear in the
                // JSON.
                PutBase64(output, reader.ReadExtensionFormat().Data);
                break;
            case MessagePackType.Array:
            {
                int count = reader.ReadArrayHeader();
                Put(output, (byte)'[');
                for (int i = 0; i < count; i++)
                {
                    if (i > 0)
                    {
                        Put(output, (byte)',');
                    }

                    WriteValue(ref reader, output, depth + 1);
                }

                Put(output, (byte)']');
                break;
            }

            case MessagePackType.Map:
            {
                int count = reader.ReadMapHeader();
                Put(output, (byte)'{');
                for (int i = 0; i < count; i++)
                {
                    if (i > 0)
                    {
                        Put(output, (byte)',');
                    }

                    if (reader.NextMessagePackType == MessagePackType.String)
                    {
                        WriteStringValue(ref reader, output);
                    }
                    else
                    {
                        // JSON allows only string keys, so another key is first converted to JSON
                        // text in its own buffer and that text is then written as a string. The
                        // integer key 7 becomes "7", and the quotes inside an array key are
                        // escaped.
                        var key = new ArrayBufferWriter<byte>();
                        WriteValue(ref reader, key, depth + 1);
                        WriteString(output, key.WrittenSpan);
                    }

                    Put(output, (byte)':');
                    WriteValue(ref reader, output, depth + 1);
                }

                Put(output, (byte)'}');
                break;
            }

            default:
                throw new MessagePackSerializationException("Unknown MessagePack code " + reader.NextCode + ".");
        }
    }

    /// <summary>
    /// Needs no depth check of its own, because JsonDocument.Parse has already refused text nested
    /// beyond the limit.
    /// </summary>
    private static void WriteElement(ref MessagePackWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
            {
                // The map header comes before the entries and needs their number, so the
                // properties are enumerated twice. A repeated name is counted and written each
                // time, which keeps header and content in agreement.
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
                // The text decides and not the value: 5.0 becomes a float64 while 5 becomes an
                // integer.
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
                    // Reached by integers outside both 64-bit ranges and by exponent forms without
                    // a point, such as 1E+20.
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
                // JSON null ends up here.
                writer.WriteNil();
                break;
        }
    }
}
