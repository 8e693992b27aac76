using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Core;

/// <summary>
/// The configuration record's reader, made at build time so that start-up builds no reflection metadata.
/// Keys are matched with their exact case; comments in the file are skipped.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip,
    Converters = [typeof(LayoutSizeConverter)])]
[JsonSerializable(typeof(SystemConfiguration))]
internal sealed partial class SystemConfigurationJson : JsonSerializerContext
{
}

/// <summary>A size as the configuration file writes it: an object with the keys "x" and "y".</summary>
internal sealed class LayoutSizeConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadSize(ref reader);

    /// <summary>The size whose object starts at the reader's current token; keys other than "x" and "y" are skipped.</summary>
    internal static Vector2 ReadSize(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A size is an object with the keys \"x\" and \"y\".");
        }
        var size = Vector2.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("A size is an object with the keys \"x\" and \"y\".");
            }
            var isX = reader.ValueTextEquals("x");
            var isY = !isX && reader.ValueTextEquals("y");
            reader.Read();
            if (isX)
            {
                size.X = reader.GetSingle();
            }
            else if (isY)
            {
                size.Y = reader.GetSingle();
            }
            else
            {
                reader.Skip();
            }
        }
        return size;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
